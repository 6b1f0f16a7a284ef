/*
 * Checks the two kinds of feedback a kill gives: a haptic on the phone and a rumble on the
 * gamepad. GamepadKillHaptics.PlayMediumImpact asks for both, while Haptics.Play is called
 * directly where only the phone side matters. PhonePlatform turns the mobile flag on for the
 * length of a test, and a RecordingBridge passed to Haptics.ResetForTests takes the place of the
 * native side and notes its calls. Tests of the rumble add a pad and run a frame before the first
 * kill, then read the pad's motor speeds.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Storage;
using Zelk48.Platform;
using Zelk48.SampleScene;

namespace Zelka.Game.Tests.Sound;

[Collection("Engine statics")]
public sealed class HapticsTests
{
    /// <summary>Runs a test as on a phone, where the native haptics path exists.</summary>
    private sealed class PhonePlatform : IDisposable
    {
        public PhonePlatform() => Application.IsMobilePlatform = true;

        /// <summary>
        /// The flag is static and would outlive the test, so it goes back to false, the desktop
        /// state that the other tests start from.
        /// </summary>
        public void Dispose() => Application.IsMobilePlatform = false;
    }

    /// <summary>A phone bridge that answers and counts its calls.</summary>
    private sealed class RecordingBridge : IHapticsBridge
    {
        /// <summary>
        /// Lets a test show that the activity is fetched once and then reused: two haptics, one
        /// fetch.
        /// </summary>
        public int ActivityFetches { get; private set; }

        public List<(string ClassName, string Method, object? Activity, int Event)> Calls { get; } = [];

        public object? GetCurrentActivity()
        {
            ActivityFetches++;
            return "activity";
        }

        /// <summary>
        /// The name itself serves as the class, so CallStatic can cast it back to a string and
        /// record it.
        /// </summary>
        public object? FindClass(string className) => className;

        public void CallStatic(object pluginClass, string methodName, object? activity, int hapticEvent) =>
            Calls.Add(((string)pluginClass, methodName, activity, hapticEvent));
    }

    [Fact]
    public void OnDesktopNoPhoneCallIsMadeAndNothingIsLogged()
    {
        using var fixture = new SoundFixture();
        using var log = Log.Capture();
        var bridge = new RecordingBridge();
        Haptics.ResetForTests(bridge);

        // The bridge would answer, so an empty call list means that the request stopped before
        // reaching it.
        Haptics.Play(HapticEvent.MediumImpact);

        Assert.Empty(bridge.Calls);
        Assert.Empty(log.Entries);
        Assert.False(Haptics.PlatformFailed);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void ThePhoneHapticFollowsTheStoredSwitchWhileTheGamepadRumblesEitherWay(int? stored, bool phoneFelt)
    {
        using var fixture = new SoundFixture();
        using var phone = new PhonePlatform();
        // The null row writes no key and so covers a switch that was never stored, which counts as
        // on.
        if (stored is { } value)
        {
            Prefs.SetInt(Haptics.EnabledKey, value);
        }
        var bridge = new RecordingBridge();
        Haptics.ResetForTests(bridge);
        var pad = fixture.Input.AddGamepad();
        fixture.Host.Step();

        GamepadKillHaptics.PlayMediumImpact();

        Assert.Equal(phoneFelt, Haptics.Enabled);
        Assert.Equal(phoneFelt ? 1 : 0, bridge.Calls.Count);
        Assert.Equal((0.45f, 0.65f), fixture.Input.GetMotorSpeeds(pad));
    }

    [Fact]
    public void TwoKillsInQuickSuccessionGiveOnePhoneHapticButTwoPadPulsesTheSecondRestartingTheTimer()
    {
        using var fixture = new SoundFixture();
        using var phone = new PhonePlatform();
        var bridge = new RecordingBridge();
        Haptics.ResetForTests(bridge);
        var pad = fixture.Input.AddGamepad();
        fixture.Host.Step();

        GamepadKillHaptics.PlayMediumImpact();
        // The second kill follows after 0.02 s, too soon for another phone haptic, but the pad's
        // pulse starts afresh.
        fixture.Host.Step(1, 0.02f);
        GamepadKillHaptics.PlayMediumImpact();

        Assert.Equal([("com.tovrik.zelka48.ZelkHaptics", "play", (object?)"activity", 2)], bridge.Calls);

        // The pulse lasts 0.16 s of real time from the second kill, also at time scale 0.
        Time.TimeScale = 0f;
        // Seven frames make 0.14 s since the second kill but 0.16 s since the first, so a timer
        // that had not restarted would have run out. Two more make 0.18 s, past the pulse's end.
        fixture.Host.Step(7, 0.02f);
        Assert.Equal((0.45f, 0.65f), fixture.Input.GetMotorSpeeds(pad));
        fixture.Host.Step(2, 0.02f);
        Assert.Equal((0f, 0f), fixture.Input.GetMotorSpeeds(pad));

        // This kill comes 0.25 s after the first and is let through. Scaled time has stood still
        // since the refused one, so the gap cannot be measured in it.
        fixture.Host.Step(1, 0.05f);
        GamepadKillHaptics.PlayMediumImpact();
        Assert.Equal(2, bridge.Calls.Count);
        Assert.Equal(1, bridge.ActivityFetches);
        // The time scale is static, so it is put back for the tests that follow.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void WithoutThePhoneBridgeTheFirstRequestWarnsOnceAndSwitchesPhoneHapticsOffWhileThePadGoesOn()
    {
        using var fixture = new SoundFixture();
        using var phone = new PhonePlatform();
        var pad = fixture.Input.AddGamepad();
        fixture.Host.Step();
        // No recording bridge is set here, so the request runs into the platform call and fails.
        // The capture starts just before it, and every later entry would break the Single check.
        using var capture = Log.Capture();

        GamepadKillHaptics.PlayMediumImpact();
        // Outlasts the 0.16 s pulse and the gap between phone haptics, so the next kill is a
        // request in its own right and the speeds read at the end are from its pulse.
        fixture.Host.StepSeconds(0.3f);
        GamepadKillHaptics.PlayMediumImpact();
        Haptics.Play(HapticEvent.HeavyImpact);

        var warning = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("Haptics platform call failed; native haptic is disabled for this session. ", warning.Message);
        Assert.True(Haptics.PlatformFailed);
        Assert.Equal((0.45f, 0.65f), fixture.Input.GetMotorSpeeds(pad));
    }

    [Fact]
    public void ThePulseObjectIsHiddenLivesAcrossSceneLoadsAndLeavesARemovedPadAlone()
    {
        using var fixture = new SoundFixture();
        using var phone = new PhonePlatform();
        var pad = fixture.Input.AddGamepad();
        fixture.Host.Step();

        GamepadKillHaptics.PlayMediumImpact();
        var host = SceneObject.FindFirst<GamepadKillHaptics>();
        Assert.NotNull(host);
        Assert.True(host.SceneObject.IsHidden);
        // A hidden object is found by its component type, as above, but not by its name.
        Assert.Null(SceneObject.Find(GamepadKillHaptics.ObjectName));

        fixture.Host.BuildScene(() => { }, "Next");
        Assert.True(host.IsAlive());

        fixture.Input.Remove(pad);
        // The pulse runs out during this wait. The speeds stay as they were because the stop is
        // not sent to a pad that has gone.
        fixture.Host.StepSeconds(0.3f);
        Assert.Equal((0.45f, 0.65f), fixture.Input.GetMotorSpeeds(pad));

        // Without a pad nothing is pulsed.
        GamepadKillHaptics.PlayMediumImpact();
        fixture.Host.Step();
        Assert.Equal((0.45f, 0.65f), fixture.Input.GetMotorSpeeds(pad));
    }
}
