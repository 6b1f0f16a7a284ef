/*
 * Shows the sniper's charge as an arc around the aim direction. Awake finds the three discs,
 * records their starting spans and colours and then hides the object, so the later calls have
 * fixed values to work from. BeginCharge shows the arc at its widest and starts a colour fade,
 * SetChargeProgress stores the charge, and LateUpdate redraws from that stored value while the arc
 * is visible. Angles pass through ApplyAngles alone, which places the arc and both marks from one
 * total angle.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Shapes;
using Zelka.Engine.Tweening;

/// <summary>
/// The charge of the charged sniper: an arc centred on the aim that narrows as the charge grows, with two marks
/// riding on its edges. The item controller begins, advances and hides it.
/// </summary>
[ExecutionOrder(-95)]
public sealed class PlayerAimDiscController : Behaviour
{
    /// <summary>Local up in the disc's angle measure.</summary>
    public const float ShapesAimCenterRadians = MathF.PI / 2f;

    public Transform? aimLine;
    public Disc? discC;
    public Disc? discS1;
    public Disc? discS2;
    public float startTotalAngleDegrees = 135f;
    public float endTotalAngleDegrees;
    public float discCFadeInSeconds = 0.3f;

    /// <summary>
    /// Width of the mark as it stood in Awake; zero means the mark is missing or has no span, and
    /// ApplyAngles then leaves it where it is.
    /// </summary>
    private float _s1AngularSpanRadians;
    private float _s2AngularSpanRadians;
    private bool _visible;
    private float _chargeProgress;
    private Color _discCTargetInner;
    private Color _discCTargetOuter;
    private bool _discCTargetsCaptured;
    private Tween? _discCFadeTween;

    public bool IsVisible => _visible;

    public float ChargeProgress => _chargeProgress;

    public void BeginCharge()
    {
        _visible = true;
        _chargeProgress = 0f;
        SceneObject.SetActive(true);
        CopyAimRotation();
        ApplyAngles(0f);
        if (!discC.IsAlive() || !_discCTargetsCaptured)
        {
            return;
        }
        // A fade left over from the last charge would go on writing the same colours, so it ends
        // before the new one starts.
        _discCFadeTween?.Kill();
        var disc = discC;
        disc.ColorInner = WithZeroAlpha(_discCTargetInner);
        disc.ColorOuter = WithZeroAlpha(_discCTargetOuter);
        var fade = 0f;
        _discCFadeTween = Tween.To(() => fade, value =>
            {
                fade = value;
                // The tween runs from 0 to 1 and scales the stored alpha, so a target alpha of 0.6
                // stands at 0.3 halfway through.
                disc.ColorInner = _discCTargetInner with { A = value * _discCTargetInner.A };
                disc.ColorOuter = _discCTargetOuter with { A = value * _discCTargetOuter.A };
            }, 1f, discCFadeInSeconds)
            .SetEase(Ease.Linear)
            .SetTarget(this);
    }

    public void SetChargeProgress(float t01)
    {
        _chargeProgress = Mathf.Clamp01(t01);
        if (_visible)
        {
            CopyAimRotation();
            ApplyAngles(_chargeProgress);
        }
    }

    public void HideAndReset() => HideImmediate();

    protected override void Awake()
    {
        var parent = Transform.Parent;
        if (!aimLine.IsAlive() && parent != null)
        {
            aimLine = parent.Find("Aim Line");
        }
        discC ??= Transform.Find("Disc C")?.SceneObject.GetComponent<Disc>();
        discS1 ??= Transform.Find("Disc S1")?.SceneObject.GetComponent<Disc>();
        discS2 ??= Transform.Find("Disc S2")?.SceneObject.GetComponent<Disc>();
        _s1AngularSpanRadians = discS1 != null ? MathF.Abs(discS1.AngleRadiansEnd - discS1.AngleRadiansStart) : 0f;
        _s2AngularSpanRadians = discS2 != null ? MathF.Abs(discS2.AngleRadiansEnd - discS2.AngleRadiansStart) : 0f;
        if (discC != null)
        {
            // Taken before a fade can set the alpha to zero; these are the colours each fade ends
            // on and HideImmediate restores.
            _discCTargetInner = discC.ColorInner;
            _discCTargetOuter = discC.ColorOuter;
            _discCTargetsCaptured = true;
        }
        HideImmediate();
    }

    protected override void LateUpdate()
    {
        // Repeats the layout for frames in which the charge is not advanced. The aim line runs at
        // order -100 and this at -95, so the rotation copied is the one set in the same frame.
        if (_visible && aimLine.IsAlive())
        {
            CopyAimRotation();
            ApplyAngles(_chargeProgress);
        }
    }

    protected override void OnDestroy() => _discCFadeTween?.Kill();

    /// <summary>The arc's total angle in degrees at a charge: wide at first, closing quickly, then slowly.</summary>
    public float GetTotalAngleDegrees(float charge)
    {
        // A quarter sine: with the default 135 to 0 degrees, charge 0 gives 135, 0.5 gives 135 ×
        // (1 − 0.707) ≈ 39.5, and 1 gives 0.
        var eased = MathF.Sin(Mathf.Clamp01(charge) * MathF.PI / 2f);
        return startTotalAngleDegrees + (endTotalAngleDegrees - startTotalAngleDegrees) * Mathf.Clamp01(eased);
    }

    private void ApplyAngles(float charge)
    {
        var half = GetTotalAngleDegrees(charge) * 0.5f * Mathf.Deg2Rad;
        // At 135 degrees the half angle is 67.5, so the edges lie at 22.5 and 157.5 degrees around
        // the centre at 90; the marks are then centred on those edges.
        var left = ShapesAimCenterRadians - half;
        var right = ShapesAimCenterRadians + half;
        if (discC.IsAlive())
        {
            discC.AngleRadiansStart = left;
            discC.AngleRadiansEnd = right;
        }
        if (discS1.IsAlive() && _s1AngularSpanRadians > 0f)
        {
            discS1.AngleRadiansStart = left - _s1AngularSpanRadians * 0.5f;
            discS1.AngleRadiansEnd = left + _s1AngularSpanRadians * 0.5f;
        }
        if (discS2.IsAlive() && _s2AngularSpanRadians > 0f)
        {
            discS2.AngleRadiansStart = right - _s2AngularSpanRadians * 0.5f;
            discS2.AngleRadiansEnd = right + _s2AngularSpanRadians * 0.5f;
        }
    }

    private void CopyAimRotation()
    {
        if (aimLine.IsAlive())
        {
            Transform.LocalRotation = aimLine.LocalRotation;
        }
    }

    private void HideImmediate()
    {
        // Ends the fade before the colours are restored, or its next step would overwrite them.
        _discCFadeTween?.Kill();
        _discCFadeTween = null;
        if (discC.IsAlive() && _discCTargetsCaptured)
        {
            discC.ColorInner = _discCTargetInner;
            discC.ColorOuter = _discCTargetOuter;
        }
        _visible = false;
        _chargeProgress = 0f;
        SceneObject.SetActive(false);
    }

    private static Color WithZeroAlpha(Color color) => color with { A = 0f };
}
