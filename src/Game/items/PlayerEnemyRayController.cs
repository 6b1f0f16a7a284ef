/*
 * Drives the player's items frame by frame and keeps the state that their helper objects share.
 * The constructor builds the helpers, Awake fills in references the scene left out, Start
 * announces the bomb count and the selection, and Update then handles slot input, cursor,
 * collecting, primary use and charging in that order. Game events switch the run on and off
 * through _gameStarted and _roundEnded, and most of Update waits for both to agree. A primary
 * press goes through TryUsePrimary, which picks the gun, the launcher or a refusal by the current
 * item. Cooldowns rest on the use stamps, and counts live in the public fields.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Color = Zelka.Engine.Core.Color;

/// <summary>
/// The player's item and weapon controller: the settings scenes give, the current item, the carried counts, one
/// cooldown stamp per item, the placed mines and bombs, the frame's order and every item event of the player side.
/// Each item's own work lives in a class of its own (SniperGun, SniperShotResolver, ThrowLauncher, DeployCursor,
/// TouchSensorThrowGesture, SensorBombRecycling, RemoteDetonation, ItemHotbar, PlayerItemInput); this component
/// forwards its public operations to them.
/// </summary>
public sealed partial class PlayerEnemyRayController : EventListener<GameEvent>
{
    public const float ShotDiscPeakRadius = 0.42f;
    public const float SensorBombArcNearBulgeFarBulgeRatio = 3f;
    public const int MaxItemSlot = 3;
    /// <summary>
    /// Slot 3 lies above this limit, although GetHotbarItem still maps it to Sniper.
    /// </summary>
    public const int MaxSelectableItemSlot = 2;
    /// <summary>
    /// The length of the stamp array, so item numbers 0 to 7 have a stamp. A higher number would
    /// need this raised: without a stamp, SetLastUseTime drops the write and the item never cools
    /// down.
    /// </summary>
    public const int LastPrimaryUseTimeSlotCount = 8;
    public const int EnemyRaycastHitCapacity = 32;
    public const float MineExplosionRaycastSkin = 0.03f;
    public const float ObstacleDestructDistanceEpsilon = 0.02f;
    public const float SniperForwardHitDotEpsilon = 0.0001f;
    public const float MobileAimJoystickValidDragMinMagnitude = 0.65f;
    public const int SensorBombInventoryHardCap = 3;

    // Mine, DoorbellA and SensorBomb as bits of the item number.
    private const int ThrowableDeployItemBits = 0x4C;

    public Transform? aimLine;
    public InputActionAsset? inputActions;
    public PlayerItemId currentItem = PlayerItemId.InstantSniper;
    public float maxRayDistance = 16f;
    public LayerMask enemyMask;
    public LayerMask playerMask;
    public LayerMask obstacleMask;
    public bool shootThroughObstacles = true;
    public bool destroyObstacleTilesOnShot = true;
    public int maxDestructibleTilesPerShot = 512;
    public float obstacleSegmentStartSkin = 0.02f;
    public bool destroyObstacleTilesOnMineExplosion = true;
    public int maxDestructibleTilesPerMineExplosion = 512;

    /// <summary>Template name of the shot tracer; its root carries a <see cref="ShotEffectController"/>.</summary>
    public string? shotEffectPrefab;

    /// <summary>Template name of the impact disc; its tree must hold a disc shape.</summary>
    public string? shotDiscPrefab;

    public float shrinkDuration = 0.35f;
    public float shotCooldownSeconds = 0.8f;
    public float shotNoiseAttractRadius = 8f;
    public bool enableShotOriginNoiseAttraction = true;
    public bool enableShotPathNoiseAttraction = true;
    public float shotPathNoiseAttractWidth = 4f;
    public bool enableShotEndpointNoiseAttraction = true;
    public float shotEndpointNoiseAttractRadius = 5f;
    public AudioClip? sniperShootClip;
    public Camera? itemDeployCamera;
    public float mineCooldownSeconds = 1.2f;
    /// <summary>
    /// Both the scene's starting number and the live count: DecrementCount lowers this field
    /// itself, so the starting value is not kept. The doorbell and sensor-bomb counts work the same
    /// way.
    /// </summary>
    public int mineCount = 3;
    public float mineVisualRadius = 0.16f;
    public float mineExplosionRadius = 2.2f;
    public float mineNoiseAttractRadius = 8f;
    public float mineExplosionFlashDuration = 0.22f;
    public float mineExplosionDeathKnockbackMultiplier = 1.8f;
    public Color mineColor = new(1f, 0f, 0f, 1f);
    public Color mineExplosionColor = new(1f, 0f, 0f, 0.75f);
    public float doorbellACooldownSeconds = 1.2f;
    public int doorbellACount = 3;
    public float doorbellAVisualRadius = 0.16f;
    public Color doorbellAColor = new(0.15f, 0.45f, 1f, 1f);
    public string? doorbellAPrefab;
    public float doorbellBCooldownSeconds = 1.2f;
    public int doorbellBCount = 3;
    public float doorbellBVisualRadius = 0.16f;
    public Color doorbellBColor = new(0.15f, 0.45f, 1f, 1f);
    public string? doorbellBPrefab;
    public float sensorBombCooldownSeconds = 1.2f;
    public int sensorBombCount = 3;
    public float sensorBombVisualRadius = 0.16f;
    public float sensorBombObstacleCheckRadius = 0.12f;
    public Color sensorBombColor = new(1f, 1f, 1f, 1f);
    public string? sensorBombPrefab;
    public string? sensorBombExplodeLightPrefab;
    public float sensorBombExplodeLightFadeSeconds = 1f;
    public PlayerThrowableAimPreviewController? throwableAimPreview;
    public string? mineThrowVisualPrefab;
    public string? doorbellThrowVisualPrefab;
    public string? sensorBombThrowVisualPrefab;
    public float sensorBombThrowLaunchDuration = 0.45f;
    public float sensorBombThrowPeakScale = 2f;
    public float sensorBombThrowScaleCurvePower = 2.25f;
    public float sensorBombArcBulgeBlendDistanceNear = 0.25f;
    public float sensorBombArcBulgeBlendDistanceFar = 8f;
    public float sensorBombArcBulgeFar = 1.76f;
    public float throwLaunchDuration = 0.35f;
    public float throwArcHeight = 0.8f;
    public float throwArcHeightPerMeter = 0.12f;
    public Vector3 throwArcWorldUpReference = new(0f, 1f, 0f);
    public float throwArcMinBulgeDirectionSqr = 1e-8f;
    public float throwArcMinChordLength = 0.04f;
    public SceneObject? playerVisualPrototype;
    public PlayerAimDiscController? aimDiscController;
    public float sniperChargeSeconds = 0.8f;
    public float sniperEnemyHitCastRadius = 0.18f;
    public bool sniperPiercesEnemies = true;
    public bool enableMobileAimAssist = true;
    public float mobileAimAssistCastRadiusMultiplier = 15f;
    public float mobileAimAssistMinCastRadius = 2.25f;
    public float deployCursorMoveSpeed = 8f;
    public float deployCursorGamepadMoveSpeedMultiplier = 2f;
    public float deployCursorMaxRadius = 16f;
    public float deployCursorDefaultOffset = 2.5f;

    private CancellationTokenSource? _lifetimeCts;
    private bool _gameStarted;
    private bool _roundEnded;
    private readonly float[] _lastPrimaryUseTimes = CreateStamps();
    /// <summary>
    /// The detonation and the launcher hold this same list object, and the recycling shares the
    /// bomb list with them. Change the lists in place; a new list would leave the helpers working
    /// on the old one.
    /// </summary>
    private readonly List<PlacedItem> _placedMines = new();
    private readonly List<PlacedItem> _placedSensorBombs = new();
    private readonly PlayerItemInput _input = new();
    private readonly SniperShotResolver _shots;
    private readonly SniperGun _gun;
    private readonly RemoteDetonation _detonation;
    private readonly SensorBombRecycling _recycling;
    private readonly ThrowLauncher _launcher;
    private readonly DeployCursor _cursor;
    private readonly TouchSensorThrowGesture _touchThrow;
    private readonly ItemHotbar _hotbar;

    // The parts share the placed lists and reach the settings through the component, so they are built with it.
    public PlayerEnemyRayController()
    {
        // The order matters: the gun needs the resolver, the touch gesture needs the cursor, and
        // the hotbar needs the gun and the cursor, so built earlier they would be handed null.
        // _input already exists, because field initialisers run before this body. Each helper
        // receives the component before Awake has run, so its constructor cannot count on resolved
        // masks or references.
        _shots = new SniperShotResolver(this);
        _gun = new SniperGun(this, _shots);
        _detonation = new RemoteDetonation(this, _placedMines, _placedSensorBombs);
        _recycling = new SensorBombRecycling(this, _placedSensorBombs);
        _launcher = new ThrowLauncher(this, _placedMines, _placedSensorBombs);
        _cursor = new DeployCursor(this);
        _touchThrow = new TouchSensorThrowGesture(this, _cursor);
        _hotbar = new ItemHotbar(this, _gun, _cursor, _input);
    }

    public PlayerItemId CurrentItem => currentItem;

    public bool HasLdtkGunCapability => _hotbar.HasGun;

    public bool HasLdtkSensorBombCapability => _hotbar.HasSensorBomb;

    /// <summary>The sensor-bomb capability under the name the run flow reads.</summary>
    public bool LdtkHasSensorBomb => _hotbar.HasSensorBomb;

    /// <summary>
    /// Stays false for a gun even while its shot cooldown runs, because the item must be a
    /// throwable first.
    /// </summary>
    public bool IsCurrentThrowablePrimaryCooldown =>
        IsThrowableDeployItem(currentItem) && IsPrimaryUseCoolingDown(currentItem, GetPrimaryCooldown(currentItem));

    /// <summary>The deploy cursor leads while the run is on and a throwable is ready.</summary>
    public bool IsDeployCursorModeActive =>
        IsRunLive && IsThrowableDeployItem(currentItem)
        && !IsPrimaryUseCoolingDown(currentItem, GetPrimaryCooldown(currentItem));

    /// <summary>Older scene data may say otherwise; shots always pass low walls.</summary>
    public bool ShootThroughObstacles => true;

    public float MineExplosionPreviewRadius => mineExplosionRadius;

    public string? DoorbellAPrefab => doorbellAPrefab;

    public string? DoorbellBPrefab => doorbellBPrefab;

    public string? SensorBombPrefab => sensorBombPrefab;

    public Color MineItemColor => mineColor;

    public Color DoorbellAItemColor => doorbellAColor;

    public Color DoorbellBItemColor => doorbellBColor;

    public Color SensorBombItemColor => sensorBombColor;

    /// <summary>The run is on: started and not yet over.</summary>
    internal bool IsRunLive => _gameStarted && !_roundEnded;

    internal bool IsRoundEnded => _roundEnded;

    internal PlayerGameplayInput? GameplayInput => _input.Gameplay;

    internal bool WasPrimaryReleasedThisFrame() => _input.WasPrimaryReleasedThisFrame();

    internal bool IsInteractHeld() => _input.IsInteractHeld();

    /// <summary>
    /// A live view of the list, not a copy: adding or removing a mine while a foreach runs over it
    /// makes the enumeration throw.
    /// </summary>
    internal IReadOnlyList<PlacedItem> PlacedMines => _placedMines;

    internal IReadOnlyList<PlacedItem> PlacedSensorBombs => _placedSensorBombs;

    /// <summary>Mine, DoorbellA and SensorBomb; item numbers outside the set's range are never members.</summary>
    public static bool IsThrowableDeployItem(PlayerItemId item) =>
        (uint)item < 32 && ((ThrowableDeployItemBits >> (int)item) & 1) != 0;

    /// <summary>
    /// Slots count from 1; 0, negative numbers and anything above 3 give Empty instead of an error.
    /// </summary>
    public static PlayerItemId GetHotbarItem(int slot) => slot switch
    {
        1 => PlayerItemId.InstantSniper,
        2 => PlayerItemId.SensorBomb,
        3 => PlayerItemId.Sniper,
        _ => PlayerItemId.Empty,
    };

    public void ApplyLdtkPlayerLoadout(bool hasGun, bool hasSensorBomb) => _hotbar.ApplyLdtkPlayerLoadout(hasGun, hasSensorBomb);

    public void RefillSensorBombForCheckpointReload() => _hotbar.RefillSensorBomb();

    public void RefillSensorBombForCheckpointCheat() => _hotbar.RefillSensorBomb();

    /// <summary>
    /// Never negative, unlike GetRemainingCount, which returns the field as it stands: with a count
    /// of -1 this gives 0 and the other gives -1.
    /// </summary>
    public int GetSensorBombInventoryCount() => Math.Max(0, sensorBombCount);

    /// <summary>-1 for the guns (no ammunition), the carried count for the throwables, 0 for anything else.</summary>
    public int GetRemainingCount(PlayerItemId item) => item switch
    {
        PlayerItemId.Sniper or PlayerItemId.InstantSniper => -1,
        PlayerItemId.Mine => mineCount,
        PlayerItemId.DoorbellA => doorbellACount,
        PlayerItemId.DoorbellB => doorbellBCount,
        PlayerItemId.SensorBomb => sensorBombCount,
        _ => 0,
    };

    /// <summary>
    /// Items without a case get 0, which IsPrimaryUseCoolingDown reads as no cooldown at all.
    /// </summary>
    public float GetPrimaryCooldown(PlayerItemId item) => item switch
    {
        PlayerItemId.Sniper or PlayerItemId.InstantSniper => shotCooldownSeconds,
        PlayerItemId.Mine => mineCooldownSeconds,
        PlayerItemId.DoorbellA => doorbellACooldownSeconds,
        PlayerItemId.DoorbellB => doorbellBCooldownSeconds,
        PlayerItemId.SensorBomb => sensorBombCooldownSeconds,
        _ => 0f,
    };

    /// <summary>
    /// Compares the time since the last use with the cooldown. With a stamp of 10 and a cooldown of
    /// 1.2, at 11 the difference is 1 and the item still cools; at 11.5 it is 1.5 and the item is
    /// ready. A stamp of minus infinity gives an infinite difference, so an unused item is ready.
    /// </summary>
    public bool IsPrimaryUseCoolingDown(PlayerItemId item, float cooldown) =>
        cooldown > 0f && Time.GameTime - GetLastUseTime(item) < cooldown;

    /// <summary>The stamp of the item's last use in game time; minus infinity for item numbers without a stamp.</summary>
    public float GetLastUseTime(PlayerItemId item) =>
        (uint)item < LastPrimaryUseTimeSlotCount ? _lastPrimaryUseTimes[(int)item] : float.NegativeInfinity;

    /// <summary>
    /// Item numbers without a stamp are ignored. The cast to uint turns a negative number into a
    /// very large one, so a single comparison guards both ends of the array.
    /// </summary>
    public void SetLastUseTime(PlayerItemId item, float gameTime)
    {
        if ((uint)item < LastPrimaryUseTimeSlotCount)
        {
            _lastPrimaryUseTimes[(int)item] = gameTime;
        }
    }

    /// <summary>Selects a hotbar slot the loadout allows and announces it, even when it was already selected.</summary>
    public void SelectItem(int slot) => _hotbar.SelectItem(slot);

    /// <summary>Sets the item of a hotbar slot without announcing it; every caller raises the selection itself.</summary>
    public void SetCurrentItemFromHotbarSlot(int slot) => _hotbar.SetCurrentItemFromHotbarSlot(slot);

    /// <summary>
    /// Lowers the count but announces nothing, so a caller that wants listeners to know follows
    /// with BroadcastInventory. A count of 0 stays 0, and guns have no case and are left alone.
    /// </summary>
    public void DecrementCount(PlayerItemId item)
    {
        switch (item)
        {
            case PlayerItemId.Mine:
                mineCount = Math.Max(0, mineCount - 1);
                break;
            case PlayerItemId.DoorbellA:
                doorbellACount = Math.Max(0, doorbellACount - 1);
                break;
            case PlayerItemId.DoorbellB:
                doorbellBCount = Math.Max(0, doorbellBCount - 1);
                break;
            case PlayerItemId.SensorBomb:
                sensorBombCount = Math.Max(0, sensorBombCount - 1);
                break;
        }
    }

    public void DispatchItemBlocked(PlayerItemUseBlockReason reason) => DispatchItemBlocked(currentItem, reason);

    /// <summary>
    /// Both enums travel as plain integers, the item first and the reason second, so listeners must
    /// read them in that order.
    /// </summary>
    public void DispatchItemBlocked(PlayerItemId item, PlayerItemUseBlockReason reason) =>
        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerItemUseBlocked, (int)item, (int)reason);

    /// <summary>
    /// Reads the count at the moment of the call, so change the count first and broadcast
    /// afterwards.
    /// </summary>
    public void BroadcastInventory(PlayerItemId item) =>
        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerItemInventoryChanged, (int)item, GetRemainingCount(item));

    /// <summary>Paints every colour of a disc with one colour.</summary>
    public static void SetDiscColor(Zelka.Engine.Shapes.Disc? disc, Color color) => disc?.SetAllColors(color);

    protected override void Awake()
    {
        // A mask of zero counts as not set and is filled from a layer name; a mask the scene gives
        // is kept.
        if (enemyMask.Value == 0)
        {
            enemyMask = LayerMask.GetMask("Enemy");
        }
        if (playerMask.Value == 0)
        {
            playerMask = LayerMask.GetMask("Player");
        }
        if (obstacleMask.Value == 0)
        {
            obstacleMask = LayerMask.GetMask("Obsatcle");
        }
        // Drops any stamp written before Awake, so every item starts ready.
        Array.Fill(_lastPrimaryUseTimes, float.NegativeInfinity);
        ResolveInputActions();
        // References given by the scene win, here and for the preview and the aim disc below;
        // otherwise they are looked up among the children. A missing child leaves the field null,
        // so readers must allow for that.
        if (playerVisualPrototype == null)
        {
            playerVisualPrototype = Transform.Find("Visual")?.SceneObject;
        }
        // The input component on this object comes before the shared instance; if neither exists,
        // GameplayInput stays null.
        _input.Gameplay = GetComponent<PlayerGameplayInput>() ?? PlayerGameplayInput.Instance;
        if (throwableAimPreview == null)
        {
            throwableAimPreview = GetComponentInChildren<PlayerThrowableAimPreviewController>(includeInactive: true);
        }
        if (aimDiscController == null)
        {
            aimDiscController = Transform.Find("Aim Disc")?.SceneObject.GetComponent<PlayerAimDiscController>();
        }
        // Made before base.Awake, so anything that call sets off can already obtain a lifetime
        // token.
        _lifetimeCts = new CancellationTokenSource();
        base.Awake();
    }

    protected override void Start()
    {
        BroadcastInventory(PlayerItemId.SensorBomb);
        BroadcastSelected();
    }

    protected override void Update()
    {
        // The second flag covers a frame in which the dialogue took the player's press, so the
        // same press does not also use an item. A charge and a collection are broken off rather
        // than paused, and slot input is skipped too.
        if (DialoguePanelController.IsDialogueOpen || DialoguePanelController.ConsumedAdvanceInputThisFrame)
        {
            CancelSniperChargeIfActive();
            InterruptRecoveringSensorBombsRecycling();
            return;
        }
        // Stands before the live check, so slot input is also handled before the run starts and
        // after it ends.
        _hotbar.HandleItemSelectionInput();
        // The interrupt repeats in every frame that is not live, so it must be harmless when
        // nothing is being collected. A charge is not cancelled here; OnGameOver does that.
        if (!IsRunLive)
        {
            InterruptRecoveringSensorBombsRecycling();
            return;
        }
        // The cursor moves before the primary press is read, so a throw in this frame does not
        // work from the previous frame's position.
        TickDeployCursorWorldPosition();
        // Comes before the advance, so a collection begun by this press already receives this
        // frame's time.
        if (_input.WasInteractPressedThisFrame())
        {
            TryRecycleClosestSensorBombInPlayerRangeWithinPlacedList();
        }
        AdvanceRecoveringSensorBombsRecycling(Time.DeltaTime);
        // While the flag is set, the short circuit means the primary press is not even read; the
        // cursor, collecting and charging go on as usual.
        if (!GameFlow.SuppressMissionRayForConfirmStartThisFrame && _input.WasPrimaryPressedThisFrame())
        {
            TryUsePrimary();
        }
        // Runs after the press, so a charge started in this frame gets its first step at once.
        HandleSniperChargingTime();
    }

    protected override void OnDisable()
    {
        // Update no longer advances a collection once the component is disabled, so one under way
        // is broken off here.
        InterruptRecoveringSensorBombsRecycling();
        _input.Release();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        // Cancel must precede Dispose, because cancelling a disposed source throws. Clearing the
        // field then makes TryGetLifetimeToken answer false instead of asking a disposed source
        // for its token, which would throw as well.
        if (_lifetimeCts != null)
        {
            _lifetimeCts.Cancel();
            _lifetimeCts.Dispose();
            _lifetimeCts = null;
        }
        base.OnDestroy();
    }

    /// <summary>
    /// Raises only its own flag and leaves _roundEnded as it is, so IsRunLive stays false if the
    /// round has already ended.
    /// </summary>
    [OnEvent(GameEvent.GameStarted)]
    private void OnGameStarted() => _gameStarted = true;

    [OnEvent(GameEvent.GameOver)]
    private void OnGameOver()
    {
        // Both cancels run before the flag is set, so code they reach still sees the round as not
        // ended. EndRound sets the flag alone and leaves these cancels to this handler.
        CancelMobileSensorThrowGesture();
        CancelSniperChargeIfActive();
        _roundEnded = true;
    }

    [OnEvent(GameEvent.DialogueStarted)]
    private void OnDialogueStartedCancelMobileSensorThrow() => CancelMobileSensorThrowGesture();

    /// <summary>
    /// The loadout call takes both capabilities at once, so the present bomb capability is passed
    /// back in; a plain false would ask for a loadout without it.
    /// </summary>
    [OnEvent(GameEvent.TutorialGunUnlock)]
    private void OnTutorialGunUnlockRestoreGun() => ApplyLdtkPlayerLoadout(true, _hotbar.HasSensorBomb);

    [OnEvent(GameEvent.TutorialSensorBombCollect)]
    private void OnTutorialSensorBombCollectPreparePickup()
    {
        // Any carried bombs are set to 0 and the change is announced. At 0 nothing changes, so no
        // event goes out.
        if (sensorBombCount != 0)
        {
            sensorBombCount = 0;
            BroadcastInventory(PlayerItemId.SensorBomb);
        }
    }

    [OnEvent(GameEvent.TutorialSensorBombUse)]
    private void OnTutorialSensorBombUseUnlockLoadout()
    {
        // The capability is unlocked before the broadcast, so listeners that look it up find it
        // already changed. A count of 0 becomes 1, while a count of 3 stays 3, and the event is
        // sent in both cases.
        _hotbar.UnlockSensorBomb();
        if (sensorBombCount <= 0)
        {
            sensorBombCount = 1;
        }
        BroadcastInventory(PlayerItemId.SensorBomb);
    }

    private void TryUsePrimary()
    {
        // A press the tutorial blocks is dropped without a blocked event, and it also ends a
        // charge already running.
        if (PlayerTutorialGate.IsTutorialBlockingPrimaryUse(currentItem))
        {
            CancelSniperChargeIfActive();
            return;
        }
        switch (currentItem)
        {
            case PlayerItemId.Sniper:
                TryStartSniperCharge();
                break;
            // This guarded case must stand above the plain SensorBomb case, since cases are tried
            // from the top. Without the capability the press is refused as Empty, even if the
            // count is above 0.
            case PlayerItemId.SensorBomb when !_hotbar.HasSensorBomb:
                DispatchItemBlocked(currentItem, PlayerItemUseBlockReason.Empty);
                break;
            // These are the three members of ThrowableDeployItemBits, so keep the two in step.
            // 0x4C has bits 2, 3 and 6 set: item number 6 shifts it to 1, whose low bit is 1, so
            // it belongs; number 5 shifts it to 2, whose low bit is 0, so it does not.
            case PlayerItemId.SensorBomb:
            case PlayerItemId.Mine:
            case PlayerItemId.DoorbellA:
                TryDeployThrowable(currentItem);
                break;
            // When the guard fails, InstantSniper falls to the default and is refused as Empty.
            case PlayerItemId.InstantSniper when _hotbar.HasGun:
                TryFireSniper(false);
                break;
            // Also takes DoorbellB, which has a count and a cooldown but no case here.
            default:
                DispatchItemBlocked(currentItem, PlayerItemUseBlockReason.Empty);
                break;
        }
    }

    /// <summary>
    /// The stamp is written before the event, so a listener that asks about the cooldown already
    /// finds it running. The count is not touched, so lowering it is a separate step.
    /// </summary>
    internal void BeginPrimaryUse(PlayerItemId item, float cooldown)
    {
        SetLastUseTime(item, Time.GameTime);
        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerItemUseStarted, (int)item, cooldown);
    }

    internal void BroadcastSelected() => GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerItemSelected, (int)currentItem);

    /// <summary>
    /// An asset set on this component wins over the Player's. Both may be missing, so Bind can be
    /// handed null.
    /// </summary>
    private void ResolveInputActions()
    {
        if (inputActions == null)
        {
            inputActions = GetComponent<Player>()?.inputActions;
        }
        _input.Bind(inputActions);
    }

    /// <summary>The player died in a blast: the controller stops as it does at game over, before the event arrives.</summary>
    internal void EndRound() => _roundEnded = true;

    /// <summary>The token that ends the controller's effects with it; false once it is destroyed or before it woke.</summary>
    internal bool TryGetLifetimeToken(out CancellationToken token)
    {
        // After a false result the token is the default one, which can never be cancelled; an
        // effect started with it would not end with the controller.
        token = _lifetimeCts?.Token ?? default;
        return _lifetimeCts != null;
    }

    /// <summary>
    /// A new float array holds zeros, which would read as a use at game time 0: an item with a 1.2
    /// s cooldown would still be blocked at 0.5 s. Minus infinity avoids that from construction on,
    /// even before Awake.
    /// </summary>
    private static float[] CreateStamps()
    {
        var stamps = new float[LastPrimaryUseTimeSlotCount];
        Array.Fill(stamps, float.NegativeInfinity);
        return stamps;
    }

    /// <summary>An item placed on the ground; the object may have been destroyed since, so readers check it.</summary>
    public readonly record struct PlacedItem(SceneObject Visual);
}
