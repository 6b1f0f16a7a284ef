using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Tweening;
using Zelka.Engine.UI;

/// <summary>
/// The white panel that wipes the screen around scene changes. A scene starts with its panel sliding down out of
/// view; a reload slides a persistent white overlay down over the screen, loads the scene under it, and lets the
/// overlay hold and slide away in the new scene. Everything runs in real time, so a frozen game does not stop it.
/// </summary>
public sealed class ScreenReloadTransition : Behaviour
{
    public const int ReloadOverlaySortingOrder = 32767;

    private const string OverlayName = "Screen Reload Transition Overlay";
    private const string OverlayPanelName = "White Panel";
    private const float MinSeconds = 0.01f;

    private static ScreenReloadTransition? _instance;

    // The overlay and the values it carries into the next scene belong to the class, not to a scene.
    private static bool _reloadOverlayActive;
    private static bool _skipNextSceneIntro;
    private static SceneObject? _reloadOverlayGo;
    private static RectTransform? _reloadOverlayRect;
    private static float _reloadOverlayExitSeconds = 0.45f;
    private static float _reloadOverlayPostLoadHoldSeconds = 0.05f;
    private static Ease _reloadOverlayExitEase = Ease.InOutCubic;

    public Image? targetImage;
    public CanvasGroup? canvasGroup;
    public float introExitSeconds = 0.45f;
    public float coverSeconds = 0.35f;
    public Ease introExitEase = Ease.InOutCubic;
    public Ease coverEase = Ease.InOutCubic;
    public float postReloadHoldSeconds = 0.05f;

    private RectTransform? _rect;
    private Sprite? _createdSprite;
    private bool _transitioning;

    public static ScreenReloadTransition? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>This component covers and loads, or a persistent overlay is still working.</summary>
    public bool IsTransitioning => _transitioning || IsOverlayActive;

    /// <summary>This scene's cover is sliding in or its load is under way: the scene is being left.</summary>
    public bool IsLeavingScene => _transitioning;

    /// <summary>The persistent overlay of a reload, while it exists.</summary>
    internal static SceneObject? ReloadOverlay => _reloadOverlayGo.IsAlive() ? _reloadOverlayGo : null;

    // An overlay that went away without its clean-up (a new host, a destroy from outside) must not block reloads.
    private static bool IsOverlayActive => _reloadOverlayActive && _reloadOverlayGo.IsAlive();

    /// <summary>
    /// Covers the screen, then loads the scene at <paramref name="buildIndex"/> (replacing every loaded scene); with
    /// <paramref name="commitCheckpointRestore"/> the checkpoint restore is marked pending just before the load.
    /// False, changing nothing, while a transition or an overlay is active.
    /// </summary>
    public bool TryBeginCoverThenLoad(int buildIndex, bool commitCheckpointRestore)
    {
        if (_transitioning || IsOverlayActive)
        {
            return false;
        }
        _transitioning = true;
        Tween.Kill(this);
        Canvas.ForceUpdateCanvases();

        var overlayPanel = CreatePersistentOverlay(SlideDistance(_rect));
        var overlay = _reloadOverlayGo!;
        _reloadOverlayActive = true;
        _skipNextSceneIntro = true;
        _reloadOverlayExitSeconds = MathF.Max(MinSeconds, introExitSeconds);
        _reloadOverlayPostLoadHoldSeconds = MathF.Max(0f, postReloadHoldSeconds);
        _reloadOverlayExitEase = introExitEase;

        HidePanel();

        Tween.To(() => overlayPanel.AnchoredPosition.Y, y => overlayPanel.AnchoredPosition = new Vector2(0f, y), 0f,
                MathF.Max(MinSeconds, coverSeconds))
            .SetEase(coverEase)
            .SetUpdate(realTime: true)
            .SetTarget(overlay)
            .OnComplete(() =>
            {
                if (commitCheckpointRestore)
                {
                    CheckpointSession.SetPendingRestoreAfterCheckpointReload();
                }
                SceneManager.SceneLoaded += OnSceneLoadedAfterReload;
                SceneLoadUtility.BeginLoadSceneAsync(buildIndex);
            });
        return true;
    }

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        targetImage ??= GetComponent<Image>();
        canvasGroup ??= GetComponent<CanvasGroup>();
        if (targetImage != null)
        {
            targetImage.Color = Color.White;
            targetImage.RaycastTarget = true;
            if (targetImage.Sprite == null)
            {
                _createdSprite = Sprite.Create(Texture2D.White);
                targetImage.Sprite = _createdSprite;
            }
        }
        if (_skipNextSceneIntro && IsOverlayActive)
        {
            HidePanel();
        }
        else
        {
            PlaySlideOut();
        }
    }

    protected override void OnEnable()
    {
        _instance = this;
    }

    protected override void OnDisable()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void OnDestroy()
    {
        Tween.Kill(this);
        if (_instance == this)
        {
            _instance = null;
        }
        Destroy(_createdSprite);
    }

    /// <summary>How far a panel travels: its height, the screen's when it has no usable height.</summary>
    private static float SlideDistance(RectTransform? rect)
    {
        var height = rect != null ? rect.Size.Y : 0f;
        return height < 1f ? Math.Max(1, Screen.Height) : height;
    }

    private void HidePanel()
    {
        if (_rect != null)
        {
            _rect.AnchoredPosition = new Vector2(0f, -SlideDistance(_rect));
        }
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.BlocksRaycasts = false;
        }
    }

    private void PlaySlideOut()
    {
        _transitioning = false;
        Tween.Kill(this);
        Canvas.ForceUpdateCanvases();
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 1f;
            canvasGroup.BlocksRaycasts = true;
        }
        if (_rect == null)
        {
            // Nothing to move; the panel only shows through its group, so the intro ends at once.
            HidePanel();
            return;
        }
        var rect = _rect;
        rect.AnchoredPosition = Vector2.Zero;
        Tween.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = new Vector2(0f, y), -SlideDistance(rect),
                MathF.Max(MinSeconds, introExitSeconds))
            .SetEase(introExitEase)
            .SetUpdate(realTime: true)
            .SetTarget(this)
            .OnComplete(() =>
            {
                if (canvasGroup != null)
                {
                    canvasGroup.Alpha = 0f;
                    canvasGroup.BlocksRaycasts = false;
                }
                _transitioning = false;
            });
    }

    /// <summary>Builds the overlay that outlives the load, its white panel at <paramref name="startY"/>.</summary>
    private static RectTransform CreatePersistentOverlay(float startY)
    {
        CleanUpOverlay();
        var overlay = new SceneObject(OverlayName);
        overlay.AddComponent<RectTransform>();
        var canvas = overlay.AddComponent<Canvas>();
        canvas.SortingOrder = ReloadOverlaySortingOrder;
        overlay.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920f, 1080f);
        var group = overlay.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        group.Interactable = false;
        group.BlocksRaycasts = true;
        DontDestroyOnLoad(overlay);

        var panelObject = new SceneObject(OverlayPanelName, overlay.Transform);
        var panel = panelObject.AddComponent<RectTransform>();
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.OffsetMin = Vector2.Zero;
        panel.OffsetMax = Vector2.Zero;
        panel.AnchoredPosition = new Vector2(0f, startY);
        var image = panelObject.AddComponent<Image>();
        image.Color = Color.White;
        image.RaycastTarget = true;

        _reloadOverlayGo = overlay;
        _reloadOverlayRect = panel;
        return panel;
    }

    private static void OnSceneLoadedAfterReload(Scene scene)
    {
        SceneManager.SceneLoaded -= OnSceneLoadedAfterReload;
        var overlay = _reloadOverlayGo;
        var panel = _reloadOverlayRect;
        if (!overlay.IsAlive() || !panel.IsAlive())
        {
            CleanUpOverlay();
            return;
        }
        Canvas.ForceUpdateCanvases();
        var height = panel.Size.Y;
        if (height < 1f)
        {
            height = Math.Max(1, Screen.Height);
        }
        panel.AnchoredPosition = Vector2.Zero;
        var exitSeconds = _reloadOverlayExitSeconds;
        var exitEase = _reloadOverlayExitEase;
        Tween.DelayedCall(_reloadOverlayPostLoadHoldSeconds, () =>
                Tween.To(() => panel.AnchoredPosition.Y, y => panel.AnchoredPosition = new Vector2(0f, y), -height,
                        exitSeconds)
                    .SetEase(exitEase)
                    .SetUpdate(realTime: true)
                    .SetTarget(overlay)
                    .OnComplete(CleanUpOverlay),
                realTime: true)
            .SetTarget(overlay);
    }

    private static void CleanUpOverlay()
    {
        if (_reloadOverlayGo != null)
        {
            Tween.Kill(_reloadOverlayGo);
            Destroy(_reloadOverlayGo);
        }
        _reloadOverlayGo = null;
        _reloadOverlayRect = null;
        _reloadOverlayActive = false;
        _skipNextSceneIntro = false;
    }
}
