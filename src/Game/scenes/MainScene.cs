using System.Numerics;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Rendering;
using Zelka.Engine.Resources;
using Zelka.Engine.Tilemaps;

/// <summary>Builds the main scene: the camera, the run controller, the LDtk world and the player.</summary>
public static class MainScene
{
    public const string WorldFile = "Levels/World.ldtk";
    public const string PlayerStartIdentifier = "PlayerStart";

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Size = 9f;
        camera.BackgroundColor = new Color(0.08f, 0.08f, 0.1f);
        var follow = cameraObject.AddComponent<FollowCamera>();

        new SceneObject("GameFlow").AddComponent<GameFlow>();

        var world = BuildWorld();
        var player = BuildPlayer();
        if (world != null && TryFindPlayerStart(world, out var start))
        {
            player.Transform.Position = start;
        }
        follow.Target = player.Transform;
        cameraObject.Transform.Position = player.Transform.Position + follow.Offset;
    }

    private static SceneObject? BuildWorld()
    {
        var importer = new LdtkImporter();
        var world = importer.ImportFile(ContentPaths.Combine(WorldFile));
        if (world == null)
        {
            return null;
        }
        var tilemaps = new List<Tilemap>();
        world.GetComponentsInChildren(tilemaps, includeInactive: true);
        foreach (var tilemap in tilemaps)
        {
            tilemap.SceneObject.AddComponent<TilemapRenderer>();
        }
        return world;
    }

    private static SceneObject BuildPlayer()
    {
        var player = PlayerTemplate.Build(null);
        var library = Resources.Load<Character2AnimationLibrary>(Character2AnimationLibrary.ResourcesPath);
        if (library == null)
        {
            Log.Warning("[MainScene] Character2AnimationLibrary is missing; the player has no model.");
        }
        else
        {
            library.BuildRig(player.Transform);
        }
        return player;
    }

    private static bool TryFindPlayerStart(SceneObject world, out Vector3 position)
    {
        var entities = new List<LdtkEntity>();
        world.GetComponentsInChildren(entities, includeInactive: true);
        foreach (var entity in entities)
        {
            if (entity.Identifier == PlayerStartIdentifier)
            {
                position = entity.Transform.Position;
                return true;
            }
        }
        position = Vector3.Zero;
        return false;
    }
}
