using System.Text;

namespace Zelka.Engine.UI;

/// <summary>
/// The characters the game can show. Fonts are rasterised once at start-up for exactly these (plus printable
/// ASCII), so the game registers its texts (the text table, the level files, fixed strings) before the window opens.
/// Markup tags are not registered as characters.
/// </summary>
public static class FontCodePoints
{
    private static readonly HashSet<int> Registered = [];
    private static readonly object Gate = new();

    public static void Register(string text)
    {
        var elements = RichTextParser.Parse(text, richText: true, glyphs: null);
        lock (Gate)
        {
            foreach (var element in elements)
            {
                if (element.SpriteName == null && !Rune.IsControl(new Rune(element.CodePoint)))
                {
                    Registered.Add(element.CodePoint);
                }
            }
        }
    }

    public static void Register(IEnumerable<string> texts)
    {
        foreach (var text in texts)
        {
            Register(text);
        }
    }

    /// <summary>Printable ASCII and every registered character, in ascending order.</summary>
    internal static int[] GetAll()
    {
        var all = new SortedSet<int>();
        for (var c = 0x20; c < 0x7F; c++)
        {
            all.Add(c);
        }
        lock (Gate)
        {
            all.UnionWith(Registered);
        }
        return [.. all];
    }

    internal static void Clear()
    {
        lock (Gate)
        {
            Registered.Clear();
        }
    }
}
