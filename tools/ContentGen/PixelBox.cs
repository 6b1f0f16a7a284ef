namespace Zelka.ContentGen;

/// <summary>Pixels from (Left, Top) up to but not including (Right, Bottom).</summary>
internal readonly record struct PixelBox(int Left, int Top, int Right, int Bottom)
{
    public static PixelBox Around(float cx, float cy, float radius) =>
        new((int)(cx - radius) - 2, (int)(cy - radius) - 2, (int)(cx + radius) + 3, (int)(cy + radius) + 3);
}
