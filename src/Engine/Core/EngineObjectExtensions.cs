using System.Diagnostics.CodeAnalysis;

namespace Zelka.Engine.Core;

public static class EngineObjectExtensions
{
    /// <summary>The one way to ask whether an engine object still exists: false for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is { IsDestroyed: false };
}
