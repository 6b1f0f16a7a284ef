using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Shapes;
using Zelka.Engine.Tweening;

/// <summary>
/// The player's shot tracer: a line along the object's local up axis that grows, holds and fades, and a flash of its
/// own light, after which the object removes itself. The gun places the object at the muzzle, turned along the shot.
/// </summary>
public sealed class ShotEffectController : Behaviour
{
    public Line? beam;
    public Light2D? fireLight;
    public FireLight2DFlashSettings lightFlash = new(0.1f, 0.35f, 1f, 0f, true, false);
    public float beamPeakThickness = 0.05f;
    public float beamGrowDuration = 0.08f;
    public float beamHoldDelay = 0.18f;
    public float beamFadeDuration = 0.35f;
    public float destroyDelayAfterTween = 0.05f;

    private FireLight2DFlashFeedback? _fireLightFeedback;

    public void Play(float distance)
    {
        _fireLightFeedback?.Dispose();
        _fireLightFeedback = null;
        PlayBeam(distance);
        if (fireLight.IsAlive())
        {
            _fireLightFeedback = new FireLight2DFlashFeedback(fireLight, lightFlash);
            _fireLightFeedback.PlayFlash();
        }
    }

    protected override void OnDestroy()
    {
        Tween.Kill(this);
        _fireLightFeedback?.Dispose();
    }

    private void PlayBeam(float distance)
    {
        if (!beam.IsAlive())
        {
            Destroy(SceneObject, beamGrowDuration + beamHoldDelay + beamFadeDuration + destroyDelayAfterTween);
            return;
        }
        var line = beam;
        line.StartPoint = Vector3.Zero;
        line.EndPoint = new Vector3(0f, MathF.Max(distance, 0f), 0f);
        line.Color = Color.White;
        line.ColorEnd = Color.White;
        line.Thickness = 0f;
        Tween.Sequence()
            .Append(Tween.To(() => line.Thickness, t => line.Thickness = t, beamPeakThickness, beamGrowDuration))
            .AppendInterval(beamHoldDelay)
            .Append(Tween.To(() => line.Thickness, t => line.Thickness = t, 0f, beamFadeDuration))
            .SetTarget(this)
            .OnComplete(() => Destroy(SceneObject, destroyDelayAfterTween));
    }
}
