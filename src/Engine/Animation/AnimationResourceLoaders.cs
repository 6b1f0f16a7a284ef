using System.Runtime.CompilerServices;
using Zelka.Engine.Storage;

namespace Zelka.Engine.Animation;

/// <summary>Lets <c>Resources.Load</c> read clips and the character library from their JSON files.</summary>
internal static class AnimationResourceLoaders
{
#pragma warning disable CA2255 // Engine areas register themselves when the engine assembly loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Resources.Resources.RegisterLoader(path => AnimationClip.Load(path + ".json"));
        Resources.Resources.RegisterLoader(path => Character2AnimationLibrary.FromJson(
            BoundedFile.ReadAllText(path + ".json", BoundedFile.SettingsMaxBytes),
            clipPath => Resources.Resources.Load<AnimationClip>(clipPath)));
    }
}
