using Zelka.Engine.Core;
using Zelka.Engine.UI;

/// <summary>
/// The dialogue box on screen: its canvas group, label and backdrop taken from the panel's fields or its children,
/// shown for a conversation (taking clicks) or for a prompt (read only), and sized to the text.
/// </summary>
internal sealed class DialogueBox
{
    private readonly DialoguePanelController _panel;

    public DialogueBox(DialoguePanelController panel) => _panel = panel;

    /// <summary>Fills the empty references and applies the box's placement and font size.</summary>
    public void ResolveReferences()
    {
        var panel = _panel;
        if (!panel.canvasGroup.IsAlive())
        {
            panel.canvasGroup = panel.GetComponent<CanvasGroup>();
        }
        if (!panel.dialogueText.IsAlive())
        {
            panel.dialogueText = panel.GetComponentInChildren<TextLabel>(includeInactive: true);
        }
        if (!panel.dialogueBackdrop.IsAlive() && panel.dialogueText.IsAlive())
        {
            panel.dialogueBackdrop = panel.dialogueText.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        }
        var rect = panel.GetComponent<RectTransform>();
        if (rect.IsAlive())
        {
            rect.AnchoredPosition = panel.dialoguePanelAnchoredPosition;
        }
        if (panel.dialogueText.IsAlive())
        {
            var fontSize = Math.Max(1f, panel.dialogueFontSize);
            panel.dialogueText.AutoSize = false;
            panel.dialogueText.FontSize = fontSize;
            panel.dialogueText.MaxFontSize = Math.Max(panel.dialogueText.MaxFontSize, fontSize);
        }
    }

    /// <summary>A conversation's box takes clicks; hidden, it also drops its text.</summary>
    public void SetDialogueVisible(bool visible)
    {
        SetGroup(visible, takesInput: visible);
        if (!visible)
        {
            ClearText();
        }
    }

    // A prompt is only read: it never takes a click away from the game.
    public void SetPromptVisible(bool visible) => SetGroup(visible, takesInput: false);

    public void ClearText()
    {
        var label = _panel.dialogueText;
        if (label.IsAlive())
        {
            label.Text = "";
            label.MaxVisibleCharacters = int.MaxValue;
        }
    }

    /// <summary>Sizes the label to its text, wrapped at the box's width, and the backdrop to the label plus padding.</summary>
    public void Layout()
    {
        var label = _panel.dialogueText;
        var backdrop = _panel.dialogueBackdrop;
        if (!backdrop.IsAlive() || !label.IsAlive())
        {
            return;
        }
        var text = label.Text.Length == 0 ? " " : label.Text;
        var size = label.GetPreferredSize(text, Math.Max(32f, _panel.dialogueMaxTextWidth));
        label.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        label.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
        var padding = _panel.dialogueTextPadding;
        backdrop.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X + padding.X);
        backdrop.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y + padding.Y);
    }

    private void SetGroup(bool visible, bool takesInput)
    {
        var canvasGroup = _panel.canvasGroup;
        if (canvasGroup.IsAlive())
        {
            canvasGroup.Alpha = visible ? 1f : 0f;
            canvasGroup.Interactable = takesInput;
            canvasGroup.BlocksRaycasts = takesInput;
        }
    }
}
