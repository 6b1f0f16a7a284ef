using System.Buffers;
using Zelka.Engine.Core;

namespace Zelka.Engine.Tweening;

/// <summary>Advances every playing tween once per frame, in game or real time.</summary>
internal static class TweenManager
{
    private static readonly List<Tween> _tweens = new(64);
    private static Tween[] _snapshot = new Tween[64];

    internal static int Count => _tweens.Count;

    public static T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Moves a replayed tween to the end of the list, where a new tween would go.</summary>
    public static void Replay(Tween tween)
    {
        _tweens.Remove(tween);
        _tweens.Add(tween);
    }

    /// <summary>A sequence takes the tween over: it no longer advances on its own.</summary>
    public static void Adopt(Tween tween)
    {
        tween.IsInSequence = true;
        _tweens.Remove(tween);
    }

    public static void Update(float gameDelta, float realDelta)
    {
        var count = _tweens.Count;
        if (_snapshot.Length < count)
        {
            _snapshot = new Tween[Math.Max(count, _snapshot.Length * 2)];
        }
        _tweens.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var tween = _snapshot[i];
            _snapshot[i] = null!;
            if (!tween.IsActive)
            {
                continue;
            }
            if (tween.Target is EngineObject target && !target.IsAlive())
            {
                tween.Kill();
                continue;
            }
            try
            {
                tween.Advance(tween.IsRealTime ? realDelta : gameDelta);
            }
            catch (Exception ex)
            {
                Log.Error($"[Tween] A tween callback failed; the tween is killed: {ex}", tween.Target as EngineObject);
                tween.Kill();
            }
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    public static int KillByTarget(object target, bool complete)
    {
        // Kill callbacks may start tweens; only those playing now are looked at.
        var count = _tweens.Count;
        var playing = ArrayPool<Tween>.Shared.Rent(count);
        _tweens.CopyTo(playing);
        var killed = 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var tween = playing[i];
                if (tween.IsActive && Equals(tween.Target, target))
                {
                    tween.Kill(complete);
                    killed++;
                }
            }
        }
        finally
        {
            Array.Clear(playing, 0, count);
            ArrayPool<Tween>.Shared.Return(playing);
        }
        return killed;
    }

    public static void Reset() => _tweens.Clear();
}
