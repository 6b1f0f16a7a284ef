namespace Zelka.Engine.Audio;

/// <summary>
/// A per-source effect called once per mixed buffer on the audio thread, after the source's volume and
/// placement have been applied. It edits the interleaved samples in place; it must not allocate, block or
/// touch scene objects (read plain values the main thread publishes instead).
/// </summary>
public interface IAudioFilter
{
    void ProcessAudio(Span<float> samples, int channels);
}
