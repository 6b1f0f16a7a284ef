/*
 * Keeps a set of materials and the camera's clear colour in step with a palette. OnEnable copies
 * the palette and the listed materials, switches entries and renderers to the copies, remembers
 * their colours and subscribes to the palette. From then on the slot methods change the four
 * colours and call NotifyChanged, which runs ApplyAllToMaterials. LerpToSlot does the same step by
 * step in a routine, and every other colour change made here cancels that routine first. OnDisable
 * undoes the setup, restoring colours before it destroys the material copies that hold them.
 */
using System.Collections;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Routines;

namespace Zelk48.SampleScene;

/// <summary>
/// Writes the palette's four colours into the listed materials and the background colour into the camera. While
/// enabled it works on copies of the palette and of the materials (renderers are switched to the copies) and puts
/// everything back exactly as it was when disabled.
/// </summary>
public sealed class PaletteController : Behaviour
{
    public const string BloodIconPath = "Assets/Materials/BLoodIcon.mat";
    public const string MainPlayerPath = "Assets/Materials/Character/MainPlayer.mat";

    /// <summary>
    /// Largest difference per channel that still counts as equal, so tiny changes cause no material
    /// or camera write.
    /// </summary>
    private const float ColorTolerance = 1e-5f;

    private static PaletteController? _instance;

    private PaletteAsset? _palette;
    private readonly List<PaletteMaterialEntry> _materials = new();
    private Camera? _cameraBackgroundSync;
    private float _lerpDuration = 2f;
    private PaletteColorLerpSpace _lerpColorSpace = PaletteColorLerpSpace.HsvShortestHue;

    private Routine? _lerpRoutine;
    /// <summary>
    /// The asset that was in _palette before the copy took its place; ReleaseRuntimePalette puts it
    /// back.
    /// </summary>
    private PaletteAsset? _sourcePaletteAsset;
    private PaletteAsset? _runtimePaletteInstance;
    /// <summary>
    /// First seen colour of each property, by material and then by shader property id. It is filled
    /// after the entries point at their copies, so its keys are mostly those copies.
    /// </summary>
    private readonly Dictionary<Material, Dictionary<int, Color>> _runtimeOriginalMaterialColors = new();
    /// <summary>
    /// Source material to its copy. An empty map also means that no copies are in use, which
    /// CreateRuntimeMaterials, SyncRuntimeRendererMaterials and RestoreMaterials test.
    /// </summary>
    private readonly Dictionary<Material, Material> _runtimeMaterialClonesBySource = new();
    private readonly List<RuntimePaletteMaterialEntryBinding> _runtimeMaterialEntryBindings = new();
    private readonly List<RuntimeRendererMaterialBinding> _runtimeRendererMaterialBindings = new();
    /// <summary>
    /// Renderers whose original materials are already recorded, so a later sync cannot record a
    /// partly replaced array over them.
    /// </summary>
    private readonly HashSet<Renderer> _runtimeRendererMaterialBoundRenderers = new();
    /// <summary>
    /// Reused between syncs, because a blend can run one every frame.
    /// </summary>
    private readonly List<Renderer> _rendererScratch = new();
    /// <summary>
    /// The palette that holds the handler now, kept apart from _palette so the handler is removed
    /// from the right object after _palette has changed.
    /// </summary>
    private PaletteAsset? _subscribedPalette;
    private bool _enabledHookRan;

    /// <summary>The enabled controller; the last one enabled wins.</summary>
    public static PaletteController? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>The palette in use (the run-time copy while enabled); setting another one moves the subscription.</summary>
    public PaletteAsset? Palette
    {
        get => _palette;
        set
        {
            if (ReferenceEquals(_palette, value))
            {
                return;
            }
            Unsubscribe();
            _palette = value;
            // Only once OnEnable has run: inside a scene build the component is enabled before it wakes.
            if (_enabledHookRan)
            {
                Subscribe();
                ApplyAllToMaterials();
            }
        }
    }

    public List<PaletteMaterialEntry> Materials => _materials;

    /// <summary>The camera whose clear colour follows the background; the main camera when unset.</summary>
    public Camera? CameraBackgroundSync
    {
        get => _cameraBackgroundSync;
        set => _cameraBackgroundSync = value;
    }

    public float LerpDuration
    {
        get => _lerpDuration;
        set => _lerpDuration = value;
    }

    public PaletteColorLerpSpace LerpColorSpace
    {
        get => _lerpColorSpace;
        set => _lerpColorSpace = value;
    }

    public bool TryGetMainAndSecColors(out Color main, out Color sec)
    {
        if (_palette == null)
        {
            // Callers that ignore the result get transparent black.
            main = sec = new Color(0f, 0f, 0f, 0f);
            return false;
        }
        main = _palette.mainColor;
        sec = _palette.secColor;
        return true;
    }

    public bool TryGetMainSecBgColors(out Color main, out Color sec, out Color bg)
    {
        if (!TryGetMainAndSecColors(out main, out sec))
        {
            bg = new Color(0f, 0f, 0f, 0f);
            return false;
        }
        bg = _palette!.bgColor;
        return true;
    }

    /// <summary>Copies the slot into the palette at once; false without a palette or for an index out of range.</summary>
    public bool TryLoadPaletteSlotByListIndex(int slotIndex)
    {
        // A slot loaded before OnEnable has to go into the copy. OnEnable then finds the copy
        // already made and does not reset it to slot 0, so the loaded colours survive and its
        // ApplyAllToMaterials writes them.
        EnsureRuntimePalette();
        if (_palette == null || slotIndex < 0 || slotIndex >= _palette.slots.Count)
        {
            return false;
        }
        // A lerp left running would overwrite the loaded colours at its next step.
        CancelScheduledPaletteLerp();
        CopySlotIntoPalette(_palette.slots[slotIndex]);
        _palette.NotifyChanged();
        return true;
    }

    /// <summary>Sets the palette to the mix of two slots by t (clamped to [0, 1]).</summary>
    public bool TryApplySlotBlendByListIndex(int fromSlotIndex, int toSlotIndex, float t)
    {
        if (_palette == null)
        {
            return false;
        }
        var slots = _palette.slots;
        // Both indices are checked before anything changes, so a bad one leaves the palette and a
        // running lerp as they were.
        if (fromSlotIndex < 0 || toSlotIndex < 0 || fromSlotIndex >= slots.Count || toSlotIndex >= slots.Count)
        {
            return false;
        }
        CancelScheduledPaletteLerp();
        t = Math.Clamp(t, 0f, 1f);
        var from = slots[fromSlotIndex];
        var to = slots[toSlotIndex];
        _palette.mainColor = LerpPaletteColor(from.main, to.main, t);
        _palette.secColor = LerpPaletteColor(from.sec, to.sec, t);
        _palette.bgColor = LerpPaletteColor(from.bg, to.bg, t);
        _palette.darkColor = LerpPaletteColor(from.dark, to.dark, t);
        _palette.NotifyChanged();
        return true;
    }

    public void CancelScheduledPaletteLerp()
    {
        if (_lerpRoutine != null)
        {
            StopRoutine(_lerpRoutine);
            _lerpRoutine = null;
        }
    }

    public void LoadFromSlot(PaletteSlot? slot)
    {
        if (_palette == null || slot == null)
        {
            return;
        }
        CancelScheduledPaletteLerp();
        CopySlotIntoPalette(slot);
        _palette.NotifyChanged();
    }

    public void SaveToSlot(PaletteSlot? slot)
    {
        if (_palette == null || slot == null)
        {
            return;
        }
        // Only the slot record changes. The palette's own colours stay the same, so no change is
        // announced.
        slot.main = _palette.mainColor;
        slot.sec = _palette.secColor;
        slot.bg = _palette.bgColor;
        slot.dark = _palette.darkColor;
    }

    /// <summary>Blends from the current colours to the slot over <see cref="LerpDuration"/> seconds of game time.</summary>
    public void LerpToSlot(PaletteSlot? slot)
    {
        if (_palette == null || slot == null)
        {
            return;
        }
        // The new lerp starts from whatever mix the old one had reached, so the colours do not
        // jump.
        CancelScheduledPaletteLerp();
        _lerpRoutine = StartRoutine(LerpRoutine(_palette, slot));
    }

    /// <summary>Writes the current colours into every listed material and the camera's clear colour.</summary>
    public void ApplyAllToMaterials()
    {
        if (_palette == null)
        {
            return;
        }
        // Repeated at each apply so that slots added since the last one get their owner too.
        SetSlotOwners();
        // Runs before the colours are written, so renderers that appeared since the last apply
        // show the copies that receive them.
        SyncRuntimeRendererMaterials();
        foreach (var entry in _materials)
        {
            if (entry.material == null)
            {
                continue;
            }
            TrySetColor(entry.material, entry.main, PaletteAsset.ShaderPropMain, _palette.mainColor);
            TrySetColor(entry.material, entry.sec, PaletteAsset.ShaderPropSec, _palette.secColor);
            TrySetColor(entry.material, entry.bg, PaletteAsset.ShaderPropBg, _palette.bgColor);
            TrySetColor(entry.material, entry.dark, PaletteAsset.ShaderPropDark, _palette.darkColor);
        }
        var camera = _cameraBackgroundSync.IsAlive() ? _cameraBackgroundSync : Camera.Main;
        if (camera != null && !ApproximatelyEqual(camera.BackgroundColor, _palette.bgColor))
        {
            camera.BackgroundColor = _palette.bgColor;
        }
    }

    /// <summary>The mix of two colours by t in [0, 1] in the given space.</summary>
    public static Color LerpPaletteColor(Color from, Color to, float t, PaletteColorLerpSpace space)
    {
        // The plain mix is not clamped, so colours above 1 pass through. Halfway between red (1,
        // 0, 0) and cyan (0, 1, 1) it gives grey (0.5, 0.5, 0.5).
        if (space == PaletteColorLerpSpace.RgbLinear)
        {
            return new Color(
                from.R + (to.R - from.R) * t,
                from.G + (to.G - from.G) * t,
                from.B + (to.B - from.B) * t,
                from.A + (to.A - from.A) * t);
        }
        Color.RgbToHsv(from, out var h0, out var s0, out var v0);
        Color.RgbToHsv(to, out var h1, out var s1, out var v1);
        var rgb = HsvToRgbUnclamped(LerpHueShortest01(h0, h1, t), s0 + (s1 - s0) * t, v0 + (v1 - v0) * t);
        // The HSV conversion carries no alpha, so alpha is mixed on its own.
        return rgb with { A = from.A + (to.A - from.A) * t };
    }

    /// <summary>The hue from h0 towards h1 by t the short way round the wheel, in [0, 1].</summary>
    public static float LerpHueShortest01(float h0, float h1, float t)
    {
        // From 0.9 to 0.1 the plain difference is -0.8; adding 1 makes it 0.2, the short way
        // through red. At t = 0.75 the hue is 1.05, which wraps to 0.05. At a difference of
        // exactly 0.5 both ways are equally long and the sign is kept.
        var d = h1 - h0;
        if (d > 0.5f)
        {
            d -= 1f;
        }
        else if (d < -0.5f)
        {
            d += 1f;
        }
        var h = h0 + d * t;
        if (h < 0f)
        {
            h += 1f;
        }
        else if (h > 1f)
        {
            h -= 1f;
        }
        return h;
    }

    public static bool ColorsExactlyEqual(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    public static bool ColorsApproximatelyEqual(Color a, Color b) => ApproximatelyEqual(a, b);

    protected override void OnEnable()
    {
        _enabledHookRan = true;
        _instance = this;
        // The order matters: the palette copy comes first, then the material copies, and only then
        // are colours remembered, so that they are stored under the materials that will be
        // written. The closing apply shows the palette even if nothing changes it afterwards.
        EnsureRuntimePalette();
        CreateRuntimeMaterials();
        RememberOriginalColors();
        Subscribe();
        SetSlotOwners();
        ApplyAllToMaterials();
    }

    protected override void OnDisable()
    {
        _enabledHookRan = false;
        // Colours go back first, because RestoreMaterials destroys the copies and points the
        // entries at their sources again.
        RestoreColors();
        RestoreMaterials();
        // Another controller enabled later may have taken the place already; its registration must
        // stay.
        if (_instance == this)
        {
            _instance = null;
        }
        // The handler has to come off before ReleaseRuntimePalette destroys the palette that holds
        // it.
        Unsubscribe();
        _lerpRoutine = null;
        ReleaseRuntimePalette();
    }

    protected override void OnApplicationQuit()
    {
        // If OnDisable runs after this, both calls find their collections empty and do nothing.
        RestoreColors();
        RestoreMaterials();
    }

    private Color LerpPaletteColor(Color from, Color to, float t) => LerpPaletteColor(from, to, t, _lerpColorSpace);

    private IEnumerator LerpRoutine(PaletteAsset palette, PaletteSlot slot)
    {
        // Start colours are kept because the palette itself is overwritten at each step; mixing
        // from the current colour would bend the blend.
        var startMain = palette.mainColor;
        var startSec = palette.secColor;
        var startBg = palette.bgColor;
        var startDark = palette.darkColor;
        var elapsed = 0f;
        // The lower bound prevents a division by zero when the duration is zero or negative; such
        // a lerp is over almost at once.
        var duration = MathF.Max(_lerpDuration, 1e-4f);
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            // With a duration of 2 seconds, 0.5 seconds elapsed gives 0.25. The clamp catches a
            // last frame that overshoots the end.
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            palette.mainColor = LerpPaletteColor(startMain, slot.main, t);
            palette.secColor = LerpPaletteColor(startSec, slot.sec, t);
            palette.bgColor = LerpPaletteColor(startBg, slot.bg, t);
            palette.darkColor = LerpPaletteColor(startDark, slot.dark, t);
            palette.NotifyChanged();
            yield return null;
        }
        // The slot's colours are copied at the end, so the result carries no rounding from the
        // trip through HSV.
        palette.mainColor = slot.main;
        palette.secColor = slot.sec;
        palette.bgColor = slot.bg;
        palette.darkColor = slot.dark;
        palette.NotifyChanged();
        // Marks the lerp as finished, so a later cancel does not stop a routine that has already
        // ended.
        _lerpRoutine = null;
    }

    private void CopySlotIntoPalette(PaletteSlot slot)
    {
        _palette!.mainColor = slot.main;
        _palette.secColor = slot.sec;
        _palette.bgColor = slot.bg;
        _palette.darkColor = slot.dark;
    }

    // A slot may be loaded before the controller is enabled, so the copy is made on whichever comes first.
    private void EnsureRuntimePalette()
    {
        if (_palette == null || _runtimePaletteInstance != null)
        {
            return;
        }
        _sourcePaletteAsset = _palette;
        _runtimePaletteInstance = _palette.Copy(_palette.Name + " (Runtime)");
        _palette = _runtimePaletteInstance;
        // A fresh copy starts on slot 0 rather than on the asset's own four colours; those are
        // used only when there are no slots.
        if (_palette.slots.Count > 0)
        {
            CopySlotIntoPalette(_palette.slots[0]);
        }
        // A palette assigned while the controller was enabled is subscribed to before it is
        // copied. The handler must move to the copy, or changes there would not reach the
        // materials.
        if (_subscribedPalette != null)
        {
            Subscribe();
        }
    }

    private void ReleaseRuntimePalette()
    {
        if (_runtimePaletteInstance == null)
        {
            return;
        }
        _palette = _sourcePaletteAsset;
        Destroy(_runtimePaletteInstance);
        _runtimePaletteInstance = null;
        _sourcePaletteAsset = null;
    }

    private void Subscribe()
    {
        // A second call for the same palette adds no second handler, which would run
        // ApplyAllToMaterials twice per change. With no palette, the old handler is only removed.
        if (ReferenceEquals(_subscribedPalette, _palette))
        {
            return;
        }
        Unsubscribe();
        if (_palette != null)
        {
            _palette.OnPaletteChanged += ApplyAllToMaterials;
            _subscribedPalette = _palette;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribedPalette != null)
        {
            _subscribedPalette.OnPaletteChanged -= ApplyAllToMaterials;
            _subscribedPalette = null;
        }
    }

    private void SetSlotOwners()
    {
        if (_palette == null)
        {
            return;
        }
        foreach (var slot in _palette.slots)
        {
            slot.owner = this;
        }
    }

    private void CreateRuntimeMaterials()
    {
        // The entries already hold copies at this point; going on would make copies of copies and
        // record those as the sources.
        if (_runtimeMaterialClonesBySource.Count > 0)
        {
            return;
        }
        foreach (var entry in _materials)
        {
            var source = entry.material;
            if (source == null)
            {
                continue;
            }
            // Entries that share a source also share its copy, so the channels written by each end
            // up on one material.
            if (!_runtimeMaterialClonesBySource.TryGetValue(source, out var copy))
            {
                copy = new Material(source) { Name = source.Name + " (Palette Runtime)" };
                _runtimeMaterialClonesBySource[source] = copy;
            }
            // The source is recorded before the entry is switched, since nothing else ties the
            // entry to it afterwards.
            _runtimeMaterialEntryBindings.Add(new RuntimePaletteMaterialEntryBinding(entry, source));
            entry.material = copy;
        }
        SyncRuntimeRendererMaterials();
    }

    // Renderers that appear later (a level switched on, a spawned object) are caught at the next apply.
    private void SyncRuntimeRendererMaterials()
    {
        if (_runtimeMaterialClonesBySource.Count == 0)
        {
            return;
        }
        _rendererScratch.Clear();
        SceneObject.FindAll(_rendererScratch, includeInactive: true);
        foreach (var renderer in _rendererScratch)
        {
            var shared = renderer.SharedMaterials;
            Material?[]? original = null;
            var replaced = false;
            for (var i = 0; i < shared.Length; i++)
            {
                var material = shared[i];
                if (material != null && _runtimeMaterialClonesBySource.TryGetValue(material, out var copy))
                {
                    // Cloned at the first match, before any element is changed, so it holds the
                    // materials as the renderer had them. Renderers without a match cost no
                    // allocation.
                    original ??= (Material?[])shared.Clone();
                    shared[i] = copy;
                    replaced = true;
                }
            }
            if (!replaced)
            {
                continue;
            }
            // Only the first replacement records originals. Copies are not keys in the map, so a
            // renderer already switched finds no match here unless it was given a source material
            // again.
            if (_runtimeRendererMaterialBoundRenderers.Add(renderer))
            {
                _runtimeRendererMaterialBindings.Add(new RuntimeRendererMaterialBinding(renderer, original!));
            }
            renderer.SharedMaterials = shared;
        }
        // Emptied so the list does not keep references to renderers between syncs.
        _rendererScratch.Clear();
    }

    private void RememberOriginalColors()
    {
        _runtimeOriginalMaterialColors.Clear();
        foreach (var entry in _materials)
        {
            if (entry.material == null)
            {
                continue;
            }
            Remember(entry.material, entry.main, PaletteAsset.ShaderPropMain);
            Remember(entry.material, entry.sec, PaletteAsset.ShaderPropSec);
            Remember(entry.material, entry.bg, PaletteAsset.ShaderPropBg);
            Remember(entry.material, entry.dark, PaletteAsset.ShaderPropDark);
        }
    }

    private void Remember(Material material, PaletteChannelBinding binding, string defaultName)
    {
        if (TryResolveColorProperty(material, binding, defaultName, out var id))
        {
            RememberOnce(material, id);
        }
    }

    private void RememberOnce(Material material, int id)
    {
        if (!_runtimeOriginalMaterialColors.TryGetValue(material, out var colors))
        {
            colors = new Dictionary<int, Color>();
            _runtimeOriginalMaterialColors[material] = colors;
        }
        // The first value wins: after a write the material holds a palette colour, which must not
        // replace the original.
        colors.TryAdd(id, material.GetColor(id));
    }

    private void TrySetColor(Material material, PaletteChannelBinding binding, string defaultName, Color color)
    {
        if (!TryResolveColorProperty(material, binding, defaultName, out var id))
        {
            return;
        }
        // Compared with what the material holds, not with the last requested colour, so small
        // skipped steps cannot add up to more than the tolerance.
        if (ApproximatelyEqual(material.GetColor(id), color))
        {
            return;
        }
        // Needed for entries or bindings changed after OnEnable, whose properties
        // RememberOriginalColors did not see.
        RememberOnce(material, id);
        material.SetColor(id, color);
    }

    private static bool TryResolveColorProperty(Material? material, PaletteChannelBinding binding, string defaultName, out int id)
    {
        id = 0;
        if (material == null || binding.mode == PaletteChannelMode.Skip)
        {
            return false;
        }
        // A custom binding with an empty name writes nothing; it does not fall back to the default
        // property.
        var name = binding.IsCustom ? binding.customPropertyName : defaultName;
        if (string.IsNullOrEmpty(name) || !material.HasProperty(name))
        {
            return false;
        }
        id = ShaderProperty.ToId(name);
        return true;
    }

    private void RestoreColors()
    {
        foreach (var (material, colors) in _runtimeOriginalMaterialColors)
        {
            if (!material.IsAlive())
            {
                continue;
            }
            foreach (var (id, color) in colors)
            {
                // The comparison is exact here, without the tolerance, so the original value comes
                // back to the last bit.
                if (material.HasProperty(id) && !ColorsExactlyEqual(material.GetColor(id), color))
                {
                    material.SetColor(id, color);
                }
            }
        }
        _runtimeOriginalMaterialColors.Clear();
    }

    private void RestoreMaterials()
    {
        if (_runtimeMaterialClonesBySource.Count == 0)
        {
            return;
        }
        // Renderers and entries are pointed back at their sources before the copies are destroyed,
        // so none is left holding a destroyed material. Renderers that no longer exist are
        // skipped.
        foreach (var binding in _runtimeRendererMaterialBindings)
        {
            if (binding.renderer.IsAlive())
            {
                binding.renderer.SharedMaterials = binding.originalSharedMaterials;
            }
        }
        foreach (var binding in _runtimeMaterialEntryBindings)
        {
            binding.entry.material = binding.sourceMaterial;
        }
        foreach (var copy in _runtimeMaterialClonesBySource.Values)
        {
            Destroy(copy);
        }
        // Emptying the map lets the next OnEnable make new copies.
        _runtimeMaterialClonesBySource.Clear();
        _runtimeMaterialEntryBindings.Clear();
        _runtimeRendererMaterialBindings.Clear();
        _runtimeRendererMaterialBoundRenderers.Clear();
    }

    private static bool ApproximatelyEqual(Color a, Color b) =>
        MathF.Abs(a.R - b.R) <= ColorTolerance && MathF.Abs(a.G - b.G) <= ColorTolerance
        && MathF.Abs(a.B - b.B) <= ColorTolerance && MathF.Abs(a.A - b.A) <= ColorTolerance;

    // The engine's conversion clamps value to 1; palette mixes keep bright (HDR) colours as they are.
    private static Color HsvToRgbUnclamped(float h, float s, float v)
    {
        // The wheel is cut into six sectors, with f the position inside one. For h = 0.5, s = 1, v
        // = 2 the sector is 3 and f is 0, so p = 0, q = 2 and the result is (0, 2, 2), a cyan
        // brighter than 1.
        var sector6 = h * 6f;
        var sector = (int)MathF.Floor(sector6);
        var f = sector6 - sector;
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var u = v * (1f - s * (1f - f));
        // The double remainder brings any sector into 0 to 5: a hue of exactly 1 gives sector 6,
        // which becomes 0 and so red, and a negative sector wraps to the top.
        return (((sector % 6) + 6) % 6) switch
        {
            0 => new Color(v, u, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, u),
            3 => new Color(p, q, v),
            4 => new Color(u, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// Pairs an entry with the material it held before the switch, for RestoreMaterials.
    /// </summary>
    private sealed record RuntimePaletteMaterialEntryBinding(PaletteMaterialEntry entry, Material sourceMaterial);

    private sealed record RuntimeRendererMaterialBinding(Renderer renderer, Material?[] originalSharedMaterials);
}
