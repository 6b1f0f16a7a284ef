using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.UI;

/// <summary>
/// Rich text in a rectangle, on a canvas or, outside any canvas, in the world (its rectangle then measures world
/// units). Layout is redone only when the text, the settings or the rectangle's size change. A typing effect shows
/// the first <see cref="MaxVisibleCharacters"/> laid-out characters (tags never count, a sprite counts as one).
/// </summary>
public sealed class TextLabel : Graphic
{
    private string _text = "";
    private int _maxVisibleCharacters = int.MaxValue;
    private TextLayout? _layout;
    private string? _layoutText;
    private Vector2 _layoutSize;
    private TextLayoutSettings _layoutSettings;

    /// <summary>The metrics labels without their own <see cref="Font"/> use: the backend's fonts once loaded.</summary>
    internal static IFontMetrics DefaultFont { get; set; } = FixedAdvanceFontMetrics.Default;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 36f;

    public bool AutoSize { get; set; }

    public float MinFontSize { get; set; } = 18f;

    public float MaxFontSize { get; set; } = 72f;

    public bool WordWrap { get; set; } = true;

    public bool RichText { get; set; } = true;

    public TextHorizontalAlignment HorizontalAlignment { get; set; }

    public TextVerticalAlignment VerticalAlignment { get; set; }

    /// <summary>Insets from the rectangle's sides: X left, Y top, Z right, W bottom.</summary>
    public Vector4 Margins { get; set; }

    public IFontMetrics? Font { get; set; }

    public GlyphSheet? Glyphs { get; set; }

    /// <summary>Order among world-space labels, drawn after the world (higher on top).</summary>
    public int SortingOrder { get; set; }

    public int MaxVisibleCharacters
    {
        get => _maxVisibleCharacters;
        set => _maxVisibleCharacters = Math.Max(0, value);
    }

    internal override void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
        base.CopySettingsFrom(source, remap);
        var other = (TextLabel)source;
        _text = other._text;
        _maxVisibleCharacters = other._maxVisibleCharacters;
        FontSize = other.FontSize;
        AutoSize = other.AutoSize;
        MinFontSize = other.MinFontSize;
        MaxFontSize = other.MaxFontSize;
        WordWrap = other.WordWrap;
        RichText = other.RichText;
        HorizontalAlignment = other.HorizontalAlignment;
        VerticalAlignment = other.VerticalAlignment;
        Margins = other.Margins;
        Font = other.Font;
        Glyphs = other.Glyphs;
        SortingOrder = other.SortingOrder;
    }

    internal TextLayoutSettings Settings => new()
    {
        Metrics = Font ?? DefaultFont,
        Glyphs = Glyphs,
        FontSize = FontSize,
        AutoSize = AutoSize,
        MinFontSize = MinFontSize,
        MaxFontSize = MaxFontSize,
        WordWrap = WordWrap,
        RichText = RichText,
        Horizontal = HorizontalAlignment,
        Vertical = VerticalAlignment,
        Margins = Margins,
    };

    /// <summary>The current layout, rebuilt at once when anything it depends on has changed.</summary>
    internal TextLayout Layout
    {
        get
        {
            var size = RectTransform.Size;
            var settings = Settings;
            if (_layout == null || !ReferenceEquals(_layoutText, _text) || _layoutSize != size
                || _layoutSettings != settings)
            {
                _layout = TextLayoutEngine.Layout(_text, size, settings);
                _layoutText = _text;
                _layoutSize = size;
                _layoutSettings = settings;
            }
            return _layout;
        }
    }

    public int CharacterCount => Layout.CharacterCount;

    internal bool IsCharacterVisible(int characterIndex) => characterIndex < _maxVisibleCharacters;

    /// <summary>The size this label's text wants when wrapped at <paramref name="width"/> (0: no wrapping), margins included.</summary>
    public Vector2 GetPreferredSize(float width) => GetPreferredSize(_text, width);

    /// <summary>The size another text would want in this label.</summary>
    public Vector2 GetPreferredSize(string text, float width) =>
        TextLayoutEngine.GetPreferredSize(text ?? "", width, Settings);
}
