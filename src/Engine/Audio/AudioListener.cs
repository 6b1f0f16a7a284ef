using Zelka.Engine.Core;

namespace Zelka.Engine.Audio;

/// <summary>
/// Where placed sounds are heard from: the first enabled listener's position, and its right axis for panning.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> _enabled = new();

    /// <summary>The listener the mixer hears from, or null when none is enabled.</summary>
    public static AudioListener? Current => _enabled.Count > 0 ? _enabled[0] : null;

    protected internal override void OnEnable() => _enabled.Add(this);

    protected internal override void OnDisable() => _enabled.Remove(this);

    internal static void ResetAll() => _enabled.Clear();
}
