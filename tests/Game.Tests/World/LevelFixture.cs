/*
 * Builds a small level world in code so that chunk tests need no level file. The constructor
 * assembles everything under an inactive manager object, the test may then adjust levels or add
 * components, and Wake switches the manager on. After that MovePlayer drives the manager and
 * ActiveLevels reports the outcome.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;

namespace Zelka.Game.Tests.World;

/// <summary>A chunk manager over hand-made levels given by their bottom-left corner and size in world units.</summary>
internal sealed class LevelFixture
{
    public LevelFixture(string spawn, params (string Id, float X, float Y, float W, float H)[] levels)
    {
        var managerObject = new SceneObject("Levels");
        // Switched off before the component is added, so the manager does not wake before its
        // spawn override and levels exist.
        managerObject.SetActive(false);
        Manager = managerObject.AddComponent<LdtkLevelChunkManager>();
        Manager.spawnLevelIdentifierOverride = spawn;
        var world = new SceneObject("World", managerObject.Transform);
        world.AddComponent<LdtkWorld>();
        foreach (var (id, x, y, w, h) in levels)
        {
            var levelObject = new SceneObject(id, world.Transform);
            // A level's transform is its top-left corner, so the height is added: y = 0 with h =
            // 10 is placed at 10 and hangs down to 0.
            levelObject.Transform.Position = new Vector3(x, y + h, 0f);
            var level = levelObject.AddComponent<LdtkLevel>();
            level.Identifier = id;
            level.PixelsPerUnit = 100f;
            level.Data = new LdtkLevelData { Identifier = id, PxWid = (int)MathF.Round(w * 100f), PxHei = (int)MathF.Round(h * 100f) };
            Levels[id] = level;
        }
        Player = new SceneObject("Player") { Tag = "Player" }.AddComponent<Player>();
    }

    public LdtkLevelChunkManager Manager { get; }

    public Dictionary<string, LdtkLevel> Levels { get; } = new();

    public Player Player { get; }

    /// <summary>Wakes the manager, as the scene's wake pass would.</summary>
    public LevelFixture Wake()
    {
        Manager.SceneObject.SetActive(true);
        return this;
    }

    /// <summary>
    /// Lists levels in the order they were given, not by position, and looks at each level's own
    /// switch rather than its parents'.
    /// </summary>
    public string ActiveLevels() =>
        string.Join(",", Levels.Values.Where(level => level.SceneObject.ActiveSelf).Select(level => level.Identifier));

    public void MovePlayer(float x, float y) => Player.Transform.Position = new Vector3(x, y, 0f);
}
