using Zelka.Engine.Core;

/// <summary>A level's place in the multi-level load list; consecutive levels count as neighbours.</summary>
public sealed class LdtkLevelChunkOrder : Behaviour
{
    public int chunkIndex;

    public int ChunkIndex => chunkIndex;
}
