/*
 * Answers a shot stopped by the shield. HandleBlockedShot plays the optional clip, runs the flash,
 * then passes the shot's direction to the owner with the watch time and investigate distance.
 * PlayBlockedShotFeedback can also be called by itself. ResolveReferences runs in Awake and before
 * each flash, so references that are missing or dead are looked up again.
 */
using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Tweening;

namespace Zelk48.SampleScene;

/// <summary>
/// A shield collider in front of an enemy: the player's shot stops on it, the shield flashes toward white with a hit
/// sound, and the owner turns to watch where the shot came from before going to look.
/// </summary>
public sealed class EnemyShieldHitbox : Behaviour
{
    private const float FlashWhiteBlend = 0.85f;
    private const float FlashMinimumAlpha = 0.65f;

    public EnemyController? enemyOwner;
    public SpriteRenderer? shieldSpriteRenderer;
    public int blockFlashRepeats = 3;
    public float flashRiseSeconds = 0.05f;
    public float flashFallSeconds = 0.1f;
    public float blockedShotStationaryWatchSeconds = 1.5f;
    public float blockedShotInvestigateDistance = 5f;
    public AudioClip? shieldHitClip;
    public float shieldHitVolumeScale = 0.9f;

    private Color _idleColor;
    private bool _capturedIdleColor;

    public EnemyController? EnemyOwner => enemyOwner.IsAlive() ? enemyOwner : null;

    /// <summary>
    /// Moves each colour channel 85% of the way to white and lifts a faint alpha to at least 0.65:
    /// red 0.2 becomes 0.2 + 0.8 * 0.85 = 0.88.
    /// </summary>
    private static Color ComputeFlashPeak(Color idle) => new(
        Math.Clamp(idle.R + (1f - idle.R) * FlashWhiteBlend, 0f, 1f),
        Math.Clamp(idle.G + (1f - idle.G) * FlashWhiteBlend, 0f, 1f),
        Math.Clamp(idle.B + (1f - idle.B) * FlashWhiteBlend, 0f, 1f),
        Math.Clamp(MathF.Max(idle.A, FlashMinimumAlpha), 0f, 1f));

    public void HandleBlockedShot(Vector2 shotDirection)
    {
        if (shieldHitClip != null)
        {
            GameplayGunshotAudio.Play(shieldHitClip, shieldHitVolumeScale, GameplayGunshotAudio.PlaybackRoute.Other);
        }
        PlayBlockedShotFeedback();
        // Comes after the flash call, whose ResolveReferences has just looked for an owner if none
        // was alive.
        EnemyOwner?.ReactToShieldBlockedShot(shotDirection, blockedShotStationaryWatchSeconds, blockedShotInvestigateDistance);
    }

    /// <summary>The flash alone: pairs of rise and fall in game time; a new block restarts it from the colour shown.</summary>
    public void PlayBlockedShotFeedback()
    {
        ResolveReferences();
        if (!shieldSpriteRenderer.IsAlive())
        {
            return;
        }
        var renderer = shieldSpriteRenderer;
        // Without the kill, two sequences would write the same colour at once.
        Tween.Kill(renderer);
        var peak = ComputeFlashPeak(_idleColor);
        var idle = _idleColor;
        var sequence = Tween.Sequence();
        // Runs at least one pair, even for zero or negative repeats; the defaults last 3 * (0.05 +
        // 0.1) = 0.45 seconds.
        for (var i = 0; i < Math.Max(blockFlashRepeats, 1); i++)
        {
            sequence.Append(Tween.To(() => renderer.Color, c => SetColor(renderer, c), peak, flashRiseSeconds).SetEase(Ease.OutQuad));
            sequence.Append(Tween.To(() => renderer.Color, c => SetColor(renderer, c), idle, flashFallSeconds).SetEase(Ease.InOutSine));
        }
        sequence.SetTarget(renderer);
    }

    protected override void Awake() => ResolveReferences();

    private void ResolveReferences()
    {
        if (!enemyOwner.IsAlive())
        {
            enemyOwner = GetComponentInParent<EnemyController>();
        }
        if (!shieldSpriteRenderer.IsAlive())
        {
            shieldSpriteRenderer = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        }
        // Captured only once: a block during a flash would otherwise store the whitened colour as
        // the idle one.
        if (!_capturedIdleColor && shieldSpriteRenderer.IsAlive())
        {
            _idleColor = shieldSpriteRenderer.Color;
            _capturedIdleColor = true;
        }
    }

    private static void SetColor(SpriteRenderer renderer, Color color)
    {
        // The tween calls this on later frames, when the renderer may already be gone.
        if (renderer.IsAlive())
        {
            renderer.Color = color;
        }
    }
}
