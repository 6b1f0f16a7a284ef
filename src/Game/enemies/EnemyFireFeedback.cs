/*
 * Plays the light, line and sound of an enemy's shot, reading the current weapon loadout from the
 * controller at each call. Bind comes first, once a loadout is resolved, because it finds the line
 * and light and prepares the flash. A hitscan shot goes through PlayShotToward, which adds the
 * strike line, while PlayBurstShot gives only sound and flash. The light has two routes, the
 * loadout's own controller or the flash helper held here, and both playing and cancelling try the
 * controller first. StopStrikeLine and CancelFireLight cut a running effect short.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Rendering;
using Zelka.Engine.Shapes;
using Zelka.Engine.Tweening;

/// <summary>
/// What an enemy's shot shows and sounds like: the strike line pulsed toward the target, the muzzle light (the
/// loadout's fire light controller, else a flash of its plain light), the shot and reload sounds with the
/// weapon-fired event, and the blood where the player is hit. The loadout comes from the fire pipeline.
/// </summary>
internal sealed class EnemyFireFeedback
{
    private const float FallbackStrikeLinePeakThickness = 0.24f;
    private const float FallbackStrikeLineGrowDuration = 0.1f;
    private const float FallbackStrikeLineHoldDelay = 0.2f;
    private const float FallbackStrikeLineFadeDuration = 0.4f;
    private const float FallbackStrikeLineRootOffDelay = 0.12f;

    private readonly EnemyController _owner;
    /// <summary>
    /// Kept between shots and rebuilt only when the line or one of its timings differs.
    /// </summary>
    private StrikeLinePulse? _strikeLinePulse;
    /// <summary>
    /// Stays null when the loadout has a live light controller or no light at all; flash calls then
    /// pass over it.
    /// </summary>
    private FireLight2DFlashFeedback? _fireLightFeedback;

    public EnemyFireFeedback(EnemyController owner) => _owner = owner;

    /// <summary>
    /// Looked up on each use, so a line destroyed with its weapon counts as absent.
    /// </summary>
    private Line? StrikeLine => _owner.ResolvedWeaponLoadout?.StrikeLine is { } line && line.IsAlive() ? line : null;

    /// <summary>Finds the loadout's strike line and fire light and readies the flash for whichever light it has.</summary>
    public void Bind(EnemyWeaponLoadout loadout)
    {
        // Must run before the light properties are read, since it is what looks for them under the
        // enemy.
        loadout.DiscoverStrikeLineAndFireLightUnder(_owner.Transform);
        if (loadout.EnemyFireLight is { } controller && controller.IsAlive())
        {
            controller.BindFlashSettings(loadout.FireLightFlash);
        }
        else if (loadout.FireLight.IsAlive())
        {
            _fireLightFeedback = new FireLight2DFlashFeedback(loadout.FireLight, loadout.FireLightFlash);
        }
    }

    public void Dispose()
    {
        _fireLightFeedback?.Dispose();
        _fireLightFeedback = null;
    }

    public void PlayShotToward(Vector2 target)
    {
        PlayShootSound();
        // The muzzle flash comes from inside this call, so adding one here would play it twice.
        PlayStrikeLineToward(target);
    }

    public void PlayBurstShot(Vector2 direction)
    {
        PlayShootSound();
        PlayFireLightFlash(direction);
    }

    public void PlayStrikeLineToward(Vector2 target)
    {
        var origin = _owner.GetFireOrigin2D();
        if (StrikeLine is not { } line)
        {
            // Without a line the shot still shows its flash.
            PlayFireLightFlash(target - origin);
            return;
        }
        // Stops the pulse of an earlier shot, which would otherwise go on driving the same line
        // against the new one.
        Tween.Kill(line);
        line.Enabled = true;
        var lineObject = line.SceneObject;
        var offset = target - lineObject.Transform.Position.XY();
        // A target on top of the line gives no usable angle, so the previous rotation and end
        // point stay.
        if (offset.Length() > 0.0001f)
        {
            // Turns the line's local up axis onto the target, and the end point then lies straight
            // up that axis. For an offset of (3, 0) the angle is Atan2(-3, 0), or -90 degrees,
            // which swings up round to the right, with the end at (0, 3, 0).
            lineObject.Transform.EulerZ = MathF.Atan2(-offset.X, offset.Y) * Mathf.Rad2Deg;
            line.EndPoint = new Vector3(0f, offset.Length(), 0f);
        }
        lineObject.SetActive(true);
        PlayFireLightFlash(target - origin);

        var loadout = _owner.ResolvedWeaponLoadout;
        var peak = loadout?.StrikeLinePeakThickness ?? FallbackStrikeLinePeakThickness;
        var offDelay = loadout?.StrikeLineRootOffDelayAfterLineTween ?? FallbackStrikeLineRootOffDelay;
        // Starts from nothing, so the line is not drawn at a thickness left over from the last
        // pulse.
        line.Thickness = 0f;
        var grow = loadout?.StrikeLineGrowDuration ?? FallbackStrikeLineGrowDuration;
        var hold = loadout?.StrikeLineHoldDelay ?? FallbackStrikeLineHoldDelay;
        var fade = loadout?.StrikeLineFadeDuration ?? FallbackStrikeLineFadeDuration;
        if (_strikeLinePulse == null || !_strikeLinePulse.IsFor(line, peak, grow, hold, fade, offDelay))
        {
            _strikeLinePulse = new StrikeLinePulse(line, peak, grow, hold, fade, offDelay);
        }
        _strikeLinePulse.Play();
    }

    // The killed tween would have switched the line off at its end, so it is switched off here instead of
    // staying drawn on the corpse.
    public void StopStrikeLine()
    {
        if (StrikeLine is { } line)
        {
            Tween.Kill(line);
            line.Enabled = false;
            line.SceneObject.SetActive(false);
        }
    }

    public void PlayFireLightFlash(Vector2 direction)
    {
        // Only the controller uses the direction; the plain flash below ignores it.
        if (_owner.ResolvedWeaponLoadout?.EnemyFireLight is { } controller && controller.IsAlive())
        {
            controller.PlayAt(_owner.GetFireOrigin2D(), direction, _owner.Transform.Position.Z);
            return;
        }
        _fireLightFeedback?.PlayFlash();
    }

    /// <summary>Puts the muzzle light back at rest at once, whichever light the loadout has.</summary>
    public void CancelFireLight()
    {
        CancelLoadoutLight();
        _fireLightFeedback?.CancelFlash();
    }

    public void PlayShootSound()
    {
        var weapon = _owner.enemyWeaponType;
        var clip = _owner.ResolvedWeaponLoadout?.GetShootClip(weapon);
        // Returning here also skips the EnemyWeaponFired event, so listeners learn only of shots
        // that have a clip.
        if (clip == null)
        {
            return;
        }
        // The burst scale applies to the pistol and the Uzi; other weapons play at 1.
        var scale = weapon is EnemyWeaponType.Pistol or EnemyWeaponType.Uzi ? _owner.burstGunshotPlaybackScale : 1f;
        GameplayGunshotAudio.Play(clip, scale, GameplayGunshotAudio.PlaybackRoute.EnemyWeaponFire);
        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyWeaponFired, _owner.GetFireOrigin2D());
    }

    public void PlayReloadSound()
    {
        var clip = _owner.ResolvedWeaponLoadout?.GetReloadClip(_owner.enemyWeaponType);
        if (clip != null)
        {
            // The scale is held between 0 and 4, so a setting of 6 plays at 4. Unlike a shot, a
            // reload raises no event.
            GameplayGunshotAudio.Play(clip, Math.Clamp(_owner.enemyReloadPlaybackScale, 0f, 4f), GameplayGunshotAudio.PlaybackRoute.EnemyWeaponFire);
        }
    }

    public void PlayBloodOnPlayer(Vector2 impactPoint, Vector2 direction) =>
        BloodSplatterSystem.Play(new BloodSplatterRequest(impactPoint, direction, Vector2.Zero, _owner.obstacleMask, 0, 0f,
            0f, 0f, 0f, new Color(0f, 0f, 0f, 0f)));

    private void CancelLoadoutLight()
    {
        if (_owner.ResolvedWeaponLoadout is not { } loadout)
        {
            return;
        }
        if (loadout.EnemyFireLight is { } controller && controller.IsAlive())
        {
            controller.CancelFlash();
            return;
        }
        if (loadout.FireLight is not { } light || !light.IsAlive())
        {
            return;
        }
        var settings = loadout.FireLightFlash;
        // Killed before the alpha is set, or a running flash would overwrite the resting value on
        // its next update. The colour's other channels are kept.
        Tween.Kill(light);
        light.Color = light.Color with { A = settings.restAlpha };
        if (settings.deactivateLightRootWhenAtRest)
        {
            light.SceneObject.SetActive(false);
        }
    }
}
