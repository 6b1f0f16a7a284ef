/*
 * Pins down how a raw dialogue line splits into a speaker and the text to show. ParseLine handles
 * one line, ParseLines a list by trimming and filtering it, and IsColonChar tells which characters
 * count as a colon.
 */
using static DialogueLineParser;

namespace Zelka.Game.Tests.Dialogue;

public sealed class DialogueLineParserTests
{
    /// <summary>
    /// A Latin tag stands before a pipe, in any case and with spaces round it; 我, 他 and 她 stand
    /// before a colon. Anything else leaves the trimmed line whole, with no speaker. A Latin tag
    /// without text is not a tag, so "self|   " shows as "self|", whereas "她：" keeps its speaker
    /// with empty text.
    /// </summary>
    [Theory]
    [InlineData("self| Hello there", DialogueSpeaker.Self, "Hello there")]
    [InlineData("  SHE  |Run.", DialogueSpeaker.Other, "Run.")]
    [InlineData("i|me", DialogueSpeaker.Self, "me")]
    [InlineData("Me|x", DialogueSpeaker.Self, "x")]
    [InlineData("him|x", DialogueSpeaker.Other, "x")]
    [InlineData("Other|Wake up... no, not yet.", DialogueSpeaker.Other, "Wake up... no, not yet.")]
    [InlineData("|no tag", DialogueSpeaker.None, "|no tag")]
    [InlineData("self|   ", DialogueSpeaker.None, "self|")]
    [InlineData("  Narrator|The end.  ", DialogueSpeaker.None, "Narrator|The end.")]
    [InlineData("我：这是哪儿？", DialogueSpeaker.Self, "这是哪儿？")]
    [InlineData("他: 快走", DialogueSpeaker.Other, "快走")]
    [InlineData("她：", DialogueSpeaker.Other, "")]
    [InlineData("我", DialogueSpeaker.None, "我")]
    [InlineData("你：谁？", DialogueSpeaker.None, "你：谁？")]
    [InlineData("她|跟着我", DialogueSpeaker.None, "她|跟着我")]
    [InlineData(" \t ", DialogueSpeaker.None, "")]
    [InlineData("", DialogueSpeaker.None, "")]
    public void ALineGivesItsSpeakerAndTheTextToShow(string raw, DialogueSpeaker speaker, string displayText)
    {
        var parsed = ParseLine(raw);

        Assert.Equal(speaker, parsed.Speaker);
        Assert.Equal(displayText, parsed.DisplayText);
        // RawLine keeps the input untouched, outer spaces included.
        Assert.Equal(raw, parsed.RawLine);
    }

    [Fact]
    public void AMissingLineGivesNoSpeakerNoTextAndTheMissingLine()
    {
        var parsed = ParseLine(null);

        Assert.Equal(DialogueSpeaker.None, parsed.Speaker);
        Assert.Equal("", parsed.DisplayText);
        Assert.Null(parsed.RawLine);
    }

    [Fact]
    public void ParsingSeveralLinesSkipsBlankEntriesAndTrimsTheRest()
    {
        var parsed = ParseLines(["  self|a  ", null, "", "   ", "她：b"]);

        // Entries are trimmed before parsing, so here RawLine is "self|a" without its spaces. A
        // null list gives an empty result.
        Assert.Equal([(DialogueSpeaker.Self, "a", "self|a"), (DialogueSpeaker.Other, "b", "她：b")],
            parsed.Select(p => (p.Speaker, p.DisplayText, p.RawLine)));
        Assert.Empty(ParseLines(null));
    }

    [Theory]
    [InlineData(':', true)]
    [InlineData('\uFF1A', true)]
    [InlineData('|', false)]
    public void BothColonsCountAsColons(char c, bool expected) => Assert.Equal(expected, IsColonChar(c));
}
