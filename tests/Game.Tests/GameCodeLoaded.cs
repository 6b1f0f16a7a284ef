using System.Runtime.CompilerServices;

namespace Zelka.Game.Tests;

/// <summary>
/// The game applies its engine settings (layers, the wall layer, its asset loaders) when its code loads; a test
/// that touches only engine types first would otherwise run before them.
/// </summary>
internal static class GameCodeLoaded
{
    [ModuleInitializer]
    internal static void Load() => RuntimeHelpers.RunModuleConstructor(typeof(GameStartup).Module.ModuleHandle);
}
