/*
 * Draws a frame from the registered cameras, lights and renderers through rlgl. Render updates the
 * size, frees dead textures and calls DrawCamera for each live camera, which sets _worldToPixels,
 * fills the lightmap, then sorts the visible renderers and hands each to the draw method for its
 * type. Those methods depend on _worldToPixels, so none may run before DrawCamera has set it. Bind
 * and UseDefaultShader share the cached shader state and decide when queued geometry must be
 * flushed; the lightmap reaches shaders through Bind. Debug labels come last, over all cameras.
 */
using System.Numerics;
using Raylib_cs;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Rendering;
using Zelka.Engine.Shapes;
using TextLabel = Zelka.Engine.UI.TextLabel;
using RL = Raylib_cs.Raylib;
using Material = Zelka.Engine.Rendering.Material;
using Transform = Zelka.Engine.Core.Transform;
using EngineColor = Zelka.Engine.Core.Color;
using EngineTexture = Zelka.Engine.Rendering.Texture2D;

namespace Zelka.Engine.Raylib.Rendering;

/// <summary>
/// Draws every enabled camera's view between the host's BeginDrawing and EndDrawing: the lightmap of the lights
/// against the occluders into a render texture, then the camera's background and the visible renderers (sprites,
/// quads, tilemaps, shapes) sorted by layer, order and depth, with the world's text labels slotted in by their
/// sorting order through the main camera, and last the debug labels. Every vertex is placed in
/// raylib's pixel space (origin top-left, y down) here, which is where the engine's y-up screen space ends.
/// </summary>
public sealed class RaylibRenderer : IEngineSystem
{
    private static readonly Comparison<Renderer> _sortOrder = RenderRegistry.Compare;

    private readonly List<Renderer> _visible = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<TextLabel> _labels = new();
    private readonly ShapeMesh _mesh = new();
    /// <summary>
    /// Owned here and kept between frames; DrawLightmap replaces it when the window size changes.
    /// </summary>
    private RenderTexture2D _lightmap;
    private bool _hasLightmap;
    /// <summary>
    /// Belongs to the camera being drawn and is overwritten for the next one.
    /// </summary>
    private Matrix3x2 _worldToPixels;
    private int _width;
    private int _height;

    /// <summary>
    /// The fields from here to _stateValid describe what the last Bind sent to the GPU. They count
    /// only while _stateValid is true; setting it to false makes the next Bind send everything
    /// again.
    /// </summary>
    private GpuShaders.Program? _program;
    private Material? _material;
    private int _materialVersion;
    private PropertyBlock? _block;
    private int _blockVersion;
    private int _globalsVersion;
    private bool _stateValid;

    public int Order => 0;

    /// <summary>The labels outside any canvas, drawn among the renderers; the interface pass sets it, as it owns the fonts.</summary>
    internal IWorldLabelDrawer? WorldLabels { get; set; }

    public void BeginFrame()
    {
        Screen.Width = RL.GetScreenWidth();
        Screen.Height = RL.GetScreenHeight();
    }

    public void Render()
    {
        // At least one pixel a side, because both sizes end up in divisors: a width of 0 would
        // make the horizontal scale in WorldToPixels 0/0, and _height divides in pixelWorld.
        _width = Math.Max(1, RL.GetScreenWidth());
        _height = Math.Max(1, RL.GetScreenHeight());
        Screen.Width = _width;
        Screen.Height = _height;
        // Comes before the draws below, so no quad queued by them can name a texture that is
        // unloaded here.
        GpuTextures.ReleaseDestroyed();
        // The y flip and mirrored transforms reverse the winding of triangles, and culling would
        // make those vanish.
        Rlgl.DisableBackfaceCulling();

        _cameras.Clear();
        // Iterates over a copy, since a camera added or removed while drawing would otherwise
        // break the loop. The checks inside then skip a camera destroyed or disabled in the
        // meantime.
        _cameras.AddRange(Camera.AllCameras);
        foreach (var camera in _cameras)
        {
            if (camera.IsAlive() && camera.IsActiveAndEnabled)
            {
                DrawCamera(camera);
            }
        }
        DrawDebugLabels();
    }

    /// <summary>
    /// Lets go of renderers and cameras and forces a full Bind next time. The lightmap stays
    /// allocated for reuse.
    /// </summary>
    public void Reset()
    {
        _visible.Clear();
        _cameras.Clear();
        _stateValid = false;
    }

    /// <summary>
    /// The order matters: the matrix comes first because the lights are placed with it, and the
    /// lightmap is finished before the renderers because their shaders sample it.
    /// </summary>
    private void DrawCamera(Camera camera)
    {
        _worldToPixels = WorldToPixels(camera);
        var view = camera.WorldViewBounds();
        DrawLightmap(camera, view);

        RL.ClearBackground(ToRaylib(camera.BackgroundColor.WithAlpha(1f)));
        _visible.Clear();
        var renderers = RenderRegistry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.IsActiveAndEnabled && renderer.WorldBounds.Overlaps(view))
            {
                _visible.Add(renderer);
            }
        }
        // List.Sort is not stable, so renderers that Compare ranks as equal have no guaranteed
        // order between them.
        _visible.Sort(_sortOrder);

        // Bind does not compare the lightmap or the window size, so without this a lightmap
        // recreated just above could go unnoticed.
        _stateValid = false;
        // World units covered by one pixel; Size is half the view's height. With Size 5 and a
        // height of 1000 it is 2 * 5 / 1000 = 0.01.
        var pixelWorld = 2f * camera.Size / _height;
        _labels.Clear();
        // For any camera but the main one this is null, which also switches off both label loops
        // below.
        var labels = ReferenceEquals(camera, Camera.Main) ? WorldLabels : null;
        labels?.CollectWorldLabels(_labels);
        var nextLabel = 0;
        foreach (var renderer in _visible)
        {
            // Merges two sorted lists: nextLabel only moves forward, so each label is drawn once,
            // just ahead of the first renderer it belongs before. This relies on
            // CollectWorldLabels returning the labels in sorting order.
            while (labels != null && nextLabel < _labels.Count && RenderRegistry.LabelDrawsBefore(_labels[nextLabel].SortingOrder, renderer))
            {
                DrawLabel(labels, _labels[nextLabel++], camera);
            }
            switch (renderer)
            {
                case SpriteRenderer sprite:
                    DrawSprite(sprite);
                    break;
                case MeshRenderer mesh:
                    DrawQuad(mesh);
                    break;
                case TilemapRenderer tilemap:
                    DrawTilemap(tilemap, view);
                    break;
                case ShapeRenderer shape:
                    DrawShape(shape, pixelWorld);
                    break;
            }
        }
        // Labels that belong above the last renderer, or all of them when no renderer is visible.
        while (labels != null && nextLabel < _labels.Count)
        {
            DrawLabel(labels, _labels[nextLabel++], camera);
        }
        _labels.Clear();
        UseDefaultShader();
    }

    /// <summary>
    /// Flushes on both sides of the call. The first puts the renderers queued so far beneath the
    /// label; the second sends the label out before later draws change shader or uniforms.
    /// </summary>
    private void DrawLabel(IWorldLabelDrawer labels, TextLabel label, Camera camera)
    {
        UseDefaultShader();
        Rlgl.DrawRenderBatchActive();
        labels.DrawWorldLabel(label, camera);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>World to raylib pixels for this camera: its inverse transform, the orthographic scale, and the y flip.</summary>
    private Matrix3x2 WorldToPixels(Camera camera)
    {
        var w = camera.Transform.WorldToLocalMatrix;
        // Keeps the x and y parts of the 4x4 matrix, with the translation from its fourth row, as
        // System.Numerics uses row vectors. Depth has no effect on the pixel position.
        var worldToLocal = new Matrix3x2(w.M11, w.M12, w.M21, w.M22, w.M41, w.M42);
        var halfHeight = camera.Size;
        var halfWidth = camera.Size * _width / _height;
        // At Size 5 in a 1600x900 window halfWidth is 8.89, so both axes scale by 90 pixels per
        // unit. A local point (0, 5) becomes y = 5 * -90 + 450 = 0, the top edge, and the camera's
        // centre lands at (800, 450).
        var toPixels = Matrix3x2.CreateScale(_width * 0.5f / halfWidth, -_height * 0.5f / halfHeight)
            * Matrix3x2.CreateTranslation(_width * 0.5f, _height * 0.5f);
        // With row vectors the left matrix applies first: world to camera space, then to pixels.
        return worldToLocal * toPixels;
    }

    private Matrix3x2 LocalToPixels(Transform transform)
    {
        var m = transform.LocalToWorldMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42) * _worldToPixels;
    }

    private void DrawLightmap(Camera camera, Rect view)
    {
        if (!_hasLightmap || _lightmap.Texture.Width != _width || _lightmap.Texture.Height != _height)
        {
            if (_hasLightmap)
            {
                RL.UnloadRenderTexture(_lightmap);
            }
            _lightmap = RL.LoadRenderTexture(_width, _height);
            RL.SetTextureFilter(_lightmap.Texture, TextureFilter.Bilinear);
            _hasLightmap = true;
        }
        RL.BeginTextureMode(_lightmap);
        // The ambient colour is the floor that the lights are added to, so a spot no light reaches
        // keeps exactly this value.
        RL.ClearBackground(ToRaylib(Lighting2D.AmbientColor.WithAlpha(1f)));
        RL.BeginBlendMode(BlendMode.Additive);
        var lights = Lighting2D.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            // A Size of 0 must not get through, because Falloff divides by it.
            if (!light.IsActiveAndEnabled || light.Intensity <= 0f || light.Size <= 0f)
            {
                continue;
            }
            var origin = light.Position2D;
            // The square around the light's reach: a light at (3, 2) with Size 4 covers x from -1
            // to 7 and y from -2 to 6. Lights whose square misses the view skip the visibility
            // polygon altogether.
            var reach = new Rect(origin.X - light.Size, origin.Y - light.Size, 2f * light.Size, 2f * light.Size);
            if (reach.Overlaps(view))
            {
                DrawLight(light, origin);
            }
        }
        RL.EndBlendMode();
        RL.EndTextureMode();
    }

    /// <summary>
    /// Draws the lit area as a fan of triangles around the light, bright at the centre and darker
    /// towards the outline; the GPU blends the colours in between.
    /// </summary>
    private void DrawLight(Light2D light, Vector2 origin)
    {
        var polygon = light.VisibilityPolygon();
        if (polygon.Count < 2)
        {
            return;
        }
        // Intensity travels in the alpha channel, by which additive blending multiplies the
        // colour. At 0.5 half of the colour is added; above 1 nothing more is gained, as alpha
        // ends at 1.
        var intensity = MathF.Min(light.Intensity, 1f);
        var colour = light.Color.WithAlpha(intensity);
        var centre = Vector2.Transform(origin, _worldToPixels);
        var closed = light.LightType == Light2DType.Point;
        // A point light's outline closes on itself: 4 points give 4 triangles, the last joining
        // point 3 to point 0. Other types stay open and give 3, otherwise the gap between the last
        // and first point would be lit.
        var count = closed ? polygon.Count : polygon.Count - 1;
        Rlgl.Begin((int)DrawMode.Triangles);
        for (var i = 0; i < count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            // Asked before each triangle, so a full batch is flushed between triangles and not in
            // the middle of one.
            Rlgl.CheckRenderBatchLimit(3);
            Vertex(centre, colour);
            // Light fades linearly to nothing at its reach.
            Vertex(Vector2.Transform(a, _worldToPixels), colour * Falloff(light, origin, a));
            Vertex(Vector2.Transform(b, _worldToPixels), colour * Falloff(light, origin, b));
        }
        Rlgl.End();
    }

    private static EngineColor Falloff(Light2D light, Vector2 origin, Vector2 point)
    {
        // With Size 4, a point at distance 1 gets 0.75 and one at 4 or beyond gets 0. Alpha stays
        // 1 in the result because it carries the intensity; fading it too would darken the light
        // twice.
        var k = Math.Clamp(1f - Vector2.Distance(origin, point) / light.Size, 0f, 1f);
        return new EngineColor(k, k, k, 1f);
    }

    private void DrawSprite(SpriteRenderer renderer)
    {
        var sprite = renderer.Sprite;
        if (!sprite.IsAlive() || !sprite.Texture.IsAlive())
        {
            return;
        }
        var texture = sprite.Texture;
        var rect = sprite.Rect;
        var u0 = rect.X / texture.Width;
        var u1 = rect.XMax / texture.Width;
        // Sprite rects count y from the bottom, while the uploaded image starts with its top row.
        // In a texture 64 high, a rect from y 0 to 16 gives vTop = 48/64 = 0.75 and vBottom = 1.
        var vTop = (texture.Height - rect.YMax) / texture.Height;
        var vBottom = (texture.Height - rect.Y) / texture.Height;
        // Flipping swaps texture coordinates only; the quad's corners stay where they are.
        if (renderer.FlipX)
        {
            (u0, u1) = (u1, u0);
        }
        if (renderer.FlipY)
        {
            (vTop, vBottom) = (vBottom, vTop);
        }
        // Must come before the quad is queued, since Bind may flush and whatever is queued
        // afterwards uses the new uniforms.
        Bind(renderer.SharedMaterial, renderer.Block);
        DrawTexturedQuad(LocalToPixels(renderer.Transform), sprite.LocalBounds, GpuTextures.Get(texture), u0, u1, vTop, vBottom, renderer.Color);
    }

    private void DrawQuad(MeshRenderer renderer)
    {
        var material = renderer.SharedMaterial ?? Material.DefaultSprite;
        var texture = material.MainTexture;
        Bind(material, renderer.Block);
        var size = renderer.Size;
        // The quad is centred on its transform, and without a live texture it shows as plain white
        // times the renderer's colour.
        DrawTexturedQuad(LocalToPixels(renderer.Transform), new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y),
            GpuTextures.Get(texture.IsAlive() ? texture : EngineTexture.White), 0f, 1f, 0f, 1f, renderer.Color);
    }

    private void DrawTilemap(TilemapRenderer renderer, Rect view)
    {
        var tilemap = renderer.Tilemap;
        if (tilemap == null || tilemap.TileCount == 0)
        {
            return;
        }
        Bind(renderer.SharedMaterial, renderer.Block);
        var bounds = tilemap.CellBounds;
        var a = tilemap.WorldToCell(new Vector3(view.Min, 0f));
        var b = tilemap.WorldToCell(new Vector3(view.Max, 0f));
        // Limits the loops to cells that are both in view and in the map. Min and Max of the two
        // corners allow for an axis that runs backwards, and XMax is exclusive. Bounds 0 to 20
        // with view cells -3 to 12 give 0 to 12; with no overlap the minimum exceeds the maximum
        // and the loops do not run.
        var minX = Math.Max(bounds.XMin, Math.Min(a.X, b.X));
        var maxX = Math.Min(bounds.XMax - 1, Math.Max(a.X, b.X));
        var minY = Math.Max(bounds.YMin, Math.Min(a.Y, b.Y));
        var maxY = Math.Min(bounds.YMax - 1, Math.Max(a.Y, b.Y));
        var size = tilemap.CellSize;
        var toPixels = LocalToPixels(tilemap.Transform);
        // A level holds thousands of tiles: corners are stepped along the cell axes instead of transformed one by
        // one, and the texture and colour go to rlgl only when they change from the tile before.
        var stepX = new Vector2(toPixels.M11, toPixels.M12) * size.X;
        var stepY = new Vector2(toPixels.M21, toPixels.M22) * size.Y;
        var white = GpuTextures.Get(EngineTexture.White).Id;
        var tint = tilemap.color;
        // Zero also means that no Begin is open, which is what the checks before each End rely on.
        var boundTexture = 0u;
        // Needed because the first tile's colour may equal the default value of colour, and would
        // then never be sent.
        var colourSet = false;
        EngineColor colour = default;
        for (var y = minY; y <= maxY; y++)
        {
            var rowStart = Vector2.Transform(new Vector2(minX * size.X, y * size.Y), toPixels);
            for (var x = minX; x <= maxX; x++)
            {
                var tile = tilemap.GetTile(new Vector3Int(x, y));
                if (tile == null)
                {
                    continue;
                }
                float u0 = 0f, u1 = 1f, vTop = 0f, vBottom = 1f;
                // A tile without a live sprite is drawn as a solid cell in its own colour.
                var textureId = white;
                var sprite = tile.Sprite;
                if (sprite.IsAlive() && sprite.Texture.IsAlive())
                {
                    var texture = sprite.Texture;
                    var rect = sprite.Rect;
                    textureId = GpuTextures.Get(texture).Id;
                    u0 = rect.X / texture.Width;
                    u1 = rect.XMax / texture.Width;
                    vTop = (texture.Height - rect.YMax) / texture.Height;
                    vBottom = (texture.Height - rect.Y) / texture.Height;
                }
                if (textureId != boundTexture)
                {
                    // The open run has to end before the texture changes, since a run of quads
                    // draws with a single texture.
                    if (boundTexture != 0u)
                    {
                        Rlgl.End();
                    }
                    Rlgl.SetTexture(textureId);
                    Rlgl.Begin((int)DrawMode.Quads);
                    Rlgl.SetTexture(textureId);
                    boundTexture = textureId;
                }
                Rlgl.CheckRenderBatchLimit(4);
                var tileColour = tile.Color * tint;
                if (!colourSet || tileColour != colour)
                {
                    var c = ToRaylib(tileColour);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    colour = tileColour;
                    colourSet = true;
                }
                // Multiplied from the row start rather than added up tile by tile, so rounding
                // errors do not grow along the row. With minX 2, the tile at x 5 lies three steps
                // from rowStart.
                var bottomLeft = rowStart + stepX * (x - minX);
                var topLeft = bottomLeft + stepY;
                // rlgl splits a quad into two triangles by vertex order, so the corners must
                // follow the outline: top left, bottom left, bottom right, top right.
                Rlgl.TexCoord2f(u0, vTop);
                Rlgl.Vertex2f(topLeft.X, topLeft.Y);
                Rlgl.TexCoord2f(u0, vBottom);
                Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
                Rlgl.TexCoord2f(u1, vBottom);
                Rlgl.Vertex2f(bottomLeft.X + stepX.X, bottomLeft.Y + stepX.Y);
                Rlgl.TexCoord2f(u1, vTop);
                Rlgl.Vertex2f(topLeft.X + stepX.X, topLeft.Y + stepX.Y);
            }
        }
        if (boundTexture != 0u)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Shapes carry their colours in the vertices and draw with the default shader, so no material
    /// or lightmap affects them.
    /// </summary>
    private void DrawShape(ShapeRenderer shape, float pixelWorld)
    {
        UseDefaultShader();
        var scale = shape.Transform.LossyScale;
        var averageScale = (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) * 0.5f;
        _mesh.Clear();
        // Passes the size of a pixel in the shape's own units: 0.01 world units at an average
        // scale of 2 is 0.005. A scale near zero passes 0 instead of dividing by it.
        shape.Tessellate(_mesh, averageScale > 1e-6f ? pixelWorld / averageScale : 0f);
        if (_mesh.VertexCount == 0)
        {
            return;
        }
        var toPixels = LocalToPixels(shape.Transform);
        var positions = _mesh.Positions;
        var colours = _mesh.Colors;
        Rlgl.Begin((int)DrawMode.Triangles);
        // The mesh is a plain triangle list without indices, so its positions must come in threes,
        // with one colour for each.
        for (var i = 0; i < positions.Count; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Vertex(Vector2.Transform(positions[i], toPixels), colours[i]);
            Vertex(Vector2.Transform(positions[i + 1], toPixels), colours[i + 1]);
            Vertex(Vector2.Transform(positions[i + 2], toPixels), colours[i + 2]);
        }
        Rlgl.End();
    }

    private static void DrawTexturedQuad(Matrix3x2 toPixels, Rect local, Raylib_cs.Texture2D texture,
        float u0, float u1, float vTop, float vBottom, EngineColor colour)
    {
        var bottomLeft = Vector2.Transform(local.Min, toPixels);
        var bottomRight = Vector2.Transform(new Vector2(local.XMax, local.Y), toPixels);
        var topRight = Vector2.Transform(local.Max, toPixels);
        var topLeft = Vector2.Transform(new Vector2(local.X, local.YMax), toPixels);
        var c = ToRaylib(colour);
        Rlgl.CheckRenderBatchLimit(4);
        // Set before Begin (a texture change opens a new draw) and again after (a mode change resets the texture).
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Call only between Begin and End. The colour goes first because rlgl applies the current
    /// colour to the vertices that follow it.
    /// </summary>
    private static void Vertex(Vector2 pixel, EngineColor colour)
    {
        var c = ToRaylib(colour);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(pixel.X, pixel.Y);
    }

    /// <summary>
    /// Switches shader and uniforms only when the material, its values, the block or the globals differ from the
    /// previous draw, so runs of renderers sharing a material stay in one batch.
    /// </summary>
    private void Bind(Material? material, PropertyBlock? block)
    {
        material = material.IsAlive() ? material : Material.DefaultSprite;
        var shader = material.Shader;
        var program = shader == null ? null : GpuShaders.Get(shader);
        if (program == null)
        {
            UseDefaultShader();
            return;
        }
        var globals = ShaderGlobals.Version;
        // The version numbers catch values edited inside the same material or block object, which
        // comparing references alone would miss. No block counts as version 0.
        if (_stateValid && ReferenceEquals(program, _program) && ReferenceEquals(material, _material) && material.Version == _materialVersion
            && ReferenceEquals(block, _block) && (block?.Version ?? 0) == _blockVersion && globals == _globalsVersion)
        {
            return;
        }
        // Queued geometry reads its uniforms when it is flushed, so it has to be drawn before
        // Apply overwrites them. In the other branch raylib flushes by itself when the shader
        // changes.
        if (ReferenceEquals(program, _program) && _stateValid)
        {
            Rlgl.DrawRenderBatchActive();
        }
        else
        {
            RL.EndShaderMode();
            RL.BeginShaderMode(program.Shader);
        }
        GpuShaders.Apply(program, material, block, _lightmap.Texture, new Vector4(0f, 0f, _width, _height));
        _program = program;
        _material = material;
        _materialVersion = material.Version;
        _block = block;
        _blockVersion = block?.Version ?? 0;
        _globalsVersion = globals;
        _stateValid = true;
    }

    private void UseDefaultShader()
    {
        // Does nothing if the default shader is already in use, so consecutive shapes can share a
        // batch. _program is tested too because _stateValid may have been cleared while a shader
        // was still active.
        if (_program != null || _stateValid)
        {
            RL.EndShaderMode();
        }
        _program = null;
        _material = null;
        _block = null;
        _stateValid = false;
    }

    private void DrawDebugLabels()
    {
        var labels = DebugGui.Labels;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            // Never below one pixel, and used for both measuring and drawing so that the alignment
            // matches the result.
            var size = Math.Max(1, (int)MathF.Round(label.Style.Size));
            var width = RL.MeasureText(label.Text, size);
            var x = label.Position.X;
            var yUp = label.Position.Y;
            // Position.X is the left edge, middle or right edge of the text. At x 200 with a width
            // of 80 it starts at 200, 160 or 120.
            switch (label.Style.Alignment)
            {
                case DebugLabelAlignment.UpperCenter or DebugLabelAlignment.MiddleCenter or DebugLabelAlignment.LowerCenter:
                    x -= width * 0.5f;
                    break;
                case DebugLabelAlignment.UpperRight or DebugLabelAlignment.MiddleRight or DebugLabelAlignment.LowerRight:
                    x -= width;
                    break;
            }
            // raylib places text by its top edge, y down.
            var top = _height - yUp;
            // Upper alignments keep top as it is. With _height 720, y 700 and size 20 the text's
            // top lies at 20 for upper, 10 for middle and 0 for lower.
            switch (label.Style.Alignment)
            {
                case DebugLabelAlignment.MiddleLeft or DebugLabelAlignment.MiddleCenter or DebugLabelAlignment.MiddleRight:
                    top -= size * 0.5f;
                    break;
                case DebugLabelAlignment.LowerLeft or DebugLabelAlignment.LowerCenter or DebugLabelAlignment.LowerRight:
                    top -= size;
                    break;
            }
            var colour = ToRaylib(label.Style.Color);
            RL.DrawText(label.Text, (int)MathF.Round(x), (int)MathF.Round(top), size, colour);
            // Bold is imitated by a second copy one pixel to the right; the measured width does
            // not include that pixel.
            if (label.Style.Bold)
            {
                RL.DrawText(label.Text, (int)MathF.Round(x) + 1, (int)MathF.Round(top), size, colour);
            }
        }
    }

    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamps first, since a tint or product above 1 would not fit in a byte: 1.5 becomes 255, and
    /// 0.5 becomes 127.5, rounded to 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
