/*
 * Starts the Raylib audio device on machines with or without sound output, and checks who drives
 * the shared mixer in either case. TryStart returns null and logs a warning when there is no
 * device.
 */
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Raylib.Audio;

namespace Zelka.Engine.Tests.Audio;

[Collection("Engine statics")]
public sealed class RaylibAudioDeviceTests
{
    [Fact]
    public void WithoutADeviceTheMixerStaysWithTheFrameLoopAndWithOneTheDevicePullsIt()
    {
        using var capture = Log.Capture();

        var device = RaylibAudioDevice.TryStart();
        try
        {
            if (device is null)
            {
                Assert.False(AudioMixer.Shared.DrivenByDevice);
                Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("without sound"));
            }
            else
            {
                Assert.True(AudioMixer.Shared.DrivenByDevice);
            }
        }
        finally
        {
            // Disposing must hand the mixer back, which the assertion after this block checks in
            // both cases.
            device?.Dispose();
        }

        Assert.False(AudioMixer.Shared.DrivenByDevice);
    }
}
