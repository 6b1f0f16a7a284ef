using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Rendering;

/// <summary>
/// The first, stand-alone mover from before the player body existed: it slides its object with the arrow keys or
/// WASD and tells the shaders where it is on screen. The game's own player uses <see cref="Player"/>.
/// </summary>
public sealed class PlayerController : Behaviour
{
    private static readonly int _playerScreenPosId = ShaderProperty.ToId("_PlayerScreenPos");

    public float speed = 5f;

    private Camera? _camera;

    protected override void Start() => _camera = Camera.Main;

    protected override void Update()
    {
        var keyboard = Keyboard.Current;
        if (keyboard != null)
        {
            var horizontal = Axis(keyboard, Key.D, Key.RightArrow, Key.A, Key.LeftArrow);
            var vertical = Axis(keyboard, Key.W, Key.UpArrow, Key.S, Key.DownArrow);
            Transform.Position += new Vector3(horizontal, vertical, 0f) * (speed * Time.DeltaTime);
        }
        if (_camera.IsAlive())
        {
            var screen = _camera.WorldToScreenPoint(Transform.Position);
            ShaderGlobals.SetVector(_playerScreenPosId,
                new Vector4(screen.X / _camera.PixelWidth, screen.Y / _camera.PixelHeight, 0f, 0f));
        }
    }

    private static float Axis(Keyboard keyboard, Key positive, Key positiveAlt, Key negative, Key negativeAlt) =>
        (keyboard[positive].IsPressed || keyboard[positiveAlt].IsPressed ? 1f : 0f)
        - (keyboard[negative].IsPressed || keyboard[negativeAlt].IsPressed ? 1f : 0f);
}
