/*
 * Checks how GameplayInputPromptFormatter replaces input tokens in a text with sprite tags, or
 * with plain words when the glyph sheet is missing. A PromptDeviceScope sets up the sheet's
 * presence for each check, and its Use method then picks the device; without that call the
 * expected texts are the keyboard ones. Log.Capture collects what the formatter logs, so the tests
 * can require one warning or none.
 */
using Zelka.Engine.Core;
using Zelka.Engine.UI;

namespace Zelka.Game.Tests.Prompts;

/// <summary>
/// Device and glyph sheet are shared static state, so these tests must not run in parallel with
/// others that change them.
/// </summary>
[Collection("Engine statics")]
public sealed class GameplayInputPromptFormatterTests
{
    /// <summary>
    /// Short names that keep the rows of the token table readable.
    /// </summary>
    private const GameplayInputPromptDevice Keys = GameplayInputPromptDevice.KeyboardMouse;
    private const GameplayInputPromptDevice Pad = GameplayInputPromptDevice.Gamepad;
    private const GameplayInputPromptDevice Touch = GameplayInputPromptDevice.Mobile;

    /// <summary>
    /// Builds the sprite tag the formatter is expected to write for a glyph name.
    /// </summary>
    private static string S(string name) => $"<sprite name=\"{name}\">";

    /// <summary>Token, device, the text with the glyph sheet, the text without it.</summary>
    public static TheoryData<string, GameplayInputPromptDevice, string, string> TokenTable => new()
    {
        { "move", Keys, $"{S("keyboard_w")} {S("keyboard_a")} {S("keyboard_s")} {S("keyboard_d")}", "W A S D" },
        { "move", Pad, $"{S("xbox_stick_l")} / {S("xbox_dpad")}", "Left stick / D-pad" },
        { "aim", Keys, "Mouse", "Mouse" },
        { "aim", Pad, S("xbox_stick_r"), "Right stick" },
        { "fire", Keys, S("mouse_left"), "Left click" },
        { "fire", Pad, S("xbox_rt"), "RT" },
        { "aim_mode", Keys, S("keyboard_shift"), "Shift" },
        { "aim_mode", Pad, S("xbox_lt"), "LT" },
        { "confirm", Keys, S("keyboard_space"), "Space" },
        { "confirm", Pad, S("xbox_button_a"), "A" },
        { "pickup", Keys, S("keyboard_e"), "E" },
        { "pickup", Pad, S("xbox_button_a"), "A" },
        { "gun", Keys, S("keyboard_1"), "1" },
        { "gun", Pad, S("xbox_lb"), "LB" },
        { "sensor", Keys, S("keyboard_2"), "2" },
        { "sensor", Pad, S("xbox_rb"), "RB" },
        { "restart", Keys, S("keyboard_escape"), "Esc" },
        { "restart", Pad, S("xbox_button_y"), "Y" },
        { "exit", Keys, S("keyboard_escape"), "Esc" },
        { "exit", Pad, S("xbox_button_start"), "Menu" },
        { "pickup", Touch, S("mobile_collect"), "Collect" },
        { "fire", Touch, "", "" },
        { "move", Touch, "", "" },
        { "exit", Touch, "", "" },
    };

    /// <summary>
    /// Runs each row twice, once per sheet state. Touch has no text for fire, move and exit, so
    /// those tokens vanish: the "fire" row expects "[] x " both with the sheet and without it.
    /// </summary>
    [Theory]
    [MemberData(nameof(TokenTable))]
    public void Each_token_becomes_the_glyph_of_the_device_in_use_or_its_word_without_the_sheet(
        string token, GameplayInputPromptDevice device, string withSheet, string withoutSheet)
    {
        // Doubled braces give literal ones, so "fire" becomes "[{input:fire}] x {input:fire}".
        // Using the token twice, with text around it, shows that each occurrence is replaced and
        // the rest is kept.
        var raw = $"[{{input:{token}}}] x {{input:{token}}}";

        using (new PromptDeviceScope(withGlyphSheet: true))
        {
            // The device is chosen inside the scope, and again in the second block, since each
            // block opens a scope of its own.
            PromptDeviceScope.Use(device);
            Assert.Equal($"[{withSheet}] x {withSheet}", GameplayInputPromptFormatter.Format(raw));
        }
        using (new PromptDeviceScope(withGlyphSheet: false))
        {
            // A missing sheet makes the formatter log a warning; the capture collects it here, and
            // another test checks it.
            using var capture = Log.Capture();
            PromptDeviceScope.Use(device);
            Assert.Equal($"[{withoutSheet}] x {withoutSheet}", GameplayInputPromptFormatter.Format(raw));
        }
    }

    /// <summary>
    /// The last text holds three tokens that must survive: an unknown name, a known name in the
    /// wrong case, and one without its closing brace.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Press {input:jump} or {input:Fire} to {input:fire")]
    public void Missing_texts_and_unknown_tokens_stay_as_they_are(string? raw)
    {
        using var scope = new PromptDeviceScope();
        using var capture = Log.Capture();

        Assert.Equal(raw, GameplayInputPromptFormatter.Format(raw));
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void A_missing_glyph_sheet_warns_once_with_its_path_and_is_not_loaded_again()
    {
        using var scope = new PromptDeviceScope(withGlyphSheet: false);
        using var capture = Log.Capture();
        // Rich text starts switched off, so finding it on later proves that the formatter set it.
        var label = new TextLabel { RichText = false };

        var first = GameplayInputPromptFormatter.Format("{input:fire} Fire");
        GameplayInputPromptFormatter.SetFormattedText(label, "{input:sensor} Select sensor, {input:fire} throw");
        // Third use of the missing sheet, after Format and SetFormattedText; the single warning
        // below covers them all.
        GameplayInputPromptFormatter.ApplySpriteAsset(label);

        Assert.Equal("Left click Fire", first);
        // Without the sheet, the keyboard's words stand in for the glyphs: "2" for sensor and
        // "Left click" for fire.
        Assert.Equal("2 Select sensor, Left click throw", label.Text);
        Assert.True(label.RichText);
        Assert.Null(label.Glyphs);
        // Assert.Single fails on zero or several entries and returns the only one for the checks
        // that follow.
        var warning = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("[GameplayInputPromptFormatter]", warning.Message);
        Assert.Contains(GameplayInputPromptFormatter.SpriteAssetResourcePath, warning.Message);
    }

    [Fact]
    public void A_label_gets_the_glyph_sheet_rich_text_and_the_formatted_text()
    {
        using var scope = new PromptDeviceScope();
        using var capture = Log.Capture();
        var label = new TextLabel { RichText = false };
        PromptDeviceScope.Use(Pad);

        GameplayInputPromptFormatter.SetFormattedText(label, "Hold {input:exit} to return to title");
        // A null label must be ignored: no exception, and no log entry in the capture checked
        // below.
        GameplayInputPromptFormatter.SetFormattedText(null, "{input:exit}");

        Assert.Equal("Hold <sprite name=\"xbox_button_start\"> to return to title", label.Text);
        Assert.True(label.RichText);
        Assert.NotNull(label.Glyphs);
        // A label needs the sheet itself as well as the tag, so the glyph named in the text is
        // looked up in it.
        Assert.True(label.Glyphs.TryGetGlyph("xbox_button_start", out _));
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void Every_token_follows_a_device_change_at_the_next_format()
    {
        using var scope = new PromptDeviceScope();
        const string raw = "{input:move} Move, {input:aim} aim";

        // Formatted before the switch and compared after it: each call reads the device in use at
        // that moment, and text already returned does not change.
        var keyboard = GameplayInputPromptFormatter.Format(raw);
        PromptDeviceScope.Use(Pad);
        var gamepad = GameplayInputPromptFormatter.Format(raw);

        Assert.StartsWith(S("keyboard_w"), keyboard);
        // Aiming with the mouse has no glyph, so the word appears even with the sheet loaded.
        Assert.EndsWith("Mouse aim", keyboard);
        Assert.Equal($"{S("xbox_stick_l")} / {S("xbox_dpad")} Move, {S("xbox_stick_r")} aim", gamepad);
    }
}
