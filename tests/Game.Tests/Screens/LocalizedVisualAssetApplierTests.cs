/*
 * Checks that LocalizedVisualAssetApplier puts the picture of the current language on the title
 * image and on the fail and success previews. Some cases build a small scene inside BuildScene and
 * look at what the applier did there by itself. The per-language case instead gets an inactive
 * applier from BuildPictures and calls ApplyFailSuccessTextures directly. BlockTexture reads the
 * outcome back from a renderer's property block. The language is static state, so tests that rely
 * on the awake pass set it before they build the scene.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.UI;
using Zelka.Game.Tests.Flow;

namespace Zelka.Game.Tests.Screens;

/// <summary>
/// The language is static, and xUnit does not run tests of one collection in parallel with each
/// other.
/// </summary>
[Collection("Engine statics")]
public sealed class LocalizedVisualAssetApplierTests
{
    [Theory]
    [InlineData(GameLanguage.Chinese, LocalizedVisualAssetApplier.TitleBackgroundChinesePath)]
    [InlineData(GameLanguage.English, LocalizedVisualAssetApplier.TitleBackgroundEnglishPath)]
    public void TheTitleArtOfTheLanguageIsLoadedByNameAndCoverFitted(GameLanguage language, string expectedPath)
    {
        using var fixture = new FlowFixture();
        GameLocalization.SetLanguage(language, persist: false);
        Image? image = null;
        fixture.Host.BuildScene(() =>
        {
            var canvas = UiBuild.Canvas("Canvas", 0);
            // The rect starts at 10 by 10, so it can match the canvas width below only if
            // something resized it.
            var rect = UiBuild.Rect(LocalizedVisualAssetApplier.TitleBackgroundObjectName, canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(10f));
            image = rect.SceneObject.AddComponent<Image>();
            rect.SceneObject.AddComponent<UiAspectCoverFitter>();
            // Inactive holders still find the art.
            rect.SceneObject.SetActive(false);
            new SceneObject("Applier").AddComponent<LocalizedVisualAssetApplier>();
        });

        var expected = Zelka.Engine.Resources.Resources.Load<Texture2D>(expectedPath);
        // Checked first because Assert.Same would also pass if both the loaded file and the
        // sprite's texture were null.
        Assert.NotNull(expected);
        Assert.Same(expected, image!.Sprite?.Texture);
        image.SceneObject.SetActive(true);
        // The 16:9 art on a 1280x720 screen scaled from 1920x1080 covers the canvas exactly.
        var canvasSize = image.RectTransform.ParentRect!.Size;
        Assert.Equal(canvasSize.X, image.RectTransform.Size.X, 2);
        Assert.True(image.RectTransform.Size.Y >= canvasSize.Y - 0.01f);
    }

    /// <summary>
    /// A value other than the two languages, here 7, must fall back to the Chinese pictures.
    /// </summary>
    [Theory]
    [InlineData(GameLanguage.Chinese, "fail-zh", "success-zh")]
    [InlineData(GameLanguage.English, "fail-en", "success-en")]
    [InlineData((GameLanguage)7, "fail-zh", "success-zh")]
    public void FailAndSuccessPicturesGoIntoEachRenderersOwnBlockAndTheSharedMaterialStaysAsItWas(
        GameLanguage language, string expectedFail, string expectedSuccess)
    {
        using var fixture = new FlowFixture();
        var applier = BuildPictures(out var fail, out var success);
        var sharedFail = fail.SharedMaterial;

        applier.ApplyFailSuccessTextures(language);

        Assert.Equal(expectedFail, BlockTexture(fail)?.Name);
        Assert.Equal(expectedSuccess, BlockTexture(success)?.Name);
        // The renderer must still point at the same material and own no private copy, and that
        // material, built without a texture in BuildPictures, must still have none.
        Assert.Same(sharedFail, fail.SharedMaterial);
        Assert.False(fail.HasInstanceMaterial);
        Assert.Null(sharedFail!.GetTexture(LocalizedVisualAssetApplier.Texture2DPropertyId));
    }

    [Fact]
    public void TheAwakePassAppliesTheCurrentLanguageAndAMissingTextureLeavesItsPictureAlone()
    {
        using var fixture = new FlowFixture();
        GameLocalization.SetLanguage(GameLanguage.English, persist: false);
        MeshRenderer? fail = null;
        MeshRenderer? success = null;
        fixture.Host.BuildScene(() =>
        {
            fail = new SceneObject(LocalizedVisualAssetApplier.FailPreviewObjectName).AddComponent<MeshRenderer>();
            success = new SceneObject(LocalizedVisualAssetApplier.SuccessPreviewObjectName).AddComponent<MeshRenderer>();
            fail.SceneObject.SetActive(false);
            var applier = new SceneObject("Applier").AddComponent<LocalizedVisualAssetApplier>();
            // With the lookup switched off and only failEnglish assigned, there is no English
            // success texture to apply. The fields are set after AddComponent, so the test also
            // needs the awake pass to read them after that.
            applier.resolveMissingReferencesOnAwake = false;
            applier.failPreviewRenderer = fail;
            applier.successPreviewRenderer = success;
            applier.failEnglish = Named("fail-en");
        });

        Assert.Equal("fail-en", BlockTexture(fail!)?.Name);
        // A missing texture must skip the renderer altogether, so not even an empty block may be
        // set.
        Assert.False(success!.HasPropertyBlock);
    }

    [Fact]
    public void TheMainScenesPicturesAreFoundByNameAndLoadedFromTheShippedFiles()
    {
        using var fixture = new FlowFixture();
        GameLocalization.SetLanguage(GameLanguage.English, persist: false);
        MeshRenderer? fail = null;
        fixture.Host.BuildScene(() =>
        {
            fail = new SceneObject(LocalizedVisualAssetApplier.FailPreviewObjectName).AddComponent<MeshRenderer>();
            fail.SceneObject.SetActive(false);
            // No renderer or texture is assigned here, so the applier has to find the inactive
            // object by name and load the file itself.
            new SceneObject("Applier").AddComponent<LocalizedVisualAssetApplier>();
        });

        Assert.Same(Zelka.Engine.Resources.Resources.Load<Texture2D>(LocalizedVisualAssetApplier.FailEnglishPath), BlockTexture(fail!));
    }

    private static LocalizedVisualAssetApplier BuildPictures(out MeshRenderer fail, out MeshRenderer success)
    {
        fail = new SceneObject("Fail").AddComponent<MeshRenderer>();
        fail.SharedMaterial = new Material(Material.UnlitSpriteShader);
        success = new SceneObject("Success").AddComponent<MeshRenderer>();
        var holder = new SceneObject("Applier");
        // Deactivated before the component is added, so the awake pass does not run and only the
        // test's own call applies pictures.
        holder.SetActive(false);
        var applier = holder.AddComponent<LocalizedVisualAssetApplier>();
        applier.failPreviewRenderer = fail;
        applier.successPreviewRenderer = success;
        applier.failChinese = Named("fail-zh");
        applier.failEnglish = Named("fail-en");
        applier.successChinese = Named("success-zh");
        applier.successEnglish = Named("success-en");
        return applier;
    }

    private static Texture2D Named(string name) => new(2, 2) { Name = name };

    /// <summary>
    /// Fills a fresh block from the renderer, so the result is what the renderer holds now, or null
    /// if no texture was set.
    /// </summary>
    private static Texture2D? BlockTexture(MeshRenderer renderer)
    {
        var block = new PropertyBlock();
        renderer.GetPropertyBlock(block);
        return block.GetTexture("_Texture2D");
    }
}
