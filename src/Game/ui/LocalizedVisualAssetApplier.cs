/*
 * Shows the Chinese or English version of the title, fail and success pictures. Awake first looks
 * up the missing scene objects and loads both languages for those it finds, then applies the
 * current language, so a later switch only picks among loaded textures. The title goes through a
 * UI image and needs a sprite, which is made on first use and kept per language; the fail and
 * success pictures go to mesh renderers as a texture property. Targets that are absent are
 * skipped, which lets one component serve scenes that hold only some of them.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Resources;
using Zelka.Engine.UI;

/// <summary>
/// Swaps the pictures that carry text (the title art, the fail and the success pictures) to the current language.
/// One in the title scene and one in the main scene.
/// </summary>
public sealed class LocalizedVisualAssetApplier : Behaviour
{
    public const string TitleBackgroundObjectName = "Title Background";
    public const string FailPreviewObjectName = "FailPreview";
    public const string SuccessPreviewObjectName = "SuccessPreview";

    public const string TitleBackgroundChinesePath = "UI/MainTitleBackground";
    public const string TitleBackgroundEnglishPath = "UI/QuellmarkHighResEng";
    public const string FailChinesePath = "UI/Fail";
    public const string FailEnglishPath = "UI/FailEng";
    public const string SuccessChinesePath = "UI/Success";
    public const string SuccessEnglishPath = "UI/SuccessEng";

    /// <summary>
    /// Resolved once and shared by all instances; the preview renderers' shader must use this
    /// property name for the swap to show.
    /// </summary>
    public static readonly int Texture2DPropertyId = ShaderProperty.ToId("_Texture2D");

    public Image? titleBackgroundImage;
    public UiAspectCoverFitter? titleBackgroundCoverFitter;
    public Texture2D? titleBackgroundChinese;
    public Texture2D? titleBackgroundEnglish;
    public MeshRenderer? failPreviewRenderer;
    public MeshRenderer? successPreviewRenderer;
    public Texture2D? failChinese;
    public Texture2D? failEnglish;
    public Texture2D? successChinese;
    public Texture2D? successEnglish;
    /// <summary>
    /// When false, nothing is searched or loaded and only the references already assigned are used.
    /// </summary>
    public bool resolveMissingReferencesOnAwake = true;

    /// <summary>
    /// One block reused for both renderers, which works because ApplyTexture refills it from the
    /// renderer before each write.
    /// </summary>
    private readonly PropertyBlock _block = new();
    /// <summary>
    /// Created and owned by this component, which destroys them in OnDestroy. The textures behind
    /// them are left alone there.
    /// </summary>
    private Sprite? _titleSpriteChinese;
    private Sprite? _titleSpriteEnglish;

    public void ApplyForCurrentLanguage()
    {
        var language = GameLocalization.CurrentLanguage;
        ApplyTitleBackground(language);
        ApplyFailSuccessTextures(language);
    }

    /// <summary>
    /// Takes the language as an argument and does not read the current one, so a caller must change
    /// the language first or pass the new value.
    /// </summary>
    public void ApplyTitleBackground(GameLanguage language)
    {
        if (!titleBackgroundImage.IsAlive())
        {
            return;
        }
        var english = language == GameLanguage.English;
        var sprite = english ? _titleSpriteEnglish : _titleSpriteChinese;
        // Once a language's sprite exists it is reused, so assigning another texture to the field
        // afterwards has no effect on the title.
        if (!sprite.IsAlive())
        {
            var texture = english ? titleBackgroundEnglish : titleBackgroundChinese;
            // With no texture for the language, the image keeps the picture it already shows.
            if (!texture.IsAlive())
            {
                return;
            }
            sprite = Sprite.Create(texture);
            if (english)
            {
                _titleSpriteEnglish = sprite;
            }
            else
            {
                _titleSpriteChinese = sprite;
            }
        }
        titleBackgroundImage.Sprite = sprite;
        // The two pictures may differ in proportions, so the cover fit is worked out again after
        // each swap.
        if (titleBackgroundCoverFitter.IsAlive())
        {
            titleBackgroundCoverFitter.Apply();
        }
    }

    public void ApplyFailSuccessTextures(GameLanguage language)
    {
        var english = language == GameLanguage.English;
        ApplyTexture(failPreviewRenderer, english ? failEnglish : failChinese);
        ApplyTexture(successPreviewRenderer, english ? successEnglish : successChinese);
    }

    protected override void Awake()
    {
        // Must run before the pictures are applied, since it fills the references that the apply
        // methods would otherwise skip.
        if (resolveMissingReferencesOnAwake)
        {
            ResolveMissingReferences();
        }
        ApplyForCurrentLanguage();
    }

    protected override void OnDestroy()
    {
        DestroySprite(ref _titleSpriteChinese);
        DestroySprite(ref _titleSpriteEnglish);
    }

    /// <summary>
    /// Clears the field as well, so no reference to a destroyed sprite remains. A sprite that was
    /// never made is simply skipped.
    /// </summary>
    private static void DestroySprite(ref Sprite? sprite)
    {
        if (sprite.IsAlive())
        {
            Destroy(sprite);
        }
        sprite = null;
    }

    // The shared material stays untouched: the picture travels in the renderer's own block.
    private void ApplyTexture(MeshRenderer? renderer, Texture2D? texture)
    {
        if (!renderer.IsAlive() || !texture.IsAlive())
        {
            return;
        }
        // Reading the block first keeps the renderer's other property values; writing a fresh
        // block would drop them.
        renderer.GetPropertyBlock(_block);
        _block.SetTexture(Texture2DPropertyId, texture);
        renderer.SetPropertyBlock(_block);
    }

    private void ResolveMissingReferences()
    {
        // The title image and its fitter are searched together, and only when the image is
        // missing. A fitter that is already assigned is kept.
        if (!titleBackgroundImage.IsAlive())
        {
            var title = UiSceneLookup.FindIncludingInactive(TitleBackgroundObjectName);
            if (title.IsAlive())
            {
                titleBackgroundImage = title.GetComponent<Image>();
                if (!titleBackgroundCoverFitter.IsAlive())
                {
                    titleBackgroundCoverFitter = title.GetComponent<UiAspectCoverFitter>();
                }
            }
        }
        if (!failPreviewRenderer.IsAlive())
        {
            // A missing object leaves the field null, and the loading step below then skips that
            // picture in both languages.
            failPreviewRenderer = UiSceneLookup.FindIncludingInactive(FailPreviewObjectName)?.GetComponent<MeshRenderer>();
        }
        if (!successPreviewRenderer.IsAlive())
        {
            successPreviewRenderer = UiSceneLookup.FindIncludingInactive(SuccessPreviewObjectName)?.GetComponent<MeshRenderer>();
        }

        // Only the pictures this scene can show are read: each is a full-screen image.
        if (titleBackgroundImage.IsAlive())
        {
            titleBackgroundChinese = LoadIfMissing(titleBackgroundChinese, TitleBackgroundChinesePath);
            titleBackgroundEnglish = LoadIfMissing(titleBackgroundEnglish, TitleBackgroundEnglishPath);
        }
        if (failPreviewRenderer.IsAlive())
        {
            failChinese = LoadIfMissing(failChinese, FailChinesePath);
            failEnglish = LoadIfMissing(failEnglish, FailEnglishPath);
        }
        if (successPreviewRenderer.IsAlive())
        {
            successChinese = LoadIfMissing(successChinese, SuccessChinesePath);
            successEnglish = LoadIfMissing(successEnglish, SuccessEnglishPath);
        }
    }

    /// <summary>
    /// An assigned texture wins over the resource path, so a scene can override a single picture.
    /// </summary>
    private static Texture2D? LoadIfMissing(Texture2D? current, string path) =>
        current.IsAlive() ? current : Resources.Load<Texture2D>(path);
}
