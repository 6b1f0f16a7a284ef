/*
 * Exercises ThrowLauncher.TryGetTemplatePrototype with the controller of a fresh ThrowsFixture: a
 * known template gives one inactive copy that is handed out again while it lives, and a null,
 * empty or unknown name gives null.
 */
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.Throws;

[Collection("Engine statics")]
public sealed class ThrowLauncherTests
{
    [Fact]
    public void ATemplateCopyIsBuiltOnceAsleepAndBuiltAgainOnlyAfterItIsGone()
    {
        using var fixture = new ThrowsFixture();
        var launcher = new ThrowLauncher(fixture.Controller, new(), new());
        var template = fixture.Controller.sensorBombPrefab;

        var first = launcher.TryGetTemplatePrototype(template);
        Assert.NotNull(first);
        Assert.False(first.ActiveInHierarchy);
        Assert.Same(first, launcher.TryGetTemplatePrototype(template));

        EngineObject.Destroy(first);
        // A frame runs between the destruction and the next request, so the launcher is asked only
        // once the first copy is gone.
        fixture.Host.Step();
        var second = launcher.TryGetTemplatePrototype(template);

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.False(second.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("No Such Template")]
    public void ATemplateNameThatNamesNothingGivesNoCopy(string? template)
    {
        using var fixture = new ThrowsFixture();
        var launcher = new ThrowLauncher(fixture.Controller, new(), new());

        Assert.Null(launcher.TryGetTemplatePrototype(template));
    }
}
