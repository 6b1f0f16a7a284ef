using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.RegularExpressions;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;

/// <summary>
/// Loads the palette slot that a level's identifier names: the first number in it, counted from 1 (Level_01 and Lv1
/// name slot 0). Each distinct problem is warned once for as long as the program runs.
/// </summary>
public static class LdtkPaletteSlotLoader
{
    public static readonly Regex LevelNumberRegex = new(@"\d+", RegexOptions.CultureInvariant);

    public static readonly HashSet<string> WarnedKeys = new(StringComparer.Ordinal);

    /// <summary>The identifier of the level that holds the object; false when there is none or it is empty.</summary>
    public static bool TryGetLevelIdentifier(Transform? levelChild, [NotNullWhen(true)] out string? levelIdentifier)
    {
        var level = levelChild.IsAlive() ? levelChild.GetComponentInParent<LdtkLevel>(includeInactive: true) : null;
        levelIdentifier = level?.Identifier;
        if (string.IsNullOrEmpty(levelIdentifier))
        {
            levelIdentifier = null;
            return false;
        }
        return true;
    }

    public static bool TryGetPaletteSlotIndex(string? levelIdentifier, out int slotIndex)
    {
        slotIndex = -1;
        if (string.IsNullOrEmpty(levelIdentifier))
        {
            return false;
        }
        var match = LevelNumberRegex.Match(levelIdentifier);
        if (!match.Success
            || !int.TryParse(match.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            || number <= 0)
        {
            return false;
        }
        slotIndex = number - 1;
        return true;
    }

    /// <summary>Loads the slot of the level that holds the object; true when loaded.</summary>
    public static bool TryLoadFromLevelTransform(Transform? levelChild, EngineObject? context)
    {
        if (!TryGetLevelIdentifier(levelChild, out var identifier))
        {
            WarnOnce("missing-level|" + (context == null ? "<null>" : context.Name),
                "Cannot resolve LDtk level identifier for palette load.", context);
            return false;
        }
        return TryLoadFromLevelIdentifier(identifier, context);
    }

    /// <summary>Loads the slot named by the identifier; true when loaded.</summary>
    public static bool TryLoadFromLevelIdentifier(string levelIdentifier, EngineObject? context)
    {
        if (!TryGetPaletteSlotIndex(levelIdentifier, out var slot))
        {
            WarnOnce("invalid-level|" + levelIdentifier,
                "Cannot map LDtk level identifier '" + levelIdentifier + "' to a palette slot.", context);
            return false;
        }
        var controller = PaletteController.Instance ?? SceneObject.FindFirst<PaletteController>();
        if (controller == null)
        {
            WarnOnce("missing-controller",
                "Cannot load LDtk palette slot because no PaletteController is active in the scene.", context);
            return false;
        }
        if (controller.TryLoadPaletteSlotByListIndex(slot))
        {
            return true;
        }
        WarnOnce("load-failed|" + levelIdentifier,
            string.Format(CultureInfo.InvariantCulture, "Palette slot {0} resolved from LDtk level '{1}' could not be loaded.",
                slot, levelIdentifier), context);
        return false;
    }

    private static void WarnOnce(string key, string message, EngineObject? context)
    {
        if (WarnedKeys.Add(key))
        {
            Log.Warning("[LdtkPaletteSlotLoader] " + message, context);
        }
    }
}
