/*
 * Answers move and dodge queries from a source chosen anew at each call: a live gameplay input
 * answers alone, otherwise the keyboard and the asset's actions do. FindFallbackActions and
 * TakeGameplayInput supply the sources beforehand. The fallback actions count only while enabled,
 * which EnableFallbackMap and DisableFallbackMap switch for their map.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;

/// <summary>
/// Where the player's move and dodge come from: the object's <see cref="PlayerGameplayInput"/> when it has one,
/// otherwise the keys and the "Player" map of the player's own action asset.
/// </summary>
internal sealed class PlayerMoveInputReader
{
    private InputActionMap? _playerMap;
    private InputAction? _moveAction;
    private InputAction? _dodgeAction;
    private PlayerGameplayInput? _gameplayInput;

    public void FindFallbackActions(InputActionAsset? inputActions)
    {
        if (inputActions == null)
        {
            return;
        }
        _playerMap = inputActions.FindActionMap("Player");
        _moveAction = _playerMap?.FindAction("Move");
        _dodgeAction = _playerMap?.FindAction("Dodge");
    }

    public void TakeGameplayInput(PlayerGameplayInput? gameplayInput) => _gameplayInput = gameplayInput;

    public void EnableFallbackMap() => _playerMap?.Enable();

    public void DisableFallbackMap() => _playerMap?.Disable();

    public Vector2 ReadMoveInput()
    {
        if (_gameplayInput.IsAlive())
        {
            return _gameplayInput.ReadMove();
        }
        var keyboard = Keyboard.Current;
        var keys = Vector2.Zero;
        if (keyboard != null)
        {
            keys.X = (keyboard[Key.D].IsPressed ? 1f : 0f) - (keyboard[Key.A].IsPressed ? 1f : 0f);
            keys.Y = (keyboard[Key.W].IsPressed ? 1f : 0f) - (keyboard[Key.S].IsPressed ? 1f : 0f);
        }
        var action = _moveAction is { Enabled: true } ? _moveAction.ReadValue<Vector2>() : Vector2.Zero;
        // Keys win over the action unless they cancel out: A with D gives 0, so the action's value
        // is used instead.
        var value = keys.LengthSquared() > 0.01f ? keys : action;
        // W with D gives (1, 1), cut to about (0.71, 0.71) so diagonals are no faster; shorter
        // values keep their length.
        return value.LengthSquared() > 1f ? Vector2.Normalize(value) : value;
    }

    public bool WasDodgePressedThisFrame()
    {
        if (_gameplayInput.IsAlive())
        {
            return _gameplayInput.WasDodgePressedThisFrame();
        }
        // An enabled action decides alone, even when it reports no press; Space counts only while
        // the action is missing or disabled.
        if (_dodgeAction is { Enabled: true })
        {
            return _dodgeAction.WasPressedThisFrame();
        }
        return Keyboard.Current?[Key.Space].WasPressedThisFrame ?? false;
    }
}
