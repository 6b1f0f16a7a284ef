/*
 * Holds a colour as four floats, with hex parsing, blending, channel-wise arithmetic and
 * conversion to and from hue, saturation and value. Each operation returns a new value, as the
 * struct is immutable. The operators and LerpUnclamped do not clamp, so results can leave [0, 1].
 * Both hue conversions split the colour circle into six sectors and scale it to [0, 1] outside.
 */
using System.Numerics;

namespace Zelka.Engine.Core;

/// <summary>A linear RGBA colour with float channels, normally in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    internal static Color Red => new(1f, 0f, 0f);
    internal static Color Green => new(0f, 1f, 0f);
    internal static Color Blue => new(0f, 0f, 1f);
    internal static Color Yellow => new(1f, 0.92f, 0.016f);
    internal static Color Gray => new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public Vector4 ToVector4() => new(R, G, B, A);

    internal static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>From 0-255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the # is optional); false for anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Callers that ignore the result get white on failure.
        color = White;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        var hex = text.Trim().TrimStart('#');
        if ((hex.Length != 6 && hex.Length != 8)
            || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var value))
        {
            return false;
        }
        if (hex.Length == 6)
        {
            // Moves the six digits up and adds an opaque alpha, so both lengths unpack alike:
            // FF8000 becomes FF8000FF.
            value = (value << 8) | 0xFF;
        }
        color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A t outside [0, 1] extrapolates: from 0 to 1 at 1.5 gives 1.5.
    /// </summary>
    internal static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Alpha is multiplied too, so tinting with a half-transparent colour halves the opacity.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>Hue, saturation and value, each in [0, 1].</summary>
    public static void RgbToHsv(Color color, out float h, out float s, out float v)
    {
        var max = MathF.Max(color.R, MathF.Max(color.G, color.B));
        var min = MathF.Min(color.R, MathF.Min(color.G, color.B));
        var delta = max - min;
        v = max;
        // Black would divide by zero, so its saturation is set to 0.
        s = max <= 0f ? 0f : delta / max;
        // Greys have no hue; 0 stands in and avoids dividing by a zero delta.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        float hue;
        if (max == color.R)
        {
            // Runs from -1 to 1 around red, negative when blue exceeds green. The other branches
            // centre on 2 for green and 4 for blue.
            hue = (color.G - color.B) / delta % 6f;
        }
        else if (max == color.G)
        {
            hue = (color.B - color.R) / delta + 2f;
        }
        else
        {
            hue = (color.R - color.G) / delta + 4f;
        }
        // Wraps the negative hues: (1, 0, 0.5) gives -0.5 / 6, which becomes about 0.917.
        h = Mathf.Repeat(hue / 6f, 1f);
    }

    /// <summary>An opaque colour from hue, saturation and value in [0, 1] (hue wraps).</summary>
    internal static Color HsvToRgb(float h, float s, float v)
    {
        h = Mathf.Repeat(h, 1f) * 6f;
        s = Math.Clamp(s, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f);
        // The remainder keeps the sector in 0 to 5 even if h comes out as exactly 6.
        var sector = (int)MathF.Floor(h) % 6;
        var f = h - MathF.Floor(h);
        // p is the lowest channel, q falls across the sector and t rises. For h = 0.25 with s = v
        // = 1, the scaled hue 1.5 gives sector 1 and f = 0.5, so the result is (0.5, 1, 0).
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
