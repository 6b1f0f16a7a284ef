namespace Zelka.Engine.Rendering;

/// <summary>Which value a shader uniform gets for one draw: the renderer's block, else the material, else the globals.</summary>
internal static class PropertyResolution
{
    public static bool TryGet(Material material, PropertyBlock? block, int id, out PropertySheet.Entry entry)
    {
        if (block != null && block.Properties.TryGet(id, out entry))
        {
            return true;
        }
        return material.Properties.TryGet(id, out entry) || ShaderGlobals.Properties.TryGet(id, out entry);
    }
}
