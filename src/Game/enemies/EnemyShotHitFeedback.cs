/*
 * Plays the sound and the flash that answer a shot on an enemy. Sounds go through a routine on the
 * controller that waits a short real-time delay. The flash drives one float property of the
 * effect's material: PrepareInvalidEffect finds or creates the renderer and sets the amount to 0,
 * PlayInvalidVisual raises it to 1 and tweens it back. The renderer is kept on the controller,
 * while the property ids and the running tween are kept here.
 */
using System.Collections;
using Zelk48.SampleScene;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Routines;
using Zelka.Engine.Tweening;

/// <summary>
/// What the player notices of a shot on an enemy: the valid or invalid hit sound a moment after the shot, and the
/// invalid-hit effect that flashes in the palette's main colour and fades.
/// </summary>
internal sealed class EnemyShotHitFeedback
{
    private const string InvalidHitEffectChildName = "EnemyInvalidHitEffect";

    private readonly EnemyController _owner;
    /// <summary>
    /// Both ids are -1 until first needed and then cached, so a property name changed on the
    /// controller afterwards has no effect.
    /// </summary>
    private int _invalidHitEffectDisplayPropId = -1;
    private int _invalidHitEffectMainColorPropId = -1;
    private Tween? _invalidHitEffectDisplayTween;

    public EnemyShotHitFeedback(EnemyController owner) => _owner = owner;

    public void TryPlay(AudioClip? clip)
    {
        if (clip == null)
        {
            return;
        }
        _owner.StartRoutine(PlayHitFeedbackAfterDelay(clip));
    }

    private IEnumerator PlayHitFeedbackAfterDelay(AudioClip clip)
    {
        // Real time, so slow motion or a pause does not stretch the delay.
        yield return new WaitForSecondsRealtime(EnemyController.PlayerShotHitFeedbackPlaybackDelaySeconds);
        // The enemy may have been disabled during the wait, in which case the sound is dropped.
        if (_owner.IsActiveAndEnabled)
        {
            GameplayGunshotAudio.Play(clip, Math.Clamp(_owner.playerShotHitFeedbackVolumeScale, 0f, 4f),
                GameplayGunshotAudio.PlaybackRoute.Other);
        }
    }

    public void PlayInvalid()
    {
        PlayInvalidVisual();
        TryPlay(_owner.playerShotHitInvalidClip);
    }

    /// <summary>
    /// Without a live renderer, or with a material that lacks the display property, nothing is
    /// shown; the sound in PlayInvalid does not depend on it.
    /// </summary>
    public void PlayInvalidVisual()
    {
        var renderer = _owner.invalidPlayerShotHitEffectRenderer;
        if (!renderer.IsAlive())
        {
            return;
        }
        var displayId = InvalidHitEffectDisplayPropId();
        // The old fade has to end before the amount is set to 1, or it would go on pulling the new
        // flash down.
        StopInvalidVisual();
        var material = renderer.Material;
        if (material == null || !material.HasProperty(displayId))
        {
            return;
        }
        if (_invalidHitEffectMainColorPropId < 0)
        {
            _invalidHitEffectMainColorPropId = ShaderProperty.ToId(
                string.IsNullOrEmpty(_owner.invalidHitEffectMainColorProperty) ? "_MainColor" : _owner.invalidHitEffectMainColorProperty);
        }
        var palette = PaletteController.Instance ?? SceneObject.FindFirst<PaletteController>();
        // When the palette or the colour property is missing, the flash still plays in the
        // material's present colour.
        if (material.HasProperty(_invalidHitEffectMainColorPropId) && palette.IsAlive()
            && palette.TryGetMainAndSecColors(out var main, out _))
        {
            material.SetColor(_invalidHitEffectMainColorPropId, main);
        }
        material.SetFloat(displayId, 1f);
        var sequence = Tween.Sequence();
        var hold = MathF.Max(_owner.invalidHitEffectPeakHoldSeconds, 0f);
        if (hold > 0f)
        {
            sequence.AppendInterval(hold);
        }
        // The fade follows the hold and lasts at least 0.01 seconds: with a hold of 0.1 and a fade
        // of 0.4, the amount is 0.5 at 0.3 seconds and 0 at 0.5.
        sequence.Append(Tween.To(() => material.GetFloat(displayId), v => material.SetFloat(displayId, v), 0f,
            MathF.Max(_owner.invalidHitEffectFadeSeconds, 0.01f)).SetEase(Ease.Linear));
        sequence.SetTarget(renderer);
        _invalidHitEffectDisplayTween = sequence;
    }

    private int InvalidHitEffectDisplayPropId()
    {
        if (_invalidHitEffectDisplayPropId < 0)
        {
            _invalidHitEffectDisplayPropId = ShaderProperty.ToId(
                string.IsNullOrEmpty(_owner.invalidHitEffectDisplayProperty) ? "_DisplayAmount" : _owner.invalidHitEffectDisplayProperty);
        }
        return _invalidHitEffectDisplayPropId;
    }

    // Killing the tween leaves the amount where it stands.
    public void StopInvalidVisual()
    {
        _invalidHitEffectDisplayTween?.Kill();
        _invalidHitEffectDisplayTween = null;
    }

    /// <summary>Finds the effect under the enemy, else copies it from its template, and starts it hidden.</summary>
    public void PrepareInvalidEffect()
    {
        // A renderer already assigned wins, then a direct child of the known name, then a copy of
        // the template. A child that is found rules out the template, even if it has no
        // MeshRenderer.
        if (!_owner.invalidPlayerShotHitEffectRenderer.IsAlive())
        {
            var child = FindDirectChild(InvalidHitEffectChildName);
            if (child != null)
            {
                _owner.invalidPlayerShotHitEffectRenderer = child.GetComponent<MeshRenderer>();
            }
            else if (!string.IsNullOrEmpty(_owner.invalidPlayerShotHitEffectPrefab))
            {
                var copy = Templates.Instantiate(_owner.invalidPlayerShotHitEffectPrefab, _owner.Transform);
                if (copy != null)
                {
                    // The copy takes the name that the child search above looks for.
                    copy.Name = InvalidHitEffectChildName;
                    // Inactive objects are searched too, so a template that starts switched off
                    // still yields its renderer.
                    _owner.invalidPlayerShotHitEffectRenderer = copy.GetComponentInChildren<MeshRenderer>(includeInactive: true);
                }
            }
        }
        if (!_owner.invalidPlayerShotHitEffectRenderer.IsAlive())
        {
            return;
        }
        var material = _owner.invalidPlayerShotHitEffectRenderer.Material;
        var displayId = InvalidHitEffectDisplayPropId();
        if (material != null && material.HasProperty(displayId))
        {
            material.SetFloat(displayId, 0f);
        }
    }

    /// <summary>
    /// Looks one level deep and compares the name exactly; the first match in child order wins, and
    /// null means there is none.
    /// </summary>
    private SceneObject? FindDirectChild(string name)
    {
        for (var i = 0; i < _owner.Transform.ChildCount; i++)
        {
            var child = _owner.Transform.GetChild(i).SceneObject;
            if (child.Name == name)
            {
                return child;
            }
        }
        return null;
    }
}
