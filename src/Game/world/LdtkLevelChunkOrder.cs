using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;

/// <summary>A level's place in the multi-level load list; consecutive levels count as neighbours.</summary>
public sealed class LdtkLevelChunkOrder : Behaviour
{
    public int chunkIndex;

    public int ChunkIndex => chunkIndex;

    /// <summary>
    /// Numbers the world's levels in file order, so the route through them stays connected even where two
    /// consecutive levels do not quite touch. Call it while the scene is built, before the chunk manager wakes.
    /// </summary>
    public static void ChainInFileOrder(LdtkWorld world)
    {
        for (var i = 0; i < world.Levels.Count; i++)
        {
            var level = world.Levels[i].SceneObject;
            (level.GetComponent<LdtkLevelChunkOrder>() ?? level.AddComponent<LdtkLevelChunkOrder>()).chunkIndex = i;
        }
    }
}
