namespace Zelka.Engine.Routines;

/// <summary>Yield to resume at the first frame's routine step where the condition holds.</summary>
internal sealed class WaitUntil(Func<bool> condition)
{
    internal bool IsDone() => condition();
}
