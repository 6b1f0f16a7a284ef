using Zelka.Engine.Input;

/// <summary>
/// Whether the mouse owns the aim: it moved this frame, or within a priority window after it last moved. A cursor
/// warp can hold its own movement back for a few frames, so the warp is not read as the player's hand.
/// </summary>
internal sealed class MouseAimPriority
{
    private float _lastMouseAimActivityUnscaledTime = float.NegativeInfinity;
    private int _suppressMouseAimActivityUntilFrame = -1;

    public bool HasActivityThisFrame(Mouse? mouse, int frame) =>
        mouse != null
        && frame > _suppressMouseAimActivityUntilFrame
        && mouse.Delta.Value.LengthSquared() > PlayerGameplayInput.DefaultMouseAimDeltaThresholdSq;

    public bool IsWithinPriority(float unscaledTime, float prioritySeconds) =>
        unscaledTime - _lastMouseAimActivityUnscaledTime <= prioritySeconds;

    public void RecordActivity(float unscaledTime) => _lastMouseAimActivityUnscaledTime = unscaledTime;

    /// <summary>Ignores mouse movement up to and including frame + <paramref name="frameCount"/>.</summary>
    public void SuppressForFrames(int frame, int frameCount)
    {
        var until = frameCount < 0 ? frame : (int)Math.Min((long)frame + frameCount, int.MaxValue);
        _suppressMouseAimActivityUntilFrame = Math.Max(_suppressMouseAimActivityUntilFrame, until);
    }
}
