using System.Numerics;

namespace Zelka.Engine.Audio;

/// <summary>Where the mixer hears from: a position and the unit axis that points to the right ear.</summary>
internal readonly record struct MixerListener(Vector3 Position, Vector3 Right);
