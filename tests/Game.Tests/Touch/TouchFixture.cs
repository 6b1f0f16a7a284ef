using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Engine.Rendering;
using Zelka.Engine.UI;

namespace Zelka.Game.Tests.Touch;

/// <summary>
/// A headless 1280x720 host with a scripted touchscreen, a main camera on the origin, optionally the scene's player
/// there, and a gameplay canvas (one screen pixel per canvas unit unless asked) carrying the touch overlay, built as on
/// a phone unless asked otherwise.
/// </summary>
internal sealed class TouchFixture : IDisposable
{
    private readonly bool _wasMobilePlatform = Application.IsMobilePlatform;

    public TouchFixture(bool mobile = true, bool mouseAsTouch = false, bool withPlayer = true, bool withGamepad = false,
        bool withCanvas = true, float canvasScale = 1f, Rect? safeArea = null)
    {
        Application.IsMobilePlatform = mobile;
        GameplayInputPromptDeviceTracker.SetDeviceForTests(GameplayInputPromptDevice.KeyboardMouse);
        Host = new TestHost();
        InputSystem.Backend = Input;
        InputSystem.MouseAsTouch = mouseAsTouch;
        if (mouseAsTouch)
        {
            Mouse = Input.AddMouse();
        }
        Touchscreen = Input.AddTouchscreen();
        Gamepad = withGamepad ? Input.AddGamepad() : null;
        if (safeArea is { } safe)
        {
            SafeArea.Current = safe;
        }
        Host.BuildScene(() =>
        {
            var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
            Camera = cameraObject.AddComponent<Camera>();
            Camera.Size = 9f;
            if (withPlayer)
            {
                Controller = PlayerTemplate.Build(null).GetComponent<PlayerEnemyRayController>()!;
                SensorBombSetup.AddTo(Controller);
            }
            var canvasObject = new SceneObject("Canvas");
            if (withCanvas)
            {
                Canvas = canvasObject.AddComponent<Canvas>();
                Canvas.ScaleFactor = canvasScale;
            }
            Overlay = MobileControlsOverlaySetup.AddTo(canvasObject);
        });
    }

    public TestHost Host { get; }

    public ScriptedInputBackend Input { get; } = new();

    public Touchscreen Touchscreen { get; }

    public Mouse? Mouse { get; }

    public Gamepad? Gamepad { get; }

    public Camera Camera { get; private set; } = null!;

    public Canvas? Canvas { get; private set; }

    public PlayerEnemyRayController? Controller { get; private set; }

    public MobileControlsOverlay Overlay { get; private set; } = null!;

    public SceneObject? Root => FindRect(MobileControlsOverlay.RuntimeRootName)?.SceneObject;

    public Gamepad? VirtualPad => InputSystem.VirtualGamepad;

    public static RectTransform RectOf(string name) => FindRect(name) ?? throw new InvalidOperationException($"No '{name}'.");

    public static bool IsShown(string name) => FindRect(name) is { SceneObject.ActiveInHierarchy: true };

    /// <summary>The first rect of that name, hidden ones included.</summary>
    private static RectTransform? FindRect(string name)
    {
        var rects = new List<RectTransform>();
        SceneObject.FindAll(rects, includeInactive: true);
        return rects.FirstOrDefault(r => r.SceneObject.Name == name);
    }

    public static RectTransform NubOf(string stickName) =>
        RectOf(stickName).Transform.Find("Visual/Nub")!.SceneObject.GetComponent<RectTransform>()!;

    /// <summary>The screen point at a fraction of a control's rectangle ((0.5, 0.5) is its centre).</summary>
    public static Vector2 ScreenPointIn(string name, float fx = 0.5f, float fy = 0.5f)
    {
        var corners = new Vector3[4];
        RectOf(name).GetWorldCorners(corners);
        var min = new Vector2(corners[0].X, corners[0].Y);
        var max = new Vector2(corners[2].X, corners[2].Y);
        return min + (max - min) * new Vector2(fx, fy);
    }

    public IReadOnlyList<SceneObject> PlacedBombs() =>
        Controller!.PlacedSensorBombs.Select(p => p.Visual).Where(v => v.IsAlive()).ToList();

    public Vector2 ScreenOf(Vector2 world)
    {
        var screen = Camera.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Puts a finger (slot and id) on the screen, moves it, or lifts it, then runs one frame.</summary>
    public void Finger(int slot, int id, bool down, Vector2 position)
    {
        Input.SetTouch(Touchscreen, slot, id, down, position);
        Host.Step();
    }

    /// <summary>Dispatches GameStarted as the run flow does, after a first frame.</summary>
    public void StartRun()
    {
        Host.Step();
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        Host.Step();
    }

    public void Dispose()
    {
        InputSystem.Backend = null;
        SafeArea.Clear();
        Host.Dispose();
        Application.IsMobilePlatform = _wasMobilePlatform;
        GameplayInputPromptDeviceTracker.SetDeviceForTests(GameplayInputPromptDevice.KeyboardMouse);
    }
}
