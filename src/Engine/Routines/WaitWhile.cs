namespace Zelka.Engine.Routines;

/// <summary>Yield to resume at the first frame's routine step where the condition no longer holds.</summary>
internal sealed class WaitWhile(Func<bool> condition)
{
    internal bool IsStillWaiting() => condition();
}
