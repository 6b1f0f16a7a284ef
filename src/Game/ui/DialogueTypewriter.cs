using Zelka.Engine.Core;
using Zelka.Engine.Tweening;

/// <summary>
/// Shows one line in the dialogue box: the speaker's portrait, then the text revealed character by character in real
/// time at the language's speed, so it types while the game is frozen.
/// </summary>
internal sealed class DialogueTypewriter
{
    private readonly DialoguePanelController _panel;
    private readonly DialogueBox _box;
    private readonly DialoguePortraits _portraits;
    private Tween? _typeTween;
    private bool _isTyping;

    public DialogueTypewriter(DialoguePanelController panel, DialogueBox box, DialoguePortraits portraits)
    {
        _panel = panel;
        _box = box;
        _portraits = portraits;
    }

    /// <summary>The shown line is still being revealed.</summary>
    public bool IsTyping => _isTyping;

    /// <summary>
    /// Conversation lines show their display text without the speaker tag; prompts show the whole line with their
    /// input tokens formatted for the current device.
    /// </summary>
    public void ShowLine(string line, bool stripDialogueSpeakerColonPrefixForDisplay, bool formatInputPrompts)
    {
        Kill();
        var parsed = DialogueLineParser.ParseLine(line);
        _portraits.ShowFor(parsed.Speaker);
        var label = _panel.dialogueText;
        if (!label.IsAlive())
        {
            return;
        }
        var text = stripDialogueSpeakerColonPrefixForDisplay ? parsed.DisplayText : line;
        if (formatInputPrompts)
        {
            GameplayInputPromptFormatter.ApplySpriteAsset(label);
            text = GameplayInputPromptFormatter.Format(text);
        }
        label.Text = text;
        label.MaxVisibleCharacters = 0;
        _box.Layout();
        var count = label.CharacterCount;
        if (count <= 0)
        {
            ShowAllCharacters();
            return;
        }
        _isTyping = true;
        var speed = GameLocalization.IsEnglish ? _panel.englishCharactersPerSecond : _panel.charactersPerSecond;
        _typeTween = Tween.To(() => label.MaxVisibleCharacters, v => label.MaxVisibleCharacters = v, count, count / Math.Max(1f, speed))
            .SetEase(Ease.Linear)
            .SetUpdate(realTime: true)
            .SetTarget(_panel)
            .OnComplete(ShowAllCharacters);
    }

    /// <summary>The line being typed shows whole at once.</summary>
    public void CompleteLine()
    {
        if (_typeTween != null)
        {
            _typeTween.Kill(complete: true);
        }
        else
        {
            ShowAllCharacters();
        }
    }

    /// <summary>Stops the reveal where it is.</summary>
    public void Kill()
    {
        var tween = _typeTween;
        _typeTween = null;
        tween?.Kill(complete: false);
    }

    /// <summary>The box no longer shows a line being typed.</summary>
    public void StopTyping() => _isTyping = false;

    private void ShowAllCharacters()
    {
        if (_panel.dialogueText.IsAlive())
        {
            _panel.dialogueText.MaxVisibleCharacters = int.MaxValue;
        }
        _typeTween = null;
        _isTyping = false;
    }
}
