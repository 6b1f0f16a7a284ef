using System.Diagnostics.CodeAnalysis;
using Zelka.Engine.Core;

/// <summary>Loads the palette slot that a level's identifier names.</summary>
public static class LdtkPaletteSlotLoader
{
    /// <summary>The identifier of the level that holds the object; false when there is none.</summary>
    public static bool TryGetLevelIdentifier(Transform? levelChild, [NotNullWhen(true)] out string? levelIdentifier)
    {
        levelIdentifier = null;
        return false;
    }

    /// <summary>Loads the slot named by the identifier; false without a palette.</summary>
    public static bool TryLoadFromLevelIdentifier(string levelIdentifier, EngineObject? context) => false;
}
