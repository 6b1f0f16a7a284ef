namespace Zelka.Engine.Tweening;

/// <summary>Tweens a value from what the getter gives when the tween starts to an end value.</summary>
internal sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start = default!;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
    }

    protected override void OnStart() => _start = _getter();

    protected override void Apply(float linear, float eased) => _setter(_lerp(_start, _end, eased));
}
