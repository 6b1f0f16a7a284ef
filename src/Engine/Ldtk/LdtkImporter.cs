using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Tilemaps;

namespace Zelka.Engine.Ldtk;

/// <summary>
/// Builds scene objects from an LDtk project: a world object, one object per level (top-left corner), per layer
/// and per entity. Pixels become world units at the project's grid size (one cell of a layer of that grid is one
/// unit), y flipped. IntGrid layers become tilemaps whose tiles are named by the IntGrid value identifier; Tiles and
/// AutoLayer layers become tilemaps whose tiles are named "tileset:tile id". Entities are built by the factory
/// registered for their identifier; an unknown identifier gives an inert object and one warning.
/// <para>
/// The import hooks (<see cref="ILdtkImportFields"/>, <see cref="ILdtkImportEntity"/>, <see cref="ILdtkImportLevel"/>)
/// run on every built object, inactive levels included, after its components are added. The whole import runs with
/// wakes held back, so no Awake runs before the import returns, whoever calls it: inside a scene builder the scene's
/// own wake pass follows; elsewhere the imported tree wakes, in execution order, as the import returns.
/// </para>
/// </summary>
public sealed class LdtkImporter
{
    private readonly Dictionary<string, Func<Transform, SceneObject?>> _factories = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedIdentifiers = new(StringComparer.Ordinal);
    private readonly HashSet<int> _warnedTilesets = [];
    private readonly List<ILdtkImportFields> _fieldHooks = [];
    private readonly List<ILdtkImportEntity> _entityHooks = [];
    private readonly List<ILdtkImportLevel> _levelHooks = [];

    /// <summary>
    /// The game's template for an entity identifier: builds the entity's object under the given layer object.
    /// The importer then places it, scales it and adds the LDtk components. A null result counts as unknown.
    /// </summary>
    public void RegisterEntity(string identifier, Func<Transform, SceneObject?> factory) => _factories[identifier] = factory;

    /// <summary>Loads the file (with its external levels) and imports it; null with a warning when it cannot be read.</summary>
    public SceneObject? ImportFile(string path, Transform? parent = null)
    {
        var project = LdtkLoader.Load(path);
        return project == null ? null : Import(project, parent);
    }

    internal SceneObject Import(LdtkProject project, Transform? parent = null) => Templates.Build(() => Build(project, parent));

    private SceneObject Build(LdtkProject project, Transform? parent)
    {
        _warnedIdentifiers.Clear();
        _warnedTilesets.Clear();
        var fileName = project.FilePath.Length > 0 ? Path.GetFileName(project.FilePath) : "(text)";
        var ppu = project.DefaultGridSize > 0 ? project.DefaultGridSize : 16f;
        var worldObject = new SceneObject(
            project.FilePath.Length > 0 ? Path.GetFileNameWithoutExtension(project.FilePath) : "LDtk World", parent);
        var world = worldObject.AddComponent<LdtkWorld>();
        world.Project = project;
        world.PixelsPerUnit = ppu;

        var levels = project.AllLevels.ToList();
        var origins = LevelOrigins(project, levels);
        var built = new List<LdtkLevel>(levels.Count);
        for (var i = 0; i < levels.Count; i++)
        {
            built.Add(BuildLevel(project, fileName, world, levels[i], origins[i], ppu));
        }
        foreach (var level in built)
        {
            foreach (var neighbour in level.Data.Neighbours)
            {
                world.TryGetByIid(neighbour.LevelIid, out var target);
                level.AddNeighbour(new LdtkLevelNeighbour(neighbour.LevelIid, neighbour.Direction, target));
            }
        }
        foreach (var level in built)
        {
            RunFieldHooks(level.SceneObject, level.Fields, includeChildren: false);
            RunLevelHooks(level);
        }
        return worldObject;
    }

    // Linear layouts store -1 for world positions; place such levels one after another.
    private static Vector2[] LevelOrigins(LdtkProject project, List<LdtkLevelData> levels)
    {
        var origins = new Vector2[levels.Count];
        var cursor = 0;
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            origins[i] = project.WorldLayout switch
            {
                "LinearHorizontal" => new Vector2(cursor, 0),
                "LinearVertical" => new Vector2(0, cursor),
                _ => new Vector2(level.WorldX, level.WorldY),
            };
            cursor += project.WorldLayout == "LinearVertical" ? level.PxHei : level.PxWid;
        }
        return origins;
    }

    private LdtkLevel BuildLevel(LdtkProject project, string fileName, LdtkWorld world, LdtkLevelData data,
        Vector2 originPx, float ppu)
    {
        var levelObject = new SceneObject(data.Identifier, world.Transform);
        var origin = ToWorld(originPx, ppu);
        levelObject.Transform.LocalPosition = new Vector3(origin, 0f);
        var level = levelObject.AddComponent<LdtkLevel>();
        level.Identifier = data.Identifier;
        level.Iid = data.Iid;
        level.Data = data;
        level.PixelsPerUnit = ppu;
        level.Fields = new LdtkFields(data.FieldInstances, $"file '{fileName}', level '{data.Identifier}'",
            new LdtkPointSpace(origin, 1f));
        AddIid(world, levelObject, data.Iid);
        world.Add(level);

        var layers = data.LayerInstances ?? [];
        // The file lists the top layer first; children keep that order.
        foreach (var layerData in layers)
        {
            var where = $"file '{fileName}', level '{data.Identifier}', layer '{layerData.Identifier}'";
            switch (layerData.Type)
            {
                case "IntGrid":
                case "Tiles":
                case "AutoLayer":
                case "Entities":
                    BuildLayer(project, world, level, layerData, originPx, ppu, where);
                    break;
                default:
                    LdtkLog.Warning($"[LdtkImporter] Unknown layer type '{layerData.Type}' skipped ({where}).", levelObject);
                    break;
            }
        }
        return level;
    }

    private void BuildLayer(LdtkProject project, LdtkWorld world, LdtkLevel level,
        LdtkLayerInstance data, Vector2 levelOriginPx, float ppu, string where)
    {
        var layerObject = new SceneObject(data.Identifier, level.Transform);
        var offsetPx = new Vector2(data.PxTotalOffsetX, data.PxTotalOffsetY);
        layerObject.Transform.LocalPosition = new Vector3(ToWorld(offsetPx, ppu), 0f);
        var layer = layerObject.AddComponent<LdtkLayer>();
        layer.Identifier = data.Identifier;
        layer.Iid = data.Iid;
        layer.Type = data.Type;
        layer.GridSize = data.GridSize > 0 ? data.GridSize : project.DefaultGridSize;
        layer.Data = data;
        var cellSize = layer.GridSize / ppu;

        if (data.Type == "Entities")
        {
            var space = new LdtkPointSpace(ToWorld(levelOriginPx + offsetPx, ppu), cellSize);
            foreach (var entity in data.EntityInstances)
            {
                BuildEntity(world, layerObject.Transform, entity, space, ppu, where);
            }
            return;
        }

        var grid = layerObject.AddComponent<Grid>();
        grid.cellSize = new Vector3(cellSize, cellSize, 0f);
        var tilemap = layerObject.AddComponent<Tilemap>();
        if (data.Type == "IntGrid")
        {
            FillIntGrid(project, tilemap, data, layerObject, where);
        }
        else
        {
            FillTiles(project, tilemap, data, layerObject, where);
        }
    }

    private static void FillIntGrid(LdtkProject project, Tilemap tilemap, LdtkLayerInstance data, SceneObject layerObject,
        string where)
    {
        var def = project.Defs.FindLayer(data.LayerDefUid);
        var tiles = new Dictionary<int, Tile>();
        var csv = data.IntGridCsv;
        if (csv.Length > 0 && csv.Length != data.CWid * data.CHei)
        {
            LdtkLog.Warning($"[LdtkImporter] IntGrid holds {csv.Length} cells, not {data.CWid}x{data.CHei}; "
                + $"read row by row as far as it goes ({where}).", layerObject);
        }
        var width = Math.Max(1, data.CWid);
        for (var i = 0; i < csv.Length; i++)
        {
            var value = csv[i];
            if (value == 0)
            {
                continue;
            }
            if (!tiles.TryGetValue(value, out var tile))
            {
                var valueDef = def?.FindIntGridValue(value);
                tile = new Tile(string.IsNullOrEmpty(valueDef?.Identifier) ? value.ToString() : valueDef.Identifier);
                if (valueDef != null && Color.TryParseHex(valueDef.Color, out var color))
                {
                    tile.Color = color;
                }
                tiles[value] = tile;
            }
            tilemap.SetTile(CellOf(i % width, i / width), tile);
        }
    }

    private void FillTiles(LdtkProject project, Tilemap tilemap, LdtkLayerInstance data,
        SceneObject layerObject, string where)
    {
        var tileset = data.TilesetDefUid is { } uid ? project.Defs.FindTileset(uid) : null;
        if (tileset != null)
        {
            CheckTilesetImage(project, tileset, layerObject, where);
        }
        var prefix = tileset?.Identifier ?? "tile";
        var tiles = new Dictionary<int, Tile>();
        var list = data.Type == "Tiles" ? data.GridTiles : data.AutoLayerTiles;
        var gridSize = data.GridSize > 0 ? data.GridSize : 16;
        foreach (var placed in list)
        {
            if (!tiles.TryGetValue(placed.T, out var tile))
            {
                tile = new Tile($"{prefix}:{placed.T}");
                tiles[placed.T] = tile;
            }
            // Stacked tiles share a cell; the tilemap keeps the last, which the editor draws on top.
            tilemap.SetTile(CellOf(FloorDiv(placed.Px[0], gridSize), FloorDiv(placed.Px[1], gridSize)), tile);
        }
    }

    private void CheckTilesetImage(LdtkProject project, LdtkTilesetDef tileset, SceneObject context,
        string where)
    {
        if (string.IsNullOrEmpty(tileset.RelPath) || !_warnedTilesets.Add(tileset.Uid))
        {
            return;
        }
        var directory = Path.GetDirectoryName(project.FilePath) ?? "";
        var path = Path.Combine(directory, tileset.RelPath);
        if (!File.Exists(path))
        {
            LdtkLog.Warning($"[LdtkImporter] Tileset '{tileset.Identifier}' image '{tileset.RelPath}' not found; "
                + $"its tiles have no pictures ({where}).", context);
        }
    }

    private void BuildEntity(LdtkWorld world, Transform layer,
        LdtkEntityInstance data, LdtkPointSpace space, float ppu, string where)
    {
        var entityWhere = $"{where}, entity '{data.Identifier}' {data.Iid}";
        SceneObject? entityObject = null;
        if (_factories.TryGetValue(data.Identifier, out var factory))
        {
            entityObject = factory(layer);
            if (entityObject == null)
            {
                LdtkLog.Warning($"[LdtkImporter] The factory of '{data.Identifier}' built nothing; an inert object "
                    + $"stands in ({entityWhere}).");
            }
            else if (entityObject.Transform.Parent != layer)
            {
                entityObject.Transform.SetParent(layer, false);
            }
        }
        else if (_warnedIdentifiers.Add(data.Identifier))
        {
            LdtkLog.Warning($"[LdtkImporter] No template for entity '{data.Identifier}'; inert objects stand in "
                + $"(first at {entityWhere}).");
        }
        entityObject ??= new SceneObject(data.Identifier, layer);

        var px = new Vector2(At(data.Px, 0), At(data.Px, 1));
        var pivot = new Vector2(At(data.Pivot, 0), At(data.Pivot, 1));
        var size = new Vector2(data.Width / ppu, data.Height / ppu);
        entityObject.Transform.LocalPosition = new Vector3(ToWorld(px, ppu), entityObject.Transform.LocalPosition.Z);
        entityObject.Transform.LocalScale = new Vector3(size.X == 0f ? 1f : size.X, size.Y == 0f ? 1f : size.Y, 1f);

        var entity = entityObject.AddComponent<LdtkEntity>();
        entity.Identifier = data.Identifier;
        entity.Iid = data.Iid;
        entity.Pivot = pivot;
        entity.PixelSize = new Vector2Int(data.Width, data.Height);
        entity.Size = size;
        entity.Data = data;
        entity.Fields = new LdtkFields(data.FieldInstances, entityWhere, space);
        AddIid(world, entityObject, data.Iid);

        RunFieldHooks(entityObject, entity.Fields, includeChildren: true);
        _entityHooks.Clear();
        entityObject.GetComponentsInChildren(_entityHooks, includeInactive: true);
        foreach (var hook in _entityHooks)
        {
            hook.OnLdtkImportEntity(entity);
        }
    }

    private static void AddIid(LdtkWorld world, SceneObject target, string iid)
    {
        var component = target.AddComponent<LdtkIid>();
        component.Iid = iid;
        world.Register(component);
    }

    private void RunFieldHooks(SceneObject target, LdtkFields fields, bool includeChildren)
    {
        _fieldHooks.Clear();
        if (includeChildren)
        {
            target.GetComponentsInChildren(_fieldHooks, includeInactive: true);
        }
        else
        {
            target.GetComponents(_fieldHooks);
        }
        foreach (var hook in _fieldHooks)
        {
            hook.OnLdtkImportFields(fields);
        }
    }

    private void RunLevelHooks(LdtkLevel level)
    {
        _levelHooks.Clear();
        level.GetComponentsInChildren(_levelHooks, includeInactive: true);
        foreach (var hook in _levelHooks)
        {
            hook.OnLdtkImportLevel(level);
        }
    }

    // LDtk cell (cx, cy), y down from the layer's top-left, to the tilemap's cell, y up from the same corner.
    private static Vector3Int CellOf(int cx, int cy) => new(cx, -cy - 1);

    private static Vector2 ToWorld(Vector2 px, float ppu) => new(px.X / ppu, -px.Y / ppu);

    private static int FloorDiv(int value, int divisor) => (int)MathF.Floor(value / (float)divisor);

    private static float At(float[] values, int index) => index < values.Length ? values[index] : 0f;

    private static float At(int[] values, int index) => index < values.Length ? values[index] : 0f;
}
