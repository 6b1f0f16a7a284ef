/// <summary>
/// Turns one raw dialogue line into a speaker and the text to show: "self|text" or "other|text" (with the tags'
/// synonyms, any case), or one Chinese speaker character and a colon ("我：text"); anything else is shown whole.
/// </summary>
public static class DialogueLineParser
{
    public enum DialogueSpeaker
    {
        None = 0,
        Self = 1,
        Other = 2,
    }

    /// <summary>One parsed line; <see cref="RawLine"/> is the line as it was passed, null for a missing one.</summary>
    public readonly record struct ParsedLine(DialogueSpeaker Speaker, string DisplayText, string? RawLine);

    public static ParsedLine ParseLine(string? rawLine)
    {
        // A blank line gives no speaker and empty text, but RawLine still tells null from
        // whitespace.
        if (string.IsNullOrWhiteSpace(rawLine))
        {
            return new ParsedLine(DialogueSpeaker.None, "", rawLine);
        }
        var line = rawLine.Trim();
        // The tagged form is tried first; if it fails, the second parser overwrites both out
        // values.
        if (TryParseTaggedLine(line, out var speaker, out var text) || TryParseChineseSpeakerLine(line, out speaker, out text))
        {
            return new ParsedLine(speaker, text, rawLine);
        }
        return new ParsedLine(DialogueSpeaker.None, line, rawLine);
    }

    /// <summary>
    /// Blank entries are dropped, so result indexes can differ from input indexes, and RawLine
    /// holds the trimmed line: " a ", "", "b" gives two entries, the first with RawLine "a".
    /// </summary>
    public static List<ParsedLine> ParseLines(IEnumerable<string?>? rawLines)
    {
        var parsed = new List<ParsedLine>();
        if (rawLines == null)
        {
            return parsed;
        }
        foreach (var rawLine in rawLines)
        {
            if (!string.IsNullOrWhiteSpace(rawLine))
            {
                parsed.Add(ParseLine(rawLine.Trim()));
            }
        }
        return parsed;
    }

    public static bool IsColonChar(char c) => c is ':' or '\uFF1A';

    private static bool TryParseTaggedLine(string line, out DialogueSpeaker speaker, out string displayText)
    {
        speaker = DialogueSpeaker.None;
        displayText = "";
        var bar = line.IndexOf('|');
        // Covers both no bar (-1) and a leading bar (0). Only the first bar splits, so "self|a|b"
        // shows "a|b".
        if (bar <= 0)
        {
            return false;
        }
        var text = line[(bar + 1)..].TrimStart();
        // A tag with nothing after it is not a tagged line, so "self|" is shown whole.
        if (text.Length == 0)
        {
            return false;
        }
        speaker = line[..bar].Trim().ToLowerInvariant() switch
        {
            "self" or "me" or "i" => DialogueSpeaker.Self,
            "other" or "he" or "him" or "she" or "her" => DialogueSpeaker.Other,
            _ => DialogueSpeaker.None,
        };
        // An unknown tag also fails, so "note|x" keeps its prefix on screen.
        if (speaker == DialogueSpeaker.None)
        {
            return false;
        }
        displayText = text;
        return true;
    }

    private static bool TryParseChineseSpeakerLine(string line, out DialogueSpeaker speaker, out string displayText)
    {
        speaker = DialogueSpeaker.None;
        displayText = "";
        // The length test must come first, as it guards line[1]. Both the ASCII and the full-width
        // colon count.
        if (line.Length < 2 || line[1] is not (':' or '\uFF1A'))
        {
            return false;
        }
        speaker = line[0] switch
        {
            '\u6211' => DialogueSpeaker.Self,
            '\u4ED6' or '\u5979' => DialogueSpeaker.Other,
            _ => DialogueSpeaker.None,
        };
        if (speaker == DialogueSpeaker.None)
        {
            return false;
        }
        // Unlike the tagged form, empty text is accepted here: "我：" gives Self with "", while "我：
        // 你好" gives Self with "你好".
        displayText = line[2..].TrimStart();
        return true;
    }
}
