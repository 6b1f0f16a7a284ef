/// <summary>
/// The press that advances a conversation: a tap, click or submit, never the one in the frame the conversation
/// opened. The frame of the last press taken is kept so gameplay does not act on the same press.
/// </summary>
internal sealed class DialogueAdvanceInput
{
    private int _openedFrame = -1;
    private int _lastConsumedAdvanceInputFrame = -1;

    public bool ConsumedIn(int frame) => _lastConsumedAdvanceInputFrame == frame;

    public void MarkConsumed(int frame) => _lastConsumedAdvanceInputFrame = frame;

    // The opening frame's press is the one that walked the player in or started the run, not a read.
    public void MarkOpened(int frame) => _openedFrame = frame;

    /// <summary>
    /// Reads both presses every frame; true, and the press taken, when one happened and <paramref name="canAdvance"/>
    /// holds outside the opening frame.
    /// </summary>
    public bool TryTakePress(int frame, bool canAdvance)
    {
        var pointerPressed = PlayerGameplayInput.WasAnyDirectPointerPressedThisFrame();
        var input = PlayerGameplayInput.Instance;
        var submitPressed = input != null
            ? input.WasUiSubmitPressedThisFrame()
            : PlayerGameplayInput.WasJoystickConfirmPressedThisFrame();
        if (!canAdvance || frame == _openedFrame || !(pointerPressed || submitPressed))
        {
            return false;
        }
        _lastConsumedAdvanceInputFrame = frame;
        return true;
    }
}
