/*
 * Finds dependencies between areas by text alone, without compiling anything. OfGameSource
 * collects the files and passes them to Of, which tests can also call with sources written in
 * memory. Of first strips each source with CodeOnly, then maps the top-level types to their areas,
 * and only then looks up the identifiers of each file in that map. The stripping has to come
 * first, since a brace or a type name inside a comment or string would upset both later steps. The
 * finished scan is handed out through read-only properties.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Zelka.Game.Tests.Architecture;

/// <summary>
/// Which game area uses which, read from the source: the types each folder of src/Game declares at the top of its
/// files, and every place another folder's code names one of them (comments and string texts left out).
/// </summary>
internal sealed partial class GameAreaScan
{
    /// <summary>A type declared in one area and named by code in another.</summary>
    public readonly record struct Use(string FromArea, string ToArea, string Type, string File);

    /// <summary>
    /// Keyed by the bare type name, without namespace or type parameters, and compared by exact
    /// case.
    /// </summary>
    public IReadOnlyDictionary<string, string> AreaOfType { get; }

    /// <summary>
    /// Holds one entry per mention, so the same use can occur many times. An area naming its own
    /// types adds nothing.
    /// </summary>
    public IReadOnlyList<Use> Uses { get; }

    /// <summary>
    /// Distinct and in ordinal order. Areas come from the scanned files, so a folder without a
    /// scanned .cs file is absent.
    /// </summary>
    public IReadOnlyList<string> Areas { get; }

    private GameAreaScan(IReadOnlyList<string> areas, Dictionary<string, string> areaOfType, List<Use> uses)
    {
        Areas = areas;
        AreaOfType = areaOfType;
        Uses = uses;
    }

    /// <summary>Scans files given as (area, path shown in messages, source text).</summary>
    public static GameAreaScan Of(IEnumerable<(string Area, string File, string Source)> files)
    {
        // Made into a list because it is walked three times; a lazy sequence would strip the
        // sources again on each pass.
        var code = files.Select(f => (f.Area, f.File, Code: CodeOnly(f.Source))).ToList();
        var areaOfType = new Dictionary<string, string>(StringComparer.Ordinal);
        var twice = new List<string>();
        foreach (var (area, file, text) in code)
        {
            foreach (var type in TopLevelTypes(text))
            {
                // The same name twice within one area is accepted, as with a partial class spread
                // over files. In two areas it would leave the owner ambiguous, so the clashes are
                // collected and thrown together.
                if (areaOfType.TryGetValue(type, out var other) && other != area)
                {
                    twice.Add($"{type} in {other} and {area} ({file})");
                }
                areaOfType[type] = area;
            }
        }
        if (twice.Count > 0)
        {
            throw new InvalidOperationException("A type name is declared in two areas: " + string.Join("; ", twice));
        }

        // Needs the complete map, because a file may name a type whose declaring file comes later
        // in the list.
        var uses = new List<Use>();
        foreach (var (area, file, text) in code)
        {
            foreach (var name in Identifiers(text))
            {
                // The match is by spelling, not by meaning: a property or local called exactly
                // like another area's type counts as a use too.
                if (areaOfType.TryGetValue(name, out var owner) && owner != area)
                {
                    uses.Add(new Use(area, owner, name, file));
                }
            }
        }
        var areas = code.Select(f => f.Area).Distinct().Order(StringComparer.Ordinal).ToList();
        return new GameAreaScan(areas, areaOfType, uses);
    }

    /// <summary>Every .cs file of src/Game, its area being its first folder.</summary>
    public static GameAreaScan OfGameSource()
    {
        var root = Path.Combine(TestPaths.RepoRoot, "src", "Game");
        var files = new List<(string, string, string)>();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes on every platform let the folder tests below and the paths in
            // messages work the same on Windows.
            var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            var slash = relative.IndexOf('/');
            // A file directly in src/Game has no slash and so belongs to no area; obj and bin hold
            // build output. For "ui/menus/Title.cs" the slash is at 2 and the area is "ui".
            if (slash < 0 || relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal))
            {
                continue;
            }
            files.Add((relative[..slash], "src/Game/" + relative, File.ReadAllText(path)));
        }
        return Of(files);
    }

    /// <summary>The names of the types declared outside any other type's braces.</summary>
    internal static IEnumerable<string> TopLevelTypes(string code)
    {
        // Expects text from CodeOnly, as a brace left in a string would shift the depth. Depth
        // counts from the start of the file, so types under a file-scoped namespace sit at depth
        // zero.
        var depth = 0;
        // Start of the current header, the text since the last top-level closing brace or
        // semicolon. A declaration is read from that slice once its opening brace or semicolon is
        // reached.
        var lastDepthZero = 0;
        for (var i = 0; i < code.Length; i++)
        {
            if (code[i] == '{')
            {
                if (depth == 0)
                {
                    foreach (var type in Declarations(code[lastDepthZero..i]))
                    {
                        yield return type;
                    }
                }
                depth++;
            }
            else if (code[i] == '}')
            {
                depth--;
                if (depth == 0)
                {
                    // The next header starts behind the finished body, which keeps nested types
                    // and members out of it.
                    lastDepthZero = i + 1;
                }
            }
            else if (code[i] == ';' && depth == 0)
            {
                // A body-less declaration: a record with only a parameter list, or a delegate.
                foreach (var type in Declarations(code[lastDepthZero..i]))
                {
                    yield return type;
                }
                lastDepthZero = i + 1;
            }
        }
    }

    private static IEnumerable<string> Declarations(string header)
    {
        foreach (Match match in DeclarationPattern().Matches(header))
        {
            yield return match.Groups["name"].Value;
        }
    }

    private static IEnumerable<string> Identifiers(string code)
    {
        foreach (Match match in IdentifierPattern().Matches(code))
        {
            yield return match.Value;
        }
    }

    /// <summary>
    /// The source with comments, character literals and string texts blanked out; the holes of an interpolated
    /// string stay, as they are code.
    /// </summary>
    internal static string CodeOnly(string source)
    {
        var code = new StringBuilder(source.Length);
        var i = 0;
        while (i < source.Length)
        {
            var c = source[i];
            var next = i + 1 < source.Length ? source[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                // The newline itself is not skipped; the next round copies it, so the lines stay
                // apart.
                while (i < source.Length && source[i] != '\n')
                {
                    i++;
                }
            }
            else if (c == '/' && next == '*')
            {
                // An unclosed comment runs to the end of the source. The space keeps the names on
                // both sides from joining into one.
                var end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? source.Length : end + 2;
                code.Append(' ');
            }
            else if (c == '\'')
            {
                // Handled like a string, because a literal such as '"' or '{' would otherwise open
                // a string or change the brace depth.
                i = SkipQuoted(source, i + 1, '\'', verbatim: false, interpolated: false, code);
            }
            else if (c == '"' || ((c == '$' || c == '@') && (next == '"' || next == '$' || next == '@')))
            {
                var verbatim = false;
                var interpolated = false;
                while (source[i] != '"')
                {
                    verbatim |= source[i] == '@';
                    interpolated |= source[i] == '$';
                    i++;
                }
                i = SkipQuoted(source, i + 1, '"', verbatim, interpolated, code);
            }
            else
            {
                code.Append(c);
                i++;
            }
        }
        return code.ToString();
    }

    // Returns the index after the closing quote; copies only interpolation holes into code.
    private static int SkipQuoted(string source, int i, char quote, bool verbatim, bool interpolated, StringBuilder code)
    {
        code.Append(' ');
        while (i < source.Length)
        {
            var c = source[i];
            if (!verbatim && c == '\\')
            {
                // Steps over the escaped character as well, so \" does not end the literal. This
                // can pass the end of the source, which the callers' length checks allow for.
                i += 2;
            }
            else if (c == quote)
            {
                // In a verbatim string a doubled quote is text, and only a single one closes it.
                if (verbatim && i + 1 < source.Length && source[i + 1] == quote)
                {
                    i += 2;
                    continue;
                }
                return i + 1;
            }
            else if (interpolated && c == '{')
            {
                // A doubled brace is a literal brace, not the start of a hole.
                if (i + 1 < source.Length && source[i + 1] == '{')
                {
                    i += 2;
                    continue;
                }
                // Counts nested braces to find the end of the hole. Its outer pair is not copied,
                // so $"{a}{b}" becomes " a b ", with the two names apart and the brace depth
                // unchanged.
                var depth = 1;
                i++;
                while (i < source.Length && depth > 0)
                {
                    depth += source[i] == '{' ? 1 : source[i] == '}' ? -1 : 0;
                    if (depth > 0)
                    {
                        code.Append(source[i]);
                    }
                    i++;
                }
                code.Append(' ');
            }
            else
            {
                i++;
            }
        }
        return i;
    }

    /// <summary>
    /// The optional second keyword makes "record struct LampId" yield LampId and not "struct". For
    /// a delegate the return type is matched lazily, up to the first name followed by &lt; or (, so
    /// "delegate void LampSwitched(" yields LampSwitched.
    /// </summary>
    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+(?:class\s+|struct\s+)?(?<name>[A-Za-z_]\w*)|\bdelegate\s+[\w<>\[\]?,\s.]+?\s(?<name>[A-Za-z_]\w*)\s*[<(]")]
    private static partial Regex DeclarationPattern();

    /// <summary>
    /// Takes whole words, so LampPost is one identifier and never counts as a use of Lamp.
    /// </summary>
    [GeneratedRegex(@"\b[A-Za-z_]\w*")]
    private static partial Regex IdentifierPattern();
}
