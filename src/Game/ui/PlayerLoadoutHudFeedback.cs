/*
 * Drives the loadout panel from game events, with a first reading of the player's controller in
 * Start. Three flags decide through IsShown whether ApplyVisibility slides the panel in or out,
 * while the selected item decides sprites and tints. A blocked-use flash owns the colour of its
 * images while it runs, so other updates leave the tint alone and the flash's end applies the one
 * that is then current. The slot states wanted by the bomb count are stored apart from the images,
 * because a flash may reveal empty slots for a moment.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Rendering;
using Zelka.Engine.Tweening;
using Zelka.Engine.UI;

/// <summary>
/// The loadout panel at the bottom of the screen: the gun slot's reload fill, up to three sensor-bomb slots for the
/// carried count, selection sprites and tints, refusal flashes, and a slide out of view while there is no gun, a
/// dialogue is open or the run has ended. Every animation runs in real time, so it goes on while a dialogue pauses.
/// </summary>
[ExecutionOrder(100)]
public sealed class PlayerLoadoutHudFeedback : EventListener<GameEvent>
{
    public const int MaxSensorSlots = 3;

    /// <summary>
    /// Shortest time handed to a tween; a slide set to this or less becomes a jump, and a shot
    /// cooldown this small counts as not given.
    /// </summary>
    private const float MinDuration = 1e-4f;

    /// <summary>
    /// Added to the shown position once in Awake: a panel at y 40 hides at y -280. Later changes to
    /// this field have no effect.
    /// </summary>
    public float hiddenYOffset = -320f;
    public float visibilityAnimationSeconds = 0.25f;
    public Ease visibilityShowEase = Ease.OutCubic;
    public Ease visibilityHideEase = Ease.InCubic;
    /// <summary>
    /// Slots fill from index 0 upwards; single entries may be missing.
    /// </summary>
    public Image?[] sensorSlotImages = new Image?[MaxSensorSlots];
    /// <summary>
    /// Carries both the reload fill and the gun's flash; the two can overlap because one tween
    /// changes the fill amount and the other the colour.
    /// </summary>
    public Image? gunReloadFillImage;
    public Image? gunBackgroundImage;
    public Image? sensorBackgroundImage;
    public Sprite? gunNormalSprite;
    public Sprite? gunSelectedSprite;
    public Sprite? sensorNormalSprite;
    public Sprite? sensorSelectedSprite;
    public Color selectedItemTint = new(1f, 1f, 1f, 1f);
    public Color unselectedItemTint = new(1f, 1f, 1f, 0.5f);
    public float fallbackGunReloadSeconds = 0.8f;
    public Ease gunReloadEase = Ease.Linear;
    public Color gunBlockedFlashColor = new(1f, 0f, 0f, 1f);
    /// <summary>
    /// Time for the whole flash, out and back, so 0.12 gives 0.06 seconds each way.
    /// </summary>
    public float gunBlockedFlashDuration = 0.12f;
    public Color sensorBlockedFlashColor = new(1f, 0f, 0f, 1f);
    public float sensorBlockedFlashDuration = 0.12f;

    /// <summary>
    /// What the carried count asks for, whatever a flash shows at the moment; RestoreSensorSlots
    /// reads it back.
    /// </summary>
    private readonly bool[] _sensorSlotDesiredActive = new bool[MaxSensorSlots];
    private Tween? _gunFillTween;
    private Tween? _gunFlashTween;
    private Tween? _weaponUiVisibilityTween;
    private Sequence? _sensorFlashSequence;
    private PlayerItemId _currentSelectedItem = PlayerItemId.InstantSniper;
    private RectTransform? _weaponUiRect;
    private Vector2 _weaponUiShownAnchoredPosition;
    private Vector2 _weaponUiHiddenAnchoredPosition;
    private bool _hasWeaponCapability;
    private bool _dialogueHidden;
    private bool _gameOverHidden;

    public PlayerItemId CurrentSelectedItem => _currentSelectedItem;

    /// <summary>Shown when the level gave a gun and neither a dialogue nor the run's end hides the panel.</summary>
    public bool IsShown => _hasWeaponCapability && !_dialogueHidden && !_gameOverHidden;

    /// <summary>Hides the panel for good, as the run's end does.</summary>
    public void HideForRoundEnd()
    {
        // Nothing in this class clears this flag, so later dialogue or gun events cannot bring the
        // panel back.
        _gameOverHidden = true;
        ApplyVisibility(animated: true);
    }

    protected override void Awake()
    {
        _weaponUiRect = GetComponent<RectTransform>();
        if (_weaponUiRect != null)
        {
            // The panel must stand at its shown place when Awake runs, since both ends of the
            // slide are worked out from here.
            _weaponUiShownAnchoredPosition = _weaponUiRect.AnchoredPosition;
            _weaponUiHiddenAnchoredPosition = _weaponUiShownAnchoredPosition + new Vector2(0f, hiddenYOffset);
        }
        // The image's own sprite is taken as the normal one before RefreshSelectionVisuals can
        // replace it with the selected one.
        gunNormalSprite ??= gunBackgroundImage.IsAlive() ? gunBackgroundImage.Sprite : null;
        sensorNormalSprite ??= sensorBackgroundImage.IsAlive() ? sensorBackgroundImage.Sprite : null;
        if (gunReloadFillImage.IsAlive())
        {
            gunReloadFillImage.Type = ImageType.Filled;
            gunReloadFillImage.FillAmount = 1f;
        }
        RefreshSelectionVisuals();
        base.Awake();
    }

    protected override void Start()
    {
        var controller = SceneObject.FindFirst<PlayerEnemyRayController>();
        if (controller != null)
        {
            ApplySensorSlots(controller.GetSensorBombInventoryCount());
            _currentSelectedItem = NormalizeItem((int)controller.CurrentItem);
            RefreshSelectionVisuals();
        }
        // Without a controller the panel starts hidden, and a gun unlock or a later selection
        // event can still bring it in.
        _hasWeaponCapability = controller != null && controller.HasLdtkGunCapability;
        // Placed at once, so the level does not open with the panel sliding.
        ApplyVisibility(animated: false);
    }

    protected override void OnDestroy()
    {
        // The tweens hold references to this panel's images and rect, so they are stopped along
        // with it.
        _sensorFlashSequence?.Kill();
        _weaponUiVisibilityTween?.Kill();
        _gunFillTween?.Kill();
        _gunFlashTween?.Kill();
        base.OnDestroy();
    }

    [OnEvent(GameEvent.TutorialGunUnlock)]
    private void OnTutorialGunUnlock()
    {
        _hasWeaponCapability = true;
        ApplyVisibility(animated: true);
    }

    [OnEvent(GameEvent.DialogueStarted)]
    private void OnDialogueStarted()
    {
        _dialogueHidden = true;
        ApplyVisibility(animated: true);
    }

    [OnEvent(GameEvent.DialogueEnded)]
    private void OnDialogueEnded()
    {
        _dialogueHidden = false;
        ApplyVisibility(animated: true);
    }

    [OnEvent(GameEvent.GameOver)]
    [OnEvent(GameEvent.LevelCompleted)]
    private void OnRunEnded() => HideForRoundEnd();

    [OnEvent(GameEvent.PlayerItemSelected)]
    private void OnPlayerItemSelected(int item)
    {
        // Read before the gun capability is refreshed, so a slide starts only when visibility
        // really changes and one already running is not restarted by each selection.
        var wasShown = IsShown;
        var controller = SceneObject.FindFirst<PlayerEnemyRayController>();
        _hasWeaponCapability = controller != null && controller.HasLdtkGunCapability;
        _currentSelectedItem = NormalizeItem(item);
        RefreshSelectionVisuals();
        if (IsShown != wasShown)
        {
            ApplyVisibility(animated: true);
        }
    }

    [OnEvent(GameEvent.PlayerItemInventoryChanged)]
    private void OnPlayerItemInventoryChanged(int item, int count)
    {
        if (NormalizeItem(item) == PlayerItemId.SensorBomb)
        {
            ApplySensorSlots(count);
        }
    }

    [OnEvent(GameEvent.PlayerShot)]
    private void OnPlayerShot(float cooldown) => PlayGunReloadFill(cooldown);

    [OnEvent(GameEvent.PlayerItemUseBlocked)]
    private void OnPlayerItemUseBlocked(int item, int reason)
    {
        switch (NormalizeItem(item))
        {
            case PlayerItemId.Sniper or PlayerItemId.InstantSniper:
                PlayGunFlash();
                break;
            case PlayerItemId.SensorBomb:
                switch ((PlayerItemUseBlockReason)reason)
                {
                    // These two reasons can occur with no slot visible, so the flash may reveal
                    // the empty slots to have something to show.
                    case PlayerItemUseBlockReason.Cooldown or PlayerItemUseBlockReason.NoAmmo:
                        PlaySensorFlash(revealWhenNoneShown: true);
                        break;
                    case PlayerItemUseBlockReason.InvalidTarget:
                        // Flashes only the slots already visible; reasons without a case here do
                        // nothing.
                        PlaySensorFlash(revealWhenNoneShown: false);
                        break;
                }
                break;
        }
    }

    private static PlayerItemId NormalizeItem(int item) => item is >= 1 and <= 7 ? (PlayerItemId)item : PlayerItemId.Empty;

    private static bool IsGun(PlayerItemId item) => item is PlayerItemId.Sniper or PlayerItemId.InstantSniper;

    private void ApplyVisibility(bool animated)
    {
        var rect = _weaponUiRect;
        if (!rect.IsAlive())
        {
            return;
        }
        // Two slides must not write the same position; the new one starts from wherever the old
        // one left the panel, so a reversal halfway does not jump.
        _weaponUiVisibilityTween?.Kill();
        _weaponUiVisibilityTween = null;
        var shown = IsShown;
        var target = shown ? _weaponUiShownAnchoredPosition : _weaponUiHiddenAnchoredPosition;
        var duration = MathF.Max(visibilityAnimationSeconds, MinDuration);
        // A duration of zero or less has been raised to exactly MinDuration above, so it lands
        // here and jumps too.
        if (!animated || duration <= MinDuration)
        {
            rect.AnchoredPosition = target;
            return;
        }
        _weaponUiVisibilityTween = Tween.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, target, duration)
            .SetEase(shown ? visibilityShowEase : visibilityHideEase)
            .SetUpdate(realTime: true)
            .SetTarget(this);
    }

    private void RefreshSelectionVisuals()
    {
        var gunSelected = IsGun(_currentSelectedItem);
        var sensorSelected = _currentSelectedItem == PlayerItemId.SensorBomb;
        SetSprite(gunBackgroundImage, gunSelected ? gunSelectedSprite : gunNormalSprite);
        SetSprite(sensorBackgroundImage, sensorSelected ? sensorSelectedSprite : sensorNormalSprite);
        // The sprites change at once, but a tint written now would fight the running flash; the
        // flash's end reads the selection again, so the change is not lost.
        if (_gunFlashTween == null)
        {
            ApplyGunTint();
        }
        if (_sensorFlashSequence == null)
        {
            ApplySensorTints();
        }
    }

    private static void SetSprite(Image? image, Sprite? sprite)
    {
        // A missing sprite leaves the image as it is instead of blanking it.
        if (image.IsAlive() && sprite != null)
        {
            image.Sprite = sprite;
        }
    }

    private void ApplyGunTint()
    {
        if (gunReloadFillImage.IsAlive())
        {
            gunReloadFillImage.Color = IsGun(_currentSelectedItem) ? selectedItemTint : unselectedItemTint;
        }
    }

    private void ApplySensorTints()
    {
        var tint = _currentSelectedItem == PlayerItemId.SensorBomb ? selectedItemTint : unselectedItemTint;
        var slots = Math.Min(sensorSlotImages.Length, MaxSensorSlots);
        for (var i = 0; i < slots; i++)
        {
            var slot = sensorSlotImages[i];
            if (slot.IsAlive())
            {
                slot.Color = tint;
            }
        }
    }

    private void ApplySensorSlots(int count)
    {
        if (sensorSlotImages.Length == 0)
        {
            return;
        }
        var slots = Math.Min(sensorSlotImages.Length, MaxSensorSlots);
        // With three slots a count of 5 shows 3 and a count of -1 shows none; a count of 2 turns
        // on indexes 0 and 1.
        var shown = Math.Clamp(count, 0, slots);
        for (var i = 0; i < sensorSlotImages.Length; i++)
        {
            var active = i < shown;
            // The array of images can be longer than the stored states; entries past the limit
            // have no state and are always switched off, because the shown number never exceeds
            // MaxSensorSlots.
            if (i < MaxSensorSlots)
            {
                _sensorSlotDesiredActive[i] = active;
            }
            var slot = sensorSlotImages[i];
            if (slot.IsAlive())
            {
                slot.SceneObject.SetActive(active);
            }
        }
        if (_sensorFlashSequence == null)
        {
            ApplySensorTints();
        }
    }

    private void PlayGunReloadFill(float cooldown)
    {
        var fill = gunReloadFillImage;
        if (!fill.IsAlive())
        {
            return;
        }
        _gunFillTween?.Kill();
        fill.FillAmount = 0f;
        // A cooldown of 0 uses the fallback of 0.8 seconds and one of 0.5 is taken as it is; the
        // outer Max covers a fallback set to zero or less.
        var duration = MathF.Max(cooldown <= MinDuration ? fallbackGunReloadSeconds : cooldown, MinDuration);
        _gunFillTween = Tween.To(() => fill.FillAmount, f => fill.FillAmount = f, 1f, duration)
            .SetEase(gunReloadEase)
            .SetUpdate(realTime: true)
            .SetTarget(this);
    }

    private Color FlashColor(Color fallback)
    {
        var palette = PaletteController.Instance;
        // The palette's second colour takes precedence; the colour set on the panel is used only
        // when there is no palette or it gives none.
        return palette != null && palette.TryGetMainAndSecColors(out _, out var sec) ? sec : fallback;
    }

    private void PlayGunFlash()
    {
        var fill = gunReloadFillImage;
        if (!fill.IsAlive())
        {
            return;
        }
        _gunFlashTween?.Kill();
        _gunFlashTween = null;
        // Puts the resting tint back first, because the new flash returns to the colour it starts
        // from, which could otherwise be a half-flashed one.
        ApplyGunTint();
        _gunFlashTween = FlashTween(fill, FlashColor(gunBlockedFlashColor), gunBlockedFlashDuration)
            .SetUpdate(realTime: true)
            .SetTarget(this)
            .OnComplete(() =>
            {
                // Clearing the reference lets RefreshSelectionVisuals tint the gun again.
                _gunFlashTween = null;
                ApplyGunTint();
            });
    }

    private void PlaySensorFlash(bool revealWhenNoneShown)
    {
        if (sensorSlotImages.Length == 0)
        {
            return;
        }
        // The old sequence is still the stored one here, so a callback raised by this Kill passes
        // its identity check and restores the slots before the code below looks at which are
        // active.
        _sensorFlashSequence?.Kill();
        var slots = Math.Min(sensorSlotImages.Length, MaxSensorSlots);
        var reveal = false;
        if (revealWhenNoneShown)
        {
            // Reveals only when no usable slot is active: with one bomb carried just that slot
            // flashes, with none all the slots do.
            reveal = true;
            for (var i = 0; i < slots; i++)
            {
                if (sensorSlotImages[i].IsAlive() && sensorSlotImages[i]!.SceneObject.ActiveSelf)
                {
                    reveal = false;
                    break;
                }
            }
        }
        var color = FlashColor(sensorBlockedFlashColor);
        Sequence? sequence = null;
        for (var i = 0; i < slots; i++)
        {
            var slot = sensorSlotImages[i];
            if (!slot.IsAlive() || (!reveal && !slot.SceneObject.ActiveSelf))
            {
                continue;
            }
            if (reveal)
            {
                slot.SceneObject.SetActive(true);
            }
            // Created with the first slot that qualifies, so no empty sequence is started when
            // nothing can flash.
            sequence ??= Tween.Sequence();
            // Inserting each flash at time 0 makes the slots blink together instead of one after
            // another.
            sequence.Insert(0f, FlashTween(slot, color, sensorBlockedFlashDuration));
        }
        if (sequence == null)
        {
            return;
        }
        _sensorFlashSequence = sequence;
        sequence.SetUpdate(realTime: true).SetTarget(this).OnKill(() =>
        {
            // A callback from a sequence that has since been replaced must not clear the newer one
            // or hide the slots it is using.
            if (ReferenceEquals(_sensorFlashSequence, sequence))
            {
                _sensorFlashSequence = null;
                RestoreSensorSlots();
            }
        });
    }

    private void RestoreSensorSlots()
    {
        ApplySensorTints();
        var slots = Math.Min(sensorSlotImages.Length, MaxSensorSlots);
        for (var i = 0; i < slots; i++)
        {
            var slot = sensorSlotImages[i];
            if (slot.IsAlive())
            {
                // Uses the latest stored states, so a count that changed during the flash holds:
                // after revealing three slots for a count of 0, picking up one bomb leaves the
                // first slot on.
                slot.SceneObject.SetActive(_sensorSlotDesiredActive[i]);
            }
        }
    }

    /// <summary>The image's colour to <paramref name="color"/> over half the duration and back.</summary>
    private static Tween FlashTween(Image image, Color color, float duration) =>
        Tween.To(() => image.Color, c => image.Color = c, color, MathF.Max(MathF.Max(duration, MinDuration) * 0.5f, MinDuration))
            .SetLoops(2, LoopType.Yoyo);
}
