using Raylib_cs;
using Zelka.ContentGen;

// Regenerates the input prompt glyph sheet and the localized pictures under content/Resources.
// raylib rasterises the fonts in a hidden window, so run it under a display: xvfb-run -a dotnet run --project tools/ContentGen
// Options: --fonts DIR (default content/fonts), --out DIR (default content/Resources).

string? fonts = null;
string? output = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--fonts" when i + 1 < args.Length:
            fonts = args[++i];
            break;
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        default:
            Console.Error.WriteLine($"Unknown argument {args[i]}. Usage: ContentGen [--fonts DIR] [--out DIR]");
            return 2;
    }
}

var root = FindRepoRoot();
fonts ??= Path.Combine(root, "content", "fonts");
output ??= Path.Combine(root, "content", "Resources");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(64, 64, "ContentGen");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("No window: run under a display (xvfb-run -a).");
    return 1;
}
try
{
    using var text = new TextRaster(fonts);
    GlyphSheetArt.Generate(text, Path.Combine(output, "InputPrompts"));
    PictureArt.Generate(text, Path.Combine(output, "UI"));
    Console.WriteLine($"Wrote the glyph sheet and pictures under {output}");
    return 0;
}
finally
{
    Raylib.CloseWindow();
}

static string FindRepoRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Zelka.slnx")))
        {
            return dir.FullName;
        }
    }
    throw new InvalidOperationException("Run from inside the repository (Zelka.slnx not found).");
}
