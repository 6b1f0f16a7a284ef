using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Rendering;
using Zelka.Engine.Tilemaps;

/// <summary>Builds the main scene: the camera, the run controller and the LDtk world.</summary>
public static class MainScene
{
    public const string WorldFile = "Levels/World.ldtk";

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(20f, -12f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Size = 9f;
        camera.BackgroundColor = new Color(0.08f, 0.08f, 0.1f);
        cameraObject.AddComponent<FollowCamera>();

        new SceneObject("GameFlow").AddComponent<GameFlow>();

        var importer = new LdtkImporter();
        var world = importer.ImportFile(ContentPaths.Combine(WorldFile));
        if (world == null)
        {
            return;
        }
        var tilemaps = new List<Tilemap>();
        world.GetComponentsInChildren(tilemaps, includeInactive: true);
        foreach (var tilemap in tilemaps)
        {
            tilemap.SceneObject.AddComponent<TilemapRenderer>();
        }
    }
}
