/*
 * Checks that GameplayInputPromptView formats a message, fits its background to the text and shows
 * or hides the prompt's root object. The constructor builds a small prompt under a TestHost and
 * wakes the view, which hides the root again, so tests begin with a hidden prompt. Tests then call
 * Show and read the label's text and the size of the background.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.UI;

namespace Zelka.Game.Tests.Prompts;

/// <summary>
/// Headless layout: the default font metrics advance every character half the font size (36: 18 wide) and make a
/// line 1.2 font sizes tall (43.2); a glyph is one font size tall at its own aspect.
/// </summary>
[Collection("Engine statics")]
public sealed class GameplayInputPromptViewTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the host exists before the prompt scope;
    /// Dispose releases them in reverse.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly PromptDeviceScope _prompts = new();
    private readonly SceneObject _root;
    private readonly RectTransform _background;
    private readonly TextLabel _label;
    private readonly GameplayInputPromptView _view;

    public GameplayInputPromptViewTests()
    {
        _root = new SceneObject("Collect Prompt");
        // Kept inactive while it is built, so the view wakes only once its label is assigned.
        _root.SetActive(false);
        _background = _root.AddComponent<RectTransform>();
        // With both anchors on one point the rect does not stretch with a parent, so its size is
        // just the size delta, 500 by 80.
        _background.AnchorMin = _background.AnchorMax = new Vector2(0.5f, 0f);
        _background.SizeDelta = new Vector2(500f, 80f);
        _label = new SceneObject("Text", _root.Transform).AddComponent<TextLabel>();
        _view = _root.AddComponent<GameplayInputPromptView>();
        _view.promptText = _label;
        _root.SetActive(true);
    }

    public void Dispose()
    {
        _prompts.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Waking_aligns_the_label_insets_it_by_half_the_padding_and_hides_the_prompt()
    {
        Assert.False(_root.ActiveSelf);
        Assert.Equal(TextHorizontalAlignment.Left, _label.HorizontalAlignment);
        Assert.Equal(TextVerticalAlignment.Middle, _label.VerticalAlignment);
        // Half the padding on each side, so the padding is 120 across and 10 down, the numbers
        // behind the sizes below.
        Assert.Equal(new Vector4(60f, 5f, 60f, 5f), _label.Margins);
    }

    /// <summary>
    /// Message, width, height. "Go" is 2 x 18 + 120 = 156 wide and 43.2 + 10 = 53.2 tall. Two
    /// hundred characters would need 3720, so the upper limit of 2000 applies.
    /// </summary>
    public static TheoryData<string?, float, float> Sizes => new()
    {
        // A missing message keeps the label's text but measures as an empty line: the narrowest bar.
        { null, 120f, 53.2f },
        { "Go", 156f, 53.2f },
        // Sixteen characters around the E keycap glyph, which is square: 36 wide.
        { "Hold {input:pickup} to pick up", 120f + 18f * 16 + 36f, 53.2f },
        { new string('x', 200), 2000f, 53.2f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Showing_a_message_sizes_the_background_to_it_within_the_width_limits(string? message, float width, float height)
    {
        _view.Show(message);

        Assert.True(_root.ActiveSelf);
        Assert.Equal(width, _background.Size.X, 3);
        Assert.Equal(height, _background.Size.Y, 3);
        Assert.Equal(new Vector2(0.5f, 0f), _background.AnchorMin);
    }

    /// <summary>
    /// Math.Clamp would throw on a minimum above the maximum. Here the minimum is tested first:
    /// "Go" needs 156, below 300, and gets 300; the long message needs 714, which is not below 300
    /// but above 100, and gets 100.
    /// </summary>
    [Theory]
    [InlineData("Go", 300f)]
    [InlineData("A long message for a narrow limit", 100f)]
    public void Limits_set_the_wrong_way_round_clamp_without_throwing(string message, float width)
    {
        _view.minBackgroundWidth = 300f;
        _view.maxBackgroundWidth = 100f;

        _view.Show(message);

        Assert.Equal(width, _background.Size.X, 3);
    }

    [Fact]
    public void Show_formats_the_message_for_the_current_device_and_Hide_hides_the_root()
    {
        // Chosen before Show, which formats the text with the device in use at that moment.
        PromptDeviceScope.Use(GameplayInputPromptDevice.Gamepad);

        _view.Show("Hold {input:pickup} to pick up");
        Assert.Equal("Hold <sprite name=\"xbox_button_a\"> to pick up", _label.Text);
        Assert.NotNull(_label.Glyphs);

        _view.Hide();
        Assert.False(_root.ActiveSelf);
    }

    [Fact]
    public void A_set_background_rect_is_sized_in_place_of_the_roots_own()
    {
        var bar = new SceneObject("Bar", _root.Transform).AddComponent<RectTransform>();
        _view.backgroundRect = bar;

        _view.Show("Go");

        Assert.Equal(new Vector2(156f, 53.2f), bar.Size);
        // The root's own rect must keep its starting size once another background is assigned.
        Assert.Equal(new Vector2(500f, 80f), _background.Size);
    }
}
