using Zelka.Engine.Core;
using Zelka.Engine.Shapes;
using Zelka.Engine.Tweening;

/// <summary>
/// The strike line's pulse after a shot: thickness grows to its peak, holds, fades to nothing, then the line is
/// switched off (after a real-time delay when one is set). One pulse per enemy is replayed at every shot; it
/// keeps the timeline of a sequence of two eased tweens with an interval between them, value for value.
/// </summary>
internal sealed class StrikeLinePulse : Tween
{
    private readonly Line _line;
    private readonly float _peak;
    private readonly float _offDelay;
    private readonly float _fadeStart;
    private readonly (float Grow, float Hold, float Fade) _timings;
    private Leg _grow;
    private Leg _fade;
    private Tween? _switchOff;

    public StrikeLinePulse(Line line, float peak, float grow, float hold, float fade, float offDelay)
        : base(PulseLength(grow, hold, fade))
    {
        _line = line;
        _peak = peak;
        _offDelay = offDelay;
        _grow = new Leg(peak, grow);
        _fade = new Leg(0f, fade);
        _fadeStart = MathF.Max(0f, grow) + MathF.Max(0f, hold);
        _timings = (grow, hold, fade);
        SetEase(Ease.Linear);
        SetTarget(line);
        OnComplete(SwitchLineOffAfterDelay);
    }

    public bool IsFor(Line line, float peak, float grow, float hold, float fade, float offDelay) =>
        ReferenceEquals(line, _line) && peak == _peak && offDelay == _offDelay && _timings == (grow, hold, fade);

    public void Play()
    {
        _grow.Rewind();
        _fade.Rewind();
        Replay();
    }

    protected override void Apply(float linear, float eased)
    {
        var time = eased * Duration;
        if (time >= 0f)
        {
            _grow.GoTo(_line, time);
        }
        if (time >= _fadeStart)
        {
            _fade.GoTo(_line, time - _fadeStart);
        }
    }

    private static float PulseLength(float grow, float hold, float fade)
    {
        var fadeStart = MathF.Max(0f, grow) + MathF.Max(0f, hold);
        return MathF.Max(fadeStart, fadeStart + MathF.Max(0f, fade));
    }

    private void SwitchLineOffAfterDelay()
    {
        if (!_line.IsAlive())
        {
            return;
        }
        if (_offDelay <= 0f)
        {
            _line.SceneObject.SetActive(false);
            return;
        }
        if (_switchOff == null)
        {
            _switchOff = DelayedCall(_offDelay, SwitchLineOff, realTime: true).SetTarget(_line);
        }
        else
        {
            _switchOff.Replay();
        }
    }

    private void SwitchLineOff()
    {
        if (_line.IsAlive())
        {
            _line.SceneObject.SetActive(false);
        }
    }

    /// <summary>One eased stretch of the pulse: from the thickness it finds when it starts to its end value.</summary>
    private struct Leg(float end, float duration)
    {
        private readonly float _end = end;
        private readonly float _duration = MathF.Max(0f, duration);
        private float _start;
        private bool _started;
        private bool _done;

        public void Rewind() => (_started, _done) = (false, false);

        public void GoTo(Line line, float time)
        {
            if (_done)
            {
                return;
            }
            if (!_started)
            {
                _started = true;
                _start = line.Thickness;
            }
            if (time >= _duration)
            {
                SetThickness(line, _start + (_end - _start) * 1f);
                _done = true;
                return;
            }
            var loop = (int)(time / _duration);
            var fraction = (time - loop * _duration) / _duration;
            SetThickness(line, _start + (_end - _start) * EaseFunctions.Evaluate(Ease.OutQuad, fraction));
        }
    }

    private static void SetThickness(Line line, float thickness)
    {
        if (line.IsAlive())
        {
            line.Thickness = thickness;
        }
    }
}
