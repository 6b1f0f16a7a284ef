namespace Zelka.Engine.Tests.Rendering;

/// <summary>raylib allows one window per process: every test that draws shares it here, one at a time.</summary>
[CollectionDefinition("Display", DisableParallelization = true)]
public sealed class DisplayCollection : ICollectionFixture<DisplayWindow>
{
}
