using Zelka.Engine.Core;

namespace Zelka.Engine.Ldtk;

/// <summary>The one route of the LDtk area's warnings into the engine log.</summary>
internal static class LdtkLog
{
    internal static void Warning(string message, EngineObject? context = null) => Log.Warning(message, context);
}
