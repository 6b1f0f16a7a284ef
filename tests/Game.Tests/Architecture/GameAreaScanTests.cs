/*
 * Checks GameAreaScan on small sources held in memory, with no files read. Area "low" declares a
 * few types, area "high" names them in code, comments or strings, and the tests compare the uses
 * or the error that come out.
 */
namespace Zelka.Game.Tests.Architecture;

public sealed class GameAreaScanTests
{
    /// <summary>
    /// Lamp, LampId and LampSwitched are top-level, the last two without a body. Glow and Bulb are
    /// nested, so naming them from another area must give no use.
    /// </summary>
    private const string Low = """
        public sealed class Lamp
        {
            private enum Glow { Off, On }
            public sealed class Bulb { }
        }
        public readonly record struct LampId(int Value);
        public delegate void LampSwitched(Lamp lamp);
        """;

    [Theory]
    [InlineData("var lamp = new Lamp();", "Lamp")]
    [InlineData("var id = new LampId(3);", "LampId")]
    [InlineData("LampSwitched? onSwitch;", "LampSwitched")]
    [InlineData("var text = $\"{Lamp.Count} lamps\";", "Lamp")]
    [InlineData("var text = $@\"{{no}} {Lamp.Count}\";", "Lamp")]
    [InlineData("// a Lamp in a comment\nvar x = 1;", null)]
    [InlineData("/* a Lamp */ var x = 1;", null)]
    [InlineData("var text = \"Lamp \\\" Lamp\";", null)]
    [InlineData("var text = @\"a \"\"Lamp\"\" here\";", null)]
    [InlineData("var text = $\"{{Lamp}}\";", null)]
    [InlineData("Glow glow; Bulb bulb;", null)]
    [InlineData("var lampPost = LampPost.Tall;", null)]
    public void FindsTheTypesAnotherAreaNamesInCodeOnly(string highCode, string? expected)
    {
        // The snippet becomes the body of a method in Room; the doubled braces turn into the
        // single ones around it. The null rows expect no use.
        var scan = GameAreaScan.Of([("low", "low/Lamp.cs", Low), ("high", "high/Room.cs", $"public sealed class Room {{ void M() {{ {highCode} }} }}")]);

        var used = scan.Uses.Where(u => u.FromArea == "high").Select(u => u.Type).Distinct().ToList();

        Assert.Equal(expected == null ? [] : [expected], used);
        Assert.DoesNotContain(scan.Uses, u => u.FromArea == "low");
    }

    [Fact]
    public void ATypeNameDeclaredInTwoAreasIsReported()
    {
        var error = Assert.Throws<InvalidOperationException>(() =>
            GameAreaScan.Of([("low", "low/Lamp.cs", Low), ("high", "high/Lamp.cs", "public sealed class Lamp { }")]));
        // The area given first is named first, since its type is already in the map when the
        // second one arrives.
        Assert.Contains("Lamp in low and high", error.Message);
    }
}
