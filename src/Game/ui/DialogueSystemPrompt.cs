/// <summary>
/// A one-line prompt in the dialogue box: typed out like a line, its input tokens formatted for the current device
/// and typed again when the device changes; it neither pauses the game nor takes input.
/// </summary>
internal sealed class DialogueSystemPrompt
{
    private readonly DialogueBox _box;
    private readonly DialogueTypewriter _typewriter;
    private readonly DialoguePortraits _portraits;
    private bool _systemPromptActive;
    private string? _systemPromptRawLine;
    private GameplayInputPromptDevice _systemPromptDevice = GameplayInputPromptDevice.KeyboardMouse;

    public DialogueSystemPrompt(DialogueBox box, DialogueTypewriter typewriter, DialoguePortraits portraits)
    {
        _box = box;
        _typewriter = typewriter;
        _portraits = portraits;
    }

    /// <summary>Shows <paramref name="line"/>, which the caller has checked is not blank.</summary>
    public void Show(string line)
    {
        _typewriter.Kill();
        _systemPromptActive = true;
        _box.SetPromptVisible(true);
        _systemPromptRawLine = line.Trim();
        _systemPromptDevice = GameplayInputPromptDeviceTracker.CurrentDevice;
        ShowLine();
    }

    public void Hide()
    {
        if (!_systemPromptActive)
        {
            return;
        }
        _systemPromptActive = false;
        _systemPromptRawLine = null;
        _typewriter.Kill();
        _box.ClearText();
        _portraits.HideBoth();
        _box.SetPromptVisible(false);
        _typewriter.StopTyping();
    }

    /// <summary>Types the prompt again for a new device; a conversation in the box leaves it alone.</summary>
    public void RefreshForDevice(bool conversationOpen)
    {
        if (!_systemPromptActive || conversationOpen || string.IsNullOrEmpty(_systemPromptRawLine))
        {
            return;
        }
        var device = GameplayInputPromptDeviceTracker.CurrentDevice;
        if (device != _systemPromptDevice)
        {
            _systemPromptDevice = device;
            ShowLine();
        }
    }

    private void ShowLine()
    {
        if (!string.IsNullOrEmpty(_systemPromptRawLine))
        {
            _typewriter.ShowLine(_systemPromptRawLine, stripDialogueSpeakerColonPrefixForDisplay: false, formatInputPrompts: true);
        }
    }
}
