/*
 * Pins down how shader values are stored and looked up: by material, by a renderer's property
 * block and by the process-wide ShaderGlobals. Each test opens a TestHost first, because
 * materials, scene objects and globals live in static engine state that a new host starts afresh.
 * The tests cover which source wins, when a renderer gets its own material, what is copied rather
 * than shared, and the limit of 64 entries on vector arrays. Tests that expect a warning or an
 * error read it from Log.Capture.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

namespace Zelka.Engine.Tests.Rendering;

[Collection("Engine statics")]
public sealed class MaterialTests
{
    // Shaders from the content folder that declare colour uniforms such as "_MainColor".
    private const string UnlitColourShader = "palette_unlit";
    private const string LitColourShader = "palette_lit";

    [Theory]
    [InlineData(LitColourShader, "_MainColor", true)]
    [InlineData(LitColourShader, "_DarkColor", true)]
    [InlineData(LitColourShader, "_LightTex", true)]
    [InlineData(Material.UnlitSpriteShader, "_MainColor", false)]
    [InlineData(Material.UnlitSpriteShader, "texture0", true)]
    public void HasPropertyMeansTheShaderDeclaresTheUniform(string shader, string property, bool expected)
    {
        using var host = new TestHost();
        var material = new Material(shader);
        Assert.Equal(expected, material.HasProperty(property));
        // HasProperty answers for what the shader declares, not for what has been stored: setting
        // a colour under an undeclared name must not turn the answer to true.
        material.SetColor("_Undeclared", Color.Red);
        Assert.False(material.HasProperty("_Undeclared"));
    }

    [Fact]
    public void MissingShaderIsLoggedAndHasNoProperties()
    {
        using var host = new TestHost();
        // Capture starts before the material is built, so the error is caught whether the
        // constructor or the property query logs it.
        using var capture = Log.Capture();
        var material = new Material("no_such_shader");
        Assert.False(material.HasProperty("_MainColor"));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no_such_shader"));
    }

    [Fact]
    public void RendererMaterialIsItsOwnCopyMadeOnceAndDestroyedWithIt()
    {
        using var host = new TestHost();
        var shared = new Material(UnlitColourShader) { Name = "Walls" };
        shared.SetColor("_MainColor", Color.Red);
        var a = new SceneObject("a").AddComponent<SpriteRenderer>();
        var b = new SceneObject("b").AddComponent<SpriteRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material clones the shared material and puts the clone in the
        // renderer's SharedMaterial. Later reads return that same clone, so reading it in a loop
        // makes no further copies.
        var copy = a.Material!;
        Assert.NotSame(shared, copy);
        Assert.Same(copy, a.Material);
        Assert.Same(copy, a.SharedMaterial);
        Assert.Equal("Walls (Instance)", copy.Name);
        Assert.Equal(Color.Red, copy.GetColor("_MainColor"));

        // A write to the clone must reach neither the shared material nor b, which never read
        // Material and so still points at the shared one.
        copy.SetColor("_MainColor", Color.Blue);
        Assert.Equal(Color.Red, shared.GetColor("_MainColor"));
        Assert.Same(shared, b.SharedMaterial);

        // Destroying the object is followed by a step before the check. The clone belongs to the
        // renderer and goes with it; the shared material is still used by b and must survive.
        EngineObject.Destroy(a.SceneObject);
        host.Step();
        Assert.False(copy.IsAlive());
        Assert.True(shared.IsAlive());
    }

    [Fact]
    public void BlockBeatsMaterialWhichBeatsGlobals()
    {
        using var host = new TestHost();
        var id = ShaderProperty.ToId("_MainColor");
        var material = new Material(UnlitColourShader);
        var renderer = new SceneObject("r").AddComponent<SpriteRenderer>();
        renderer.SharedMaterial = material;

        // Neither the material nor a block holds the colour yet, so the lookup falls through to
        // the global green. The global stays set for the rest of the test, and each later result
        // has to win over it.
        ShaderGlobals.SetColor("_MainColor", Color.Green);
        Assert.True(PropertyResolution.TryGet(material, renderer.Block, id, out var value));
        Assert.Equal(Color.Green.ToVector4(), value.Value);

        material.SetColor(id, Color.Red);
        PropertyResolution.TryGet(material, renderer.Block, id, out value);
        Assert.Equal(Color.Red.ToVector4(), value.Value);

        var block = new PropertyBlock();
        block.SetColor("_MainColor", Color.Blue);
        renderer.SetPropertyBlock(block);
        // The renderer keeps its own copy: refilling the caller's block changes nothing until it is set again.
        block.SetColor("_MainColor", Color.Yellow);
        PropertyResolution.TryGet(material, renderer.Block, id, out value);
        Assert.Equal(Color.Blue.ToVector4(), value.Value);

        var readBack = new PropertyBlock();
        renderer.GetPropertyBlock(readBack);
        Assert.Equal(Color.Blue, readBack.GetColor("_MainColor"));

        // Passing null takes the block away, so the material's red shows through again, not the
        // global green.
        renderer.SetPropertyBlock(null);
        PropertyResolution.TryGet(material, renderer.Block, id, out value);
        Assert.Equal(Color.Red.ToVector4(), value.Value);
        Assert.False(material.HasValue("_SecColor"));
        // No material value, no block and no global exists for this name, so the lookup reports
        // failure instead of a default value.
        Assert.False(PropertyResolution.TryGet(material, null, ShaderProperty.ToId("_SecColor"), out _));
    }

    [Fact]
    public void VectorArraysKeepAtMostSixtyFourEntriesWithAWarning()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        // Entry i has i in all four components. Of the 70 entries 0 to 69 the first 64 are kept,
        // so the last one read back is 63.
        var values = Enumerable.Range(0, 70).Select(i => new Vector4(i)).ToArray();
        ShaderGlobals.SetVectorArray("_ZELKA_LightCircles", values);
        var read = new List<Vector4>();
        Assert.Equal(64, ShaderGlobals.GetVectorArray("_ZELKA_LightCircles", read));
        Assert.Equal(new Vector4(63f), read[^1]);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("_ZELKA_LightCircles"));

        // A shorter array replaces the longer one whole: the count drops to 3, with nothing left
        // over from the 64 before.
        ShaderGlobals.SetVectorArray("_ZELKA_LightCircles", values.AsSpan(0, 3));
        Assert.Equal(3, ShaderGlobals.GetVectorArray("_ZELKA_LightCircles", read));
    }

    /// <summary>
    /// These names do two jobs: they choose which holder is built, and they are the "[kind]" prefix
    /// expected in the warning.
    /// </summary>
    public static TheoryData<string> Holders => new() { nameof(Material), nameof(PropertyBlock) };

    [Theory]
    [MemberData(nameof(Holders))]
    public void MaterialsAndBlocksKeepValuesByNameOrIdAndCutLongArraysNamingThemselves(string kind)
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        IShaderPropertyHolder holder = kind == nameof(Material) ? new Material(Material.UnlitSpriteShader) : new PropertyBlock();

        // Values are written by name and read by id, or the other way round, to show that both
        // lead to the same entry.
        holder.SetColor("_SecColor", Color.Red);
        holder.SetFloat(ShaderProperty.ToId("_Fill"), 0.25f);
        holder.SetVectorArray("_Points", Enumerable.Range(0, 70).Select(i => new Vector4(i)).ToArray());

        Assert.Equal(Color.Red, holder.GetColor(ShaderProperty.ToId("_SecColor")));
        Assert.Equal(0.25f, holder.GetFloat("_Fill"));
        Assert.False(holder.HasValue("_MainColor"));
        Assert.Equal(64, holder.GetVectorArray("_Points", new List<Vector4>()));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith($"[{kind}] Vector array \"_Points\""));
    }

    [Fact]
    public void MaterialCopyDoesNotShareArraysWithItsSource()
    {
        using var host = new TestHost();
        var source = new Material(Material.UnlitSpriteShader);
        source.SetVectorArray("_Points", [Vector4.One]);
        var copy = new Material(source);
        // The array is replaced in the copy only. If both materials used the same storage, the
        // source would now read zero instead of one.
        copy.SetVectorArray("_Points", [Vector4.Zero]);
        var read = new List<Vector4>();
        source.GetVectorArray("_Points", read);
        Assert.Equal(Vector4.One, read[0]);
    }

    [Fact]
    public void NewHostClearsShaderGlobals()
    {
        // The first host is closed before the second opens, and the value must not outlast that
        // change. An unset float reads as 0, which is what tells it from the stored 3.
        using (new TestHost())
        {
            ShaderGlobals.SetFloat("_ZELKA_LightCircleCount", 3f);
        }
        using var host = new TestHost();
        Assert.Equal(0f, ShaderGlobals.GetFloat("_ZELKA_LightCircleCount"));
    }
}
