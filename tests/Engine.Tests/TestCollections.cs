// The engine keeps process-wide state (the scene graph, time, buses, one raylib window), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zelka.Engine.Tests;

[CollectionDefinition("Engine statics", DisableParallelization = true)]
public sealed class EngineStaticsCollection
{
}

[CollectionDefinition("Display", DisableParallelization = true)]
public sealed class DisplayCollection
{
}
