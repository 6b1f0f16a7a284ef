/*
 * Registers the animation clip loader from a module initializer, so no other code has to call it.
 */
using System.Runtime.CompilerServices;

namespace Zelka.Engine.Animation;

/// <summary>Lets <c>Resources.Load</c> read clips from their JSON files.</summary>
internal static class AnimationResourceLoaders
{
#pragma warning disable CA2255 // Engine areas register themselves when the engine assembly loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // Callers leave out the extension: "walk" reads "walk.json".
        Resources.Resources.RegisterLoader(path => AnimationClip.Load(path + ".json"));
    }
}
