using Zelka.Engine.Core;

/// <summary>
/// Which of the boss's hide points it runs to: any one to start, the next in order after a counted hit, and after it
/// fires any one but the point it hides at.
/// </summary>
internal sealed class BossHidePointChoice
{
    /// <summary>The point run to or hidden at; -1 before the first run.</summary>
    public int Current { get; private set; } = -1;

    public void Reset() => Current = -1;

    public static int Any(int count) => GameRandom.Range(0, count);

    public int AnyOther(int count)
    {
        if (count == 1)
        {
            return 0;
        }
        if (Current < 0 || Current >= count)
        {
            return Any(count);
        }
        // Drawn from the other points only, so the current one is never chosen again.
        var index = GameRandom.Range(0, count - 1);
        return index >= Current ? index + 1 : index;
    }

    public int Next(int count) => ((Current + 1) % count + count) % count;

    /// <summary>Makes <paramref name="index"/>, kept within the points, the current one.</summary>
    public int Take(int index, int count) => Current = Math.Clamp(index, 0, count - 1);
}
