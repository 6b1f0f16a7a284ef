using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.UI;

/// <summary>A small prompt box: one formatted message on a background bar sized to it.</summary>
public sealed class GameplayInputPromptView : Behaviour
{
    /// <summary>The object shown and hidden; empty means this object.</summary>
    public SceneObject? rootToToggle;

    public TextLabel? promptText;

    /// <summary>The background bar; empty means the rectangle of <see cref="rootToToggle"/>.</summary>
    public RectTransform? backgroundRect;

    /// <summary>Total inset around the text: left plus right, top plus bottom.</summary>
    public Vector2 textPadding = new(120f, 10f);

    public float minBackgroundWidth = 120f;

    public float maxBackgroundWidth = 2000f;

    public void Show(string? message)
    {
        DefaultRoot();
        if (message != null && promptText.IsAlive())
        {
            GameplayInputPromptFormatter.SetFormattedText(promptText, message);
        }
        if (rootToToggle.IsAlive())
        {
            rootToToggle.SetActive(true);
        }
        FitBackground(message);
    }

    public void Hide()
    {
        if (rootToToggle.IsAlive())
        {
            rootToToggle.SetActive(false);
        }
    }

    protected override void Awake()
    {
        DefaultRoot();
        if (promptText.IsAlive())
        {
            promptText.HorizontalAlignment = TextHorizontalAlignment.Left;
            promptText.VerticalAlignment = TextVerticalAlignment.Middle;
            ApplyMargins(promptText);
        }
        Hide();
    }

    private void DefaultRoot()
    {
        if (!rootToToggle.IsAlive())
        {
            rootToToggle = SceneObject;
        }
    }

    private void FitBackground(string? message)
    {
        var rect = backgroundRect.IsAlive() ? backgroundRect : rootToToggle?.GetComponent<RectTransform>();
        if (!rect.IsAlive() || !promptText.IsAlive())
        {
            return;
        }
        ApplyMargins(promptText);
        var preferred = promptText.GetPreferredSize(message == null ? "" : promptText.Text, 0f);
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, ClampWidth(preferred.X));
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, Math.Max(0f, preferred.Y));
    }

    // Limits set the wrong way round must not throw: below the minimum the minimum wins, else the maximum does.
    private float ClampWidth(float width)
    {
        if (width < minBackgroundWidth)
        {
            return minBackgroundWidth;
        }
        return width > maxBackgroundWidth ? maxBackgroundWidth : width;
    }

    private void ApplyMargins(TextLabel label)
    {
        var half = textPadding / 2f;
        label.Margins = new Vector4(half.X, half.Y, half.X, half.Y);
    }
}
