/*
 * Checks the controller that colours materials, renderers and the camera from palette slots. When
 * enabled it works on a runtime copy of the palette asset and on copies of the listed materials,
 * moves renderers over to those copies, and puts the originals back when disabled. The Fixture
 * builds a two-slot palette with one wall and one camera, and needs a TestHost to be open first.
 * Tests of what happens on enabling ask for a disabled controller, change the setup, and then
 * enable it. Colours copied from a slot are compared exactly, blended ones mostly through
 * AssertColor.
 */
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

namespace Zelka.Game.Tests.Palette;

[Collection("Engine statics")]
public sealed class PaletteControllerTests
{
    /// <summary>
    /// The Dawn colours fill slot 0 and the Rust colours slot 1. They differ in all four roles, so
    /// a comparison shows which slot was applied.
    /// </summary>
    private static readonly Color DawnMain = new(0.9f, 0.8f, 0.7f);
    private static readonly Color DawnSec = new(0.6f, 0.5f, 0.6f);
    private static readonly Color DawnBg = new(0.2f, 0.2f, 0.3f);
    private static readonly Color DawnDark = new(0.05f, 0.05f, 0.1f);
    private static readonly Color RustMain = new(0.95f, 0.6f, 0.4f);
    private static readonly Color RustSec = new(0.8f, 0.3f, 0.1f);
    private static readonly Color RustBg = new(0.25f, 0.1f, 0.05f);
    private static readonly Color RustDark = new(0.08f, 0.03f, 0.02f);

    /// <summary>
    /// From 0.9 to 0.1 the short way is +0.2 across the wrap, so a quarter of it gives 0.95 and
    /// half gives 1.0, which is hue 0. From 0.1 to 0.9 it is -0.2, and three quarters give -0.05,
    /// or 0.95. A gap of exactly 0.5 has no shorter side and does not wrap, so the middle is 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.1f, 0.5f, 0f)]
    [InlineData(0.9f, 0.1f, 0.25f, 0.95f)]
    [InlineData(0.1f, 0.9f, 0.75f, 0.95f)]
    [InlineData(0.25f, 0.75f, 0.5f, 0.5f)]
    [InlineData(0.75f, 0.25f, 0.5f, 0.5f)]
    [InlineData(0.2f, 0.4f, 1f, 0.4f)]
    public void HueTakesTheShortWayRoundAndExactlyHalfGoesStraight(float from, float to, float t, float expected)
    {
        var hue = PaletteController.LerpHueShortest01(from, to, t);
        // Folding makes 1.0 equal to 0 and -0.05 equal to 0.95, so the test accepts a hue outside
        // the 0 to 1 range.
        Assert.Equal(expected, Mathf.Repeat(hue, 1f), 4);
    }

    /// <summary>
    /// Hue 0.9 is (1, 0, 0.6) and hue 0.1 is (1, 0.6, 0). The short way meets at pure red, the long
    /// way would meet at hue 0.5, which is cyan, and a plain RGB average gives the paler (1, 0.3,
    /// 0.3).
    /// </summary>
    [Fact]
    public void HsvMixOfMagentaRedAndOrangePassesThroughRedNotCyan()
    {
        var from = Color.HsvToRgb(0.9f, 1f, 1f);
        var to = Color.HsvToRgb(0.1f, 1f, 1f);

        var middle = PaletteController.LerpPaletteColor(from, to, 0.5f, PaletteColorLerpSpace.HsvShortestHue);
        var rgbMiddle = PaletteController.LerpPaletteColor(from, to, 0.5f, PaletteColorLerpSpace.RgbLinear);

        AssertColor(new Color(1f, 0f, 0f), middle);
        AssertColor(new Color(1f, 0.3f, 0.3f), rgbMiddle);
    }

    /// <summary>
    /// A value of 2 must survive the trip through HSV unclamped, while alpha, which HSV does not
    /// carry, is mixed separately from 0 and 1 to 0.5.
    /// </summary>
    [Fact]
    public void HsvMixKeepsBrightValuesAboveOneAndMixesAlpha()
    {
        var mixed = PaletteController.LerpPaletteColor(new Color(2f, 0f, 0f, 0f), new Color(2f, 0f, 0f, 1f), 0.5f,
            PaletteColorLerpSpace.HsvShortestHue);

        AssertColor(new Color(2f, 0f, 0f, 0.5f), mixed);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    public void BlendFactorIsClampedToTheTwoSlots(float t, float expected)
    {
        using var host = new TestHost();
        var fixture = new Fixture();
        // The expected colours are mixed channel by channel, which matches the linear RGB space
        // and not the hue-based one.
        fixture.Controller.LerpColorSpace = PaletteColorLerpSpace.RgbLinear;

        Assert.True(fixture.Controller.TryApplySlotBlendByListIndex(0, 1, t));

        AssertColor(Color.LerpUnclamped(DawnMain, RustMain, expected), fixture.Controller.Palette!.mainColor);
        AssertColor(Color.LerpUnclamped(DawnDark, RustDark, expected), fixture.Controller.Palette.darkColor);
        // The blend has to reach the material on the renderer as well as the running palette.
        AssertColor(Color.LerpUnclamped(DawnMain, RustMain, expected), fixture.Renderer.SharedMaterial!.GetColor("_MainColor"));
    }

    /// <summary>
    /// The fixture has slots 0 and 1, so each case has one valid and one invalid index. Both must
    /// be checked before anything is written, otherwise the valid side could leave a partial
    /// change.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    [InlineData(-1, 1)]
    public void BlendWithASlotOutOfRangeAnswersFalseAndChangesNothing(int from, int to)
    {
        using var host = new TestHost();
        var fixture = new Fixture();

        Assert.False(fixture.Controller.TryApplySlotBlendByListIndex(from, to, 0.5f));
        Assert.False(fixture.Controller.TryLoadPaletteSlotByListIndex(2));

        AssertColor(DawnMain, fixture.Controller.Palette!.mainColor);
    }

    /// <summary>
    /// The asset is marked red beforehand. Enabling and loading a slot both set the running main
    /// colour, so the red survives only if those writes go to the runtime copy.
    /// </summary>
    [Fact]
    public void RunningPaletteStartsAtSlotZeroAndTheAssetNeverChanges()
    {
        using var host = new TestHost();
        var fixture = new Fixture(enable: false);
        fixture.Asset.mainColor = Color.Red;

        fixture.Controller.Enabled = true;
        Assert.True(fixture.Controller.TryLoadPaletteSlotByListIndex(1));

        Assert.NotSame(fixture.Asset, fixture.Controller.Palette);
        Assert.Equal("MainPalette (Runtime)", fixture.Controller.Palette!.Name);
        Assert.Equal(Color.Red, fixture.Asset.mainColor);
        Assert.True(fixture.Controller.TryGetMainSecBgColors(out var main, out var sec, out var bg));
        Assert.Equal((RustMain, RustSec, RustBg), (main, sec, bg));
        Assert.Same(fixture.Controller, PaletteController.Instance);
    }

    /// <summary>
    /// A slot chosen while the controller is disabled takes the place of the default slot 0 on
    /// enabling, and reaches both the material and the camera background.
    /// </summary>
    [Fact]
    public void SlotLoadedBeforeEnablingIsAppliedOnEnable()
    {
        using var host = new TestHost();
        var fixture = new Fixture(enable: false);

        Assert.True(fixture.Controller.TryLoadPaletteSlotByListIndex(1));
        fixture.Controller.Enabled = true;

        Assert.Equal(RustMain, fixture.Renderer.SharedMaterial!.GetColor("_MainColor"));
        Assert.Equal(RustBg, fixture.Camera.BackgroundColor);
    }

    /// <summary>
    /// Comparing the version as well as the colour shows that the original material was not written
    /// at all, not even with a value that was later restored.
    /// </summary>
    [Fact]
    public void DisablingPutsBackEveryMaterialRendererAndColourExactly()
    {
        using var host = new TestHost();
        var fixture = new Fixture(enable: false);
        var originalMain = fixture.Material.GetColor("_MainColor");
        var originalVersion = fixture.Material.Version;

        fixture.Controller.Enabled = true;
        // Kept in a variable because the renderer points back to the original after disabling, and
        // the copy's destruction could not be checked otherwise.
        var copy = fixture.Renderer.SharedMaterial!;
        Assert.NotSame(fixture.Material, copy);
        Assert.Same(copy, fixture.Controller.Materials[0].material);
        Assert.Equal(DawnMain, copy.GetColor("_MainColor"));
        fixture.Controller.TryLoadPaletteSlotByListIndex(1);

        fixture.Controller.Enabled = false;
        // Gives the engine a frame in which to finish destroying the copy before its state is
        // checked.
        host.Step();

        Assert.Same(fixture.Material, fixture.Renderer.SharedMaterial);
        Assert.Same(fixture.Material, fixture.Controller.Materials[0].material);
        Assert.Equal(originalMain, fixture.Material.GetColor("_MainColor"));
        Assert.Equal(originalVersion, fixture.Material.Version);
        Assert.False(copy.IsAlive());
        Assert.Same(fixture.Asset, fixture.Controller.Palette);
        Assert.Equal(DawnMain, fixture.Asset.slots[0].main);
        Assert.Null(PaletteController.Instance);
    }

    /// <summary>
    /// Slot 0 is already active, so both calls would write colours the copy has. The unchanged
    /// version shows that equal values are skipped instead of being set again.
    /// </summary>
    [Fact]
    public void ApplyingAnUnchangedPaletteWritesNothing()
    {
        using var host = new TestHost();
        var fixture = new Fixture();
        var copy = fixture.Renderer.SharedMaterial!;
        var version = copy.Version;

        fixture.Controller.ApplyAllToMaterials();
        fixture.Controller.TryLoadPaletteSlotByListIndex(0);

        Assert.Equal(version, copy.Version);
    }

    /// <summary>
    /// Main and dark both target _MainColor here, so the expected result also fixes the order: dark
    /// is written after main and wins. Skipping the secondary channel leaves the material's own
    /// blue in the copy.
    /// </summary>
    [Fact]
    public void ChannelsFollowTheirBindings()
    {
        using var host = new TestHost();
        var fixture = new Fixture(enable: false);
        // The bindings are changed before enabling, because enabling already applies the colours.
        var entry = fixture.Controller.Materials[0];
        entry.sec.mode = PaletteChannelMode.Skip;
        entry.dark.mode = PaletteChannelMode.CustomPropertyName;
        entry.dark.customPropertyName = "_MainColor";
        var originalSec = fixture.Material.GetColor("_SecColor");

        fixture.Controller.Enabled = true;

        var copy = fixture.Renderer.SharedMaterial!;
        Assert.Equal(originalSec, copy.GetColor("_SecColor"));
        Assert.Equal(DawnDark, copy.GetColor("_MainColor"));
    }

    /// <summary>
    /// The late renderer carries the original material, which the controller did not see when it
    /// was enabled. Loading a slot looks for such renderers again and gives them the copy the wall
    /// already uses, not a second one.
    /// </summary>
    [Fact]
    public void RendererMadeAfterEnablingIsSwitchedToTheCopyAtTheNextChange()
    {
        using var host = new TestHost();
        var fixture = new Fixture();
        var late = new SceneObject("late").AddComponent<SpriteRenderer>();
        late.SharedMaterial = fixture.Material;

        fixture.Controller.TryLoadPaletteSlotByListIndex(1);

        Assert.Same(fixture.Renderer.SharedMaterial, late.SharedMaterial);
        Assert.Equal(RustMain, late.SharedMaterial!.GetColor("_MainColor"));
    }

    /// <summary>
    /// The first wait covers half of the 0.5 second duration and the second runs past its end, so
    /// the blend must stop exactly on the slot without overshooting.
    /// </summary>
    [Fact]
    public void TimedLerpReachesTheSlotOverItsDurationInGameTime()
    {
        using var host = new TestHost();
        var fixture = new Fixture();
        fixture.Controller.LerpDuration = 0.5f;
        fixture.Controller.LerpColorSpace = PaletteColorLerpSpace.RgbLinear;

        fixture.Controller.LerpToSlot(fixture.Controller.Palette!.slots[1]);
        host.StepSeconds(0.25f);
        var halfway = fixture.Controller.Palette.mainColor;
        host.StepSeconds(0.5f);

        // Green falls from 0.8 to 0.6, so halfway is about 0.7. The range from 0.62 to 0.78 leaves
        // room for frame timing while ruling out both ends.
        Assert.InRange(halfway.G, RustMain.G + 0.02f, DawnMain.G - 0.02f);
        Assert.Equal(RustMain, fixture.Controller.Palette.mainColor);
    }

    /// <summary>
    /// The failed query still fills its out values, with colours whose alpha is zero too. Even
    /// blending slot 0 with itself is refused, as there is no slot list.
    /// </summary>
    [Fact]
    public void WithoutAPaletteColoursAreZeroAndNothingLoads()
    {
        using var host = new TestHost();
        var controller = new SceneObject("Palette").AddComponent<PaletteController>();

        Assert.False(controller.TryGetMainAndSecColors(out var main, out var sec));
        Assert.Equal((new Color(0f, 0f, 0f, 0f), new Color(0f, 0f, 0f, 0f)), (main, sec));
        Assert.False(controller.TryLoadPaletteSlotByListIndex(0));
        Assert.False(controller.TryApplySlotBlendByListIndex(0, 0, 0f));
    }

    /// <summary>
    /// The child is inactive, so the search has to include switched-off objects. It receives a
    /// material of its own, because colouring the shared one would change other objects using it.
    /// Dark keeps its red, which shows that this channel is left alone.
    /// </summary>
    [Fact]
    public void SpawnedObjectGetsMainSecondaryAndBackgroundButKeepsItsDark()
    {
        using var host = new TestHost();
        var fixture = new Fixture();
        var shared = new Material(PaletteShaders.Unlit);
        shared.SetColor("_DarkColor", Color.Red);
        var spawned = new SceneObject("Blood");
        var child = new SceneObject("Stain", spawned.Transform).AddComponent<SpriteRenderer>();
        child.SharedMaterial = shared;
        child.SceneObject.SetActive(false);

        PaletteSpawnedMaterialColorUtility.ApplyCurrentPaletteColors(spawned);

        Assert.True(child.HasInstanceMaterial);
        Assert.Equal(DawnMain, child.SharedMaterial!.GetColor("_MainColor"));
        Assert.Equal(DawnBg, child.SharedMaterial.GetColor("_BgColor"));
        Assert.Equal(Color.Red, child.SharedMaterial.GetColor("_DarkColor"));
        Assert.Equal(new Color(0f, 0f, 0f, 0f), shared.GetColor("_MainColor"));
    }

    /// <summary>
    /// Guards the contrast of the palette content: brightness must fall clearly from main to
    /// background, and further to dark, with secondary above the background. The slot label is
    /// passed as the message so a failure names the slot to adjust.
    /// </summary>
    [Fact]
    public void ShippedPaletteHasASlotPerLevelWithReadableColours()
    {
        using var host = new TestHost();
        var asset = PaletteAsset.Load("Palettes/MainPalette");

        Assert.NotNull(asset);
        Assert.True(asset.slots.Count >= 6);
        foreach (var slot in asset.slots)
        {
            Assert.True(Luma(slot.main) - Luma(slot.bg) > 0.4f, slot.SlotLabel);
            Assert.True(Luma(slot.sec) > Luma(slot.bg) + 0.1f, slot.SlotLabel);
            Assert.True(Luma(slot.bg) > Luma(slot.dark), slot.SlotLabel);
        }
    }

    /// <summary>
    /// Weighted brightness as the eye sees it, with green counting most. The weights add up to 1,
    /// so a grey of 0.5 yields 0.5 and the thresholds read on a 0 to 1 scale.
    /// </summary>
    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    /// <summary>
    /// Compares to four decimals, since blending and the trip through HSV leave small float errors.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    private sealed class Fixture
    {
        /// <summary>
        /// With enable set to false the component stays disabled even after its object is
        /// activated, so a test can change asset or bindings first and then enable it.
        /// </summary>
        public Fixture(bool enable = true)
        {
            Asset = new PaletteAsset { Name = "MainPalette" };
            Asset.slots.Add(new PaletteSlot { id = 0, main = DawnMain, sec = DawnSec, bg = DawnBg, dark = DawnDark });
            Asset.slots.Add(new PaletteSlot { id = 1, main = RustMain, sec = RustSec, bg = RustBg, dark = RustDark });
            Material = new Material(PaletteShaders.Lit) { Name = "Walls" };
            // Gray and blue occur in neither slot, so a test can tell an untouched channel from a
            // coloured one.
            Material.SetColor("_MainColor", Color.Gray);
            Material.SetColor("_SecColor", Color.Blue);
            Renderer = new SceneObject("Wall").AddComponent<SpriteRenderer>();
            Renderer.SharedMaterial = Material;
            Camera = new SceneObject("Main Camera").AddComponent<Camera>();
            var controllerObject = new SceneObject("Palette");
            // Inactive while the palette and material entry are set, since enabling copies both;
            // activating it earlier would start the controller with nothing to copy.
            controllerObject.SetActive(false);
            Controller = controllerObject.AddComponent<PaletteController>();
            Controller.Palette = Asset;
            Controller.Materials.Add(new PaletteMaterialEntry { material = Material });
            Controller.Enabled = enable;
            controllerObject.SetActive(true);
        }

        public PaletteAsset Asset { get; }

        public Material Material { get; }

        public SpriteRenderer Renderer { get; }

        public Camera Camera { get; }

        public PaletteController Controller { get; }
    }
}
