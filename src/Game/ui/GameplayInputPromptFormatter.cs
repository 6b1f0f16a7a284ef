using System.Diagnostics.CodeAnalysis;
using Zelka.Engine.Core;
using Zelka.Engine.Resources;
using Zelka.Engine.UI;

/// <summary>
/// Replaces the input tokens of player-facing texts ("{input:fire}") with the glyph of the control that does that job
/// on the device in use, or with a short word while the glyph sheet is missing.
/// </summary>
public static class GameplayInputPromptFormatter
{
    public const string SpriteAssetResourcePath = "InputPrompts/ZelkInputPrompts";

    private static GlyphSheet? _spriteAsset;
    private static bool _spriteAssetLoadAttempted;

    /// <summary>The tokens in the order they are replaced, each with its keyboard-and-mouse and gamepad forms.</summary>
    private static readonly (string Token, Prompt Keyboard, Prompt Gamepad)[] Tokens =
    [
        ("{input:move}",
            new(" ", ("keyboard_w", "W"), ("keyboard_a", "A"), ("keyboard_s", "S"), ("keyboard_d", "D")),
            new(" / ", ("xbox_stick_l", "Left stick"), ("xbox_dpad", "D-pad"))),
        ("{input:aim}", new("", (null, "Mouse")), new("", ("xbox_stick_r", "Right stick"))),
        ("{input:fire}", new("", ("mouse_left", "Left click")), new("", ("xbox_rt", "RT"))),
        ("{input:aim_mode}", new("", ("keyboard_shift", "Shift")), new("", ("xbox_lt", "LT"))),
        ("{input:confirm}", new("", ("keyboard_space", "Space")), new("", ("xbox_button_a", "A"))),
        ("{input:pickup}", new("", ("keyboard_e", "E")), new("", ("xbox_button_a", "A"))),
        ("{input:gun}", new("", ("keyboard_1", "1")), new("", ("xbox_lb", "LB"))),
        ("{input:sensor}", new("", ("keyboard_2", "2")), new("", ("xbox_rb", "RB"))),
        // Restart and exit share Escape on the keyboard: a short press restarts, a long hold leaves.
        ("{input:restart}", new("", ("keyboard_escape", "Esc")), new("", ("xbox_button_y", "Y"))),
        ("{input:exit}", new("", ("keyboard_escape", "Esc")), new("", ("xbox_button_start", "Menu"))),
    ];

    private const string PickupToken = "{input:pickup}";
    private static readonly Prompt MobilePickup = new("", ("mobile_collect", "Collect"));

    /// <summary>The text with every known token replaced for the device resolved now; other text stays as it is.</summary>
    [return: NotNullIfNotNull(nameof(rawText))]
    public static string? Format(string? rawText)
    {
        if (string.IsNullOrEmpty(rawText))
        {
            return rawText;
        }
        var text = rawText;
        var device = GameplayInputPromptDeviceTracker.CurrentDevice;
        foreach (var (token, keyboard, gamepad) in Tokens)
        {
            if (!text.Contains(token, StringComparison.Ordinal))
            {
                continue;
            }
            var glyphs = GetSpriteAsset() != null;
            var replacement = device switch
            {
                GameplayInputPromptDevice.Gamepad => gamepad.Render(glyphs),
                GameplayInputPromptDevice.Mobile => token == PickupToken ? MobilePickup.Render(glyphs) : "",
                _ => keyboard.Render(glyphs),
            };
            text = text.Replace(token, replacement, StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>Puts the formatted text into a rich-text label, with the glyph sheet when it has loaded.</summary>
    public static void SetFormattedText(TextLabel? text, string? rawText)
    {
        if (text == null)
        {
            return;
        }
        ApplySpriteAsset(text);
        text.RichText = true;
        text.Text = Format(rawText) ?? "";
    }

    /// <summary>Gives a label the glyph sheet (for callers that format their lines themselves).</summary>
    public static void ApplySpriteAsset(TextLabel? text)
    {
        var sheet = GetSpriteAsset();
        if (text != null && sheet != null)
        {
            text.Glyphs = sheet;
        }
    }

    /// <summary>Forgets the sheet so the next need loads it again (tests that swap the content root).</summary>
    internal static void ForgetSpriteAsset()
    {
        _spriteAsset = null;
        _spriteAssetLoadAttempted = false;
    }

    /// <summary>The sheet, loaded on first need once per process; a failure is remembered and warned about once.</summary>
    private static GlyphSheet? GetSpriteAsset()
    {
        if (!_spriteAssetLoadAttempted)
        {
            _spriteAssetLoadAttempted = true;
            _spriteAsset = Resources.Load<GlyphSheet>(SpriteAssetResourcePath);
            if (_spriteAsset == null)
            {
                Log.Warning($"[GameplayInputPromptFormatter] Glyph sheet \"{SpriteAssetResourcePath}\" could not be loaded; prompts show words instead of glyphs.");
            }
        }
        return _spriteAsset;
    }

    /// <summary>One token's form on one device: glyphs (or, without the sheet, their words) joined by a separator.</summary>
    private sealed class Prompt(string separator, params (string? Glyph, string Word)[] parts)
    {
        public string Render(bool glyphs) =>
            string.Join(separator, parts.Select(p => glyphs && p.Glyph != null ? $"<sprite name=\"{p.Glyph}\">" : p.Word));
    }
}
