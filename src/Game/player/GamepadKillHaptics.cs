using System.Collections;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Routines;
using Zelk48.Platform;

namespace Zelk48.SampleScene;

/// <summary>
/// The medium impact felt for kills, throws and landings: the phone haptic plus one short rumble pulse on the
/// current gamepad, run by a hidden object made at the first pulse and kept across scene loads.
/// </summary>
public sealed class GamepadKillHaptics : Behaviour
{
    public const string ObjectName = "GamepadKillHaptics";
    public const float MediumLowFrequencyMotorSpeed = 0.45f;
    public const float MediumHighFrequencyMotorSpeed = 0.65f;
    public const float MediumPulseSeconds = 0.16f;

    private static GamepadKillHaptics? _instance;

    // A new host starts a fresh engine without unloading the old scene; its pulse object must not stay claimed.
    static GamepadKillHaptics() => EngineSystems.Register(new InstanceReset());

    private Routine? _pulseRoutine;
    private Gamepad? _activeGamepad;

    /// <summary>Never fails; without a vibrator or a gamepad nothing is felt.</summary>
    public static void PlayMediumImpact()
    {
        Haptics.Play(HapticEvent.MediumImpact);
        var gamepad = Gamepad.Current;
        if (gamepad == null || !gamepad.Added)
        {
            return;
        }
        GetOrCreate().Pulse(gamepad, MediumLowFrequencyMotorSpeed, MediumHighFrequencyMotorSpeed, MediumPulseSeconds);
    }

    private static GamepadKillHaptics GetOrCreate()
    {
        if (_instance.IsAlive())
        {
            return _instance;
        }
        var host = new SceneObject(ObjectName) { IsHidden = true };
        DontDestroyOnLoad(host);
        _instance = host.AddComponent<GamepadKillHaptics>();
        return _instance;
    }

    private void Pulse(Gamepad gamepad, float lowFrequency, float highFrequency, float seconds)
    {
        StopPulse();
        _activeGamepad = gamepad;
        gamepad.SetMotorSpeeds(Mathf.Clamp01(lowFrequency), Mathf.Clamp01(highFrequency));
        _pulseRoutine = StartRoutine(StopMotorsAfter(gamepad, MathF.Max(0.01f, seconds)));
    }

    private IEnumerator StopMotorsAfter(Gamepad gamepad, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (gamepad.Added)
        {
            gamepad.SetMotorSpeeds(0f, 0f);
        }
        if (_activeGamepad == gamepad)
        {
            _activeGamepad = null;
        }
        _pulseRoutine = null;
    }

    private void StopPulse()
    {
        if (_pulseRoutine != null)
        {
            StopRoutine(_pulseRoutine);
            _pulseRoutine = null;
        }
        if (_activeGamepad != null && _activeGamepad.Added)
        {
            _activeGamepad.SetMotorSpeeds(0f, 0f);
        }
        _activeGamepad = null;
    }

    protected override void OnDisable() => StopPulse();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            StopPulse();
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            StopPulse();
        }
    }

    protected override void OnApplicationQuit() => StopPulse();

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private sealed class InstanceReset : IEngineSystem
    {
        public void Reset() => _instance = null;
    }
}
