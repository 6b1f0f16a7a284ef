using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

namespace Zelk48.SampleScene;

/// <summary>Tints objects spawned at run time (blood, death icons) with the current palette.</summary>
public static class PaletteSpawnedMaterialColorUtility
{
    private static readonly List<Renderer> _renderers = new();

    /// <summary>Main, secondary and background on every renderer under the object; the dark colour stays.</summary>
    public static void ApplyCurrentPaletteColors(SceneObject? spawned)
    {
        if (!spawned.IsAlive())
        {
            return;
        }
        var controller = PaletteController.Instance ?? SceneObject.FindFirst<PaletteController>(includeInactive: true);
        if (controller == null || !controller.TryGetMainSecBgColors(out var main, out var sec, out var bg))
        {
            return;
        }
        _renderers.Clear();
        spawned.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var renderer in _renderers)
        {
            ApplyPaletteColors(renderer, main, sec, bg);
        }
        _renderers.Clear();
    }

    /// <summary>Writes the colours on the renderer's own material copy, leaving the shared material untouched.</summary>
    public static void ApplyPaletteColors(Renderer? renderer, Color main, Color sec, Color bg)
    {
        if (!renderer.IsAlive())
        {
            return;
        }
        var material = renderer.Material;
        if (material == null)
        {
            return;
        }
        SetIfDeclared(material, PaletteAsset.ShaderPropMain, main);
        SetIfDeclared(material, PaletteAsset.ShaderPropSec, sec);
        SetIfDeclared(material, PaletteAsset.ShaderPropBg, bg);
    }

    private static void SetIfDeclared(Material material, string property, Color color)
    {
        if (material.HasProperty(property))
        {
            material.SetColor(property, color);
        }
    }
}
