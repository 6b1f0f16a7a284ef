/*
 * Checks how audio clips are loaded from disk, directly by path and through the resource lookup.
 * WAV files in several sample formats must decode to the same interleaved floats, while corrupt,
 * unsupported or missing files give null and a single warning instead of an exception. Each test
 * writes its files into a temporary folder of its own. The resource test also swaps the
 * process-wide content root and has to put it back.
 */
using Zelka.Engine.Audio;
using Zelka.Engine.Core;

namespace Zelka.Engine.Tests.Audio;

[Collection("Engine statics")]
public sealed class AudioClipLoadingTests : IDisposable
{
    /// <summary>
    /// Six samples divide evenly into one or two channels, giving 6 or 3 frames. The values reach
    /// -1 but stop short of +1, which integer PCM cannot represent.
    /// </summary>
    private static readonly float[] Stereo = [0f, 0.5f, -0.5f, 0.25f, 0.999f, -1f];

    /// <summary>
    /// A new name for each test instance keeps tests from seeing each other's files and lets
    /// Dispose delete the whole tree.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zelka-audio-tests", Guid.NewGuid().ToString("N"));

    public AudioClipLoadingTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The tolerance is one quantisation step for 16 and 24 bits, and zero for float files, which
    /// must come back exactly. The step of 32-bit integers is finer than a float near 1 can show,
    /// so 1e-7 is allowed there.
    /// </summary>
    [Theory]
    [InlineData(WavFixture.Pcm, 16, 1, false, 1f / 32768)]
    [InlineData(WavFixture.Pcm, 16, 2, false, 1f / 32768)]
    [InlineData(WavFixture.Pcm, 24, 2, false, 1f / 8388608)]
    [InlineData(WavFixture.Pcm, 32, 1, false, 1e-7f)]
    [InlineData(WavFixture.Float, 32, 2, false, 0)]
    [InlineData(WavFixture.Pcm, 24, 1, true, 1f / 8388608)]
    [InlineData(WavFixture.Float, 32, 2, true, 0)]
    public void WavFilesDecodeToTheirSamples(ushort format, int bits, int channels, bool extensible, float tolerance)
    {
        var path = Path.Combine(_folder, "tone.wav");
        File.WriteAllBytes(path, WavFixture.Write(Stereo, channels, 22050, format, bits, extensible));

        var clip = AudioClip.Load(path);

        Assert.NotNull(clip);
        Assert.Equal("tone", clip.Name);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(Stereo.Length / channels, clip.FrameCount);
        Assert.Equal(clip.FrameCount / 22050f, clip.Length);
        // The clip's data is interleaved like the input, so both can be compared index by index
        // whatever the channel count.
        for (var i = 0; i < Stereo.Length; i++)
        {
            Assert.InRange(clip.Data[i], Stereo[i] - tolerance, Stereo[i] + tolerance);
        }
    }

    public static TheoryData<string, byte[]> CorruptFiles()
    {
        // The cases mix damaged content with well-formed files of kinds the loader does not take,
        // namely 8-bit samples and six channels.
        var good = WavFixture.Write(Stereo, 2, 22050, WavFixture.Pcm, 16);
        return new TheoryData<string, byte[]>
        {
            { "bad.wav", "not a sound at all"u8.ToArray() },
            { "cut.wav", good[..40] },
            { "eight-bit.wav", WavFixture.Write(Stereo, 2, 22050, WavFixture.Pcm, 8) },
            { "six-channel.wav", WavFixture.Write(Stereo, 6, 22050, WavFixture.Pcm, 16) },
            { "bad.ogg", "OggS and then nothing that decodes"u8.ToArray() },
            { "empty.ogg", [] },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void ACorruptFileWarnsAndGivesNoClip(string name, byte[] content)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, content);
        using var capture = Log.Capture();

        Assert.Null(AudioClip.Load(path));

        // Exactly one entry is expected, so a failure must not be logged again at another level,
        // and the message has to name the file.
        var warning = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(name, warning.Message);
    }

    [Fact]
    public void AMissingFileWarnsAndGivesNoClip()
    {
        using var capture = Log.Capture();

        Assert.Null(AudioClip.Load(Path.Combine(_folder, "nothing.wav")));

        Assert.Contains("does not exist", Assert.Single(capture.Entries).Message);
    }

    [Fact]
    public void ResourcesFindClipsByPathWithoutExtension()
    {
        var previousRoot = ContentPaths.Root;
        try
        {
            // The root is set before the cache is cleared, so the loads below look in the
            // temporary folder and cannot be answered from earlier results.
            ContentPaths.Root = _folder;
            Resources.Resources.ClearCache();
            Directory.CreateDirectory(Path.Combine(_folder, "Resources", "Sfx"));
            File.WriteAllBytes(Path.Combine(_folder, "Resources", "Sfx", "Beep.wav"),
                WavFixture.Write(Stereo, 1, 48000, WavFixture.Pcm, 16));
            using var capture = Log.Capture();

            // The lookup supplies both the "Resources" folder and the ".wav" extension that the
            // requested path leaves out.
            var clip = Resources.Resources.Load<AudioClip>("Sfx/Beep");
            var missing = Resources.Resources.Load<AudioClip>("Sfx/Nothing");

            Assert.NotNull(clip);
            Assert.Equal(Stereo.Length, clip.FrameCount);
            Assert.Null(missing);
            Assert.Contains("Sfx/Nothing", Assert.Single(capture.Entries).Message);
        }
        finally
        {
            // Runs even when an assertion fails. Clearing the cache again keeps clips from the
            // temporary folder out of later tests.
            ContentPaths.Root = previousRoot;
            Resources.Resources.ClearCache();
        }
    }
}
