/*
 * Selects the case MixerSource.Apply runs; only PlayOneShot returns without publishing a
 * generation.
 */
namespace Zelka.Engine.Audio;

internal enum MixerCommandKind
{
    Play,
    Stop,
    Pause,
    UnPause,
    Seek,
    PlayOneShot,
}
