/*
 * Draws the stand, walk and shot poses side by side in a real window and judges them by their
 * pixels. BuildPoses is handed to the display as the scene builder; it sets up the camera and
 * calls Pose once for each clip. The test then cuts the screenshot into three squares through
 * Region and Pixel, which repeat the camera's mapping, so the camera constants must serve both the
 * scene and the pixel arithmetic. Distance decides whether two colours count as different.
 */
using System.Numerics;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using EngineResources = Zelka.Engine.Resources.Resources;

namespace Zelka.Game.Tests.Animation;

[Collection("Display")]
public sealed class Character2PoseScreenshotTests
{
    private const string ScenePath = "Assets/Scenes/Character2Poses.scene";
    /// <summary>
    /// Half the visible height in world units: 360 pixels divided by 0.6 gives 600 pixels per unit.
    /// </summary>
    private const float CameraSize = 0.6f;
    private const float CameraY = 0.12f;
    /// <summary>
    /// At 600 pixels per unit this is 420 pixels, so the poses centre on columns 220, 640 and 1060,
    /// and their regions meet without overlapping inside 1280 columns.
    /// </summary>
    private const float Spacing = 0.7f;

    // Pixels per world unit on the 720-pixel-high window.
    private const float PixelsPerUnit = 360f / CameraSize;

    /// <summary>
    /// World Y grows upward and pixel rows grow downward, hence the subtraction. The point (0.7,
    /// 0.12) maps to column 1060, row 360.
    /// </summary>
    private static (int X, int Y) Pixel(float x, float y) =>
        ((int)MathF.Round(640f + x * PixelsPerUnit), (int)MathF.Round(360f - (y - CameraY) * PixelsPerUnit));

    private static void BuildPoses()
    {
        EngineResources.ClearCache();
        var library = EngineResources.Load<Character2AnimationLibrary>(Character2AnimationLibrary.ResourcesPath)
            ?? throw new InvalidOperationException("The character library did not load.");

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, CameraY, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Size = CameraSize;
        camera.BackgroundColor = BoneShapePalette.Default.Background;

        // Mid-stride for the walk; the shot's first frame is the aim.
        Pose(library, library.standClip!, 0.5f, -Spacing);
        Pose(library, library.walkClip!, 0.5f, 0f);
        Pose(library, library.shotClip!, 0f, Spacing);
    }

    private static void Pose(Character2AnimationLibrary library, AnimationClip clip, float time, float x)
    {
        var holder = new SceneObject(clip.Name);
        holder.Transform.Position = new Vector3(x, 0f, 0f);
        var model = library.BuildRig(holder.Transform);
        var graph = new AnimationGraph(clip.Name, model);
        var player = graph.CreateClipPlayer(clip);
        graph.CreateOutput("out", model.GetComponent<Animator>()!, player);
        // The time is set directly and the speed is 0, so evaluating with no elapsed time applies
        // exactly this pose, and later frames do not move the clip on before the picture is taken.
        player.Time = time;
        player.Speed = 0f;
        graph.Evaluate(0f);
    }

    [DisplayFact]
    public void StandWalkAndShotPosesAreDrawnSideBySideAndDifferFromEachOther()
    {
        using var display = DisplayWindow.Open();
        using var shot = display.Shoot(ScenePath, BuildPoses, "character2-poses.png");
        var image = shot.Image;

        var background = BoneShapePalette.Default.Background;
        // The three regions have the same size, 420 by 720 on a 1280 by 720 image, which lets them
        // be compared pixel by pixel below.
        var regions = new[] { -Spacing, 0f, Spacing }.Select(x => Region(image, x)).ToArray();
        string[] names = ["stand", "walk", "shot"];
        for (var i = 0; i < regions.Length; i++)
        {
            // A summed difference of up to 30 over the three channels still counts as background,
            // so slight colour variations do not add to the drawn area.
            var drawn = regions[i].Count(c => Distance(c, background) > 30);
            Assert.True(drawn > 2000, $"the {names[i]} pose covers only {drawn} pixels");
        }
        for (var i = 0; i < regions.Length; i++)
        {
            // Starting at i + 1 compares each pair once: stand with walk, stand with shot, walk
            // with shot.
            for (var j = i + 1; j < regions.Length; j++)
            {
                // Zip pairs pixels by index, so both colours come from the same spot relative to
                // their own pose.
                var differing = regions[i].Zip(regions[j]).Count(p => Distance(p.First, p.Second) > 30);
                Assert.True(differing > 300, $"the {names[i]} and {names[j]} poses differ in only {differing} pixels");
            }
        }
    }

    /// <summary>The pixels of the square around one pose, row by row.</summary>
    private static Raylib_cs.Color[] Region(Raylib_cs.Image image, float x)
    {
        // The top row comes from the larger world Y, because the rows run downward.
        var (left, top) = Pixel(x - Spacing * 0.5f, CameraY + CameraSize);
        var (right, bottom) = Pixel(x + Spacing * 0.5f, CameraY - CameraSize);
        var pixels = new List<Raylib_cs.Color>();
        // Clamping to the image keeps GetImageColor within bounds when a square reaches past the
        // edge.
        for (var py = Math.Max(top, 0); py < Math.Min(bottom, image.Height); py++)
        {
            for (var px = Math.Max(left, 0); px < Math.Min(right, image.Width); px++)
            {
                pixels.Add(RL.GetImageColor(image, px, py));
            }
        }
        return pixels.ToArray();
    }

    private static int Distance(Raylib_cs.Color a, Raylib_cs.Color b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>
    /// Engine channels are floats scaled by 255 and cut to whole numbers, so 0.5 becomes 127. Alpha
    /// is left out, as in the other overload.
    /// </summary>
    private static int Distance(Raylib_cs.Color a, Color b) =>
        Math.Abs(a.R - (int)(b.R * 255f)) + Math.Abs(a.G - (int)(b.G * 255f)) + Math.Abs(a.B - (int)(b.B * 255f));
}
