/*
 * Runs the title menu, from finding its widgets to handling input. Awake resolves unassigned
 * references by object name, binds the button clicks and prepares the language and the save cache;
 * Start then writes the texts, shows or hides Continue and sets the first selection. Each Update
 * handles at most one action, in the order exit hold, navigation, confirm, mouse press. LateUpdate
 * restores the selection through TitleMenuSelection and repaints the buttons from what the event
 * system has selected, so the colours follow the selection and are not stored separately.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.UI;
using ZELKA.Build.Runtime;

/// <summary>
/// The title menu: Continue (only with a valid save) and New Game, the two language options and the version. One
/// menu button always holds the selection for pads and keys; mouse presses are handled here; holding the exit
/// control for 1.2 s quits.
/// </summary>
public sealed class MainTitleSceneController : Behaviour
{
    public const string ChineseLanguageOptionName = "Language Option Chinese";
    public const string EnglishLanguageOptionName = "Language Option English";
    public const string EnglishLanguageLabelText = "English";
    public const string ChineseLanguageLabelText = "中文";
    public const string ContinueGameObjectName = "Continue Game";
    public const string NewGameObjectName = "New Game";
    public const string VersionObjectName = "Version";

    /// <summary>
    /// Fallback names, tried only when no object has the current option name.
    /// </summary>
    private const string LegacyChineseLanguageOptionName = "Start Prompt Box (1)";
    private const string LegacyEnglishLanguageOptionName = "Start Prompt Box (2)";
    // Float sums of frame deltas land a hair below the exact hold time.
    private const float HoldTolerance = 1e-5f;

    public UiAspectCoverFitter? backgroundCoverFitter;
    public RectTransform? continueGameButtonRoot;
    public RectTransform? newGameButtonRoot;
    public Image? continueGameBackdrop;
    public Image? newGameBackdrop;
    public TextLabel? continueGameLabel;
    public TextLabel? newGameLabel;
    public Button? continueGameButton;
    public Button? newGameButton;
    public RectTransform? chineseLanguageOptionRoot;
    public RectTransform? englishLanguageOptionRoot;
    public Image? chineseLanguageBackdrop;
    public Image? englishLanguageBackdrop;
    public TextLabel? chineseLanguageLabel;
    public TextLabel? englishLanguageLabel;
    public LocalizedVisualAssetApplier? visualAssetApplier;
    public TextLabel? versionLabel;
    public GameBuildVersion? buildVersion;
    public Color selectedMenuBackdropColor = new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Only its red, green and blue matter: PaintMenuButton sets the alpha to 0.
    /// </summary>
    public Color unselectedMenuBackdropColor = new(0.5283019f, 0.5283019f, 0.5283019f, 1f);
    public Color selectedMenuLabelColor = new(1f, 1f, 1f, 1f);
    public Color unselectedMenuLabelColor = new(0f, 0f, 0f, 1f);
    public Color selectedLanguageBackdropColor = new(0f, 0f, 0f, 1f);
    public Color unselectedLanguageBackdropColor = new(0.5283019f, 0.5283019f, 0.5283019f, 1f);
    public Color selectedLanguageLabelColor = new(1f, 1f, 1f, 1f);
    public Color unselectedLanguageLabelColor = new(0f, 0f, 0f, 1f);

    private readonly TitleMenuSelection _selection;
    /// <summary>
    /// Unscaled seconds the exit control has been held without a break; back to 0 on release and
    /// when quitting.
    /// </summary>
    private float _escapeHold;

    // The selection reaches the editor-set buttons through the controller, so it is built with it.
    public MainTitleSceneController() => _selection = new TitleMenuSelection(this);

    /// <summary>
    /// The listener on the Continue button, reached through a confirm press. HandleMousePress calls
    /// the same navigation directly.
    /// </summary>
    public void OnContinueGameClicked() => GameSceneNavigation.ContinueGameFromTitle();

    public void OnNewGameClicked() => GameSceneNavigation.StartNewGameFromTitle();

    protected override void Awake()
    {
        GameRuntimeBootSettings.ApplyDefaultSceneRuntimeSettings();
        if (!backgroundCoverFitter.IsAlive())
        {
            backgroundCoverFitter = SceneObject.FindFirst<UiAspectCoverFitter>(includeInactive: true);
        }
        if (!visualAssetApplier.IsAlive())
        {
            visualAssetApplier = SceneObject.FindFirst<LocalizedVisualAssetApplier>(includeInactive: true);
        }
        // Passing the fields by reference lets the helper fill only those that are missing, so
        // references assigned beforehand are kept.
        ResolveMenuButton(ContinueGameObjectName, ref continueGameButtonRoot, ref continueGameBackdrop, ref continueGameLabel, ref continueGameButton);
        ResolveMenuButton(NewGameObjectName, ref newGameButtonRoot, ref newGameBackdrop, ref newGameLabel, ref newGameButton);
        ResolveLanguageOption(ChineseLanguageOptionName, LegacyChineseLanguageOptionName, ChineseLanguageLabelText,
            ref chineseLanguageOptionRoot, ref chineseLanguageBackdrop, ref chineseLanguageLabel);
        ResolveLanguageOption(EnglishLanguageOptionName, LegacyEnglishLanguageOptionName, EnglishLanguageLabelText,
            ref englishLanguageOptionRoot, ref englishLanguageBackdrop, ref englishLanguageLabel);
        if (!versionLabel.IsAlive())
        {
            versionLabel = SceneObject.Find(VersionObjectName)?.GetComponent<TextLabel>();
        }
        // Has to follow the lookups above, which may have just found or added the buttons.
        BindClick(continueGameButton, OnContinueGameClicked);
        BindClick(newGameButton, OnNewGameClicked);
        // Language and save state must be ready before Start, whose refresh reads both to choose
        // the texts and to decide whether Continue is shown.
        GameLocalization.EnsureInitialized();
        CheckpointSaveStore.RefreshPersistentSaveCache();
    }

    protected override void Start()
    {
        if (versionLabel.IsAlive())
        {
            // The build's own version text is preferred; the application version stands in when no
            // build version is assigned.
            versionLabel.Text = buildVersion != null ? buildVersion.FormatDotVersionString() : Application.Version;
        }
        // Comes before the navigation and default selection below, because it decides whether the
        // Continue button is active.
        RefreshLocalizedPresentation();
        if (backgroundCoverFitter.IsAlive())
        {
            backgroundCoverFitter.Apply();
        }
        _selection.ApplyMenuNavigation();
        _selection.SelectDefaultButton();
    }

    protected override void Update()
    {
        if (RunExitHold())
        {
            return;
        }
        // A frame that moves the selection does nothing else, so a confirm pressed in that same
        // frame does not trigger the newly selected button.
        if (_selection.TryNavigate(TitleMenuInput.ReadNavigationDirection()))
        {
            return;
        }
        if (TitleMenuInput.WasMenuConfirmPressedThisFrame())
        {
            // Confirm acts on whatever the event system has selected. With no selection, or one
            // that has no usable button, the frame goes on to the mouse check.
            var selected = EventSystem.Current?.CurrentSelected?.GetComponent<Button>();
            if (selected.IsAlive() && selected.IsInteractable())
            {
                selected.OnClick.Invoke();
                return;
            }
        }
        if (Mouse.Current is { } mouse && mouse.LeftButton.WasPressedThisFrame)
        {
            HandleMousePress(mouse.Position.Value);
        }
    }

    protected override void LateUpdate()
    {
        // Restored before painting, so the colours show the selection as it stands at the end of
        // the frame.
        _selection.RestoreSelection();
        RefreshButtonVisuals();
    }

    /// <summary>True once the hold reached the quit time.</summary>
    private bool RunExitHold()
    {
        // Any release starts the count from zero; separate short holds do not add up.
        if (!PlayerGameplayInput.IsAnyExitHeld())
        {
            _escapeHold = 0f;
            return false;
        }
        // Unscaled time keeps the hold equally long whatever the time scale is.
        _escapeHold += Time.UnscaledDeltaTime;
        // With a hold time of 1.2 s, 72 frames of 1/60 s may add up to slightly under 1.2. The
        // tolerance accepts 1.19999, so the quit does not slip to the next frame.
        if (_escapeHold < GameSceneNavigation.EscapeHoldSecondsReturnOrQuit - HoldTolerance)
        {
            return false;
        }
        // Cleared before quitting, so if the application keeps running another full hold is
        // needed.
        _escapeHold = 0f;
        GameSceneNavigation.QuitGame();
        return true;
    }

    /// <summary>
    /// Compares the point with each root's rectangle and stops at the first match: Continue, New
    /// Game, Chinese, English. The order matters only where rectangles overlap.
    /// </summary>
    private void HandleMousePress(Vector2 screenPoint)
    {
        // A hidden Continue button fails this test, so pressing its place without a save does
        // nothing.
        if (IsUsableMenuButton(continueGameButtonRoot, continueGameButton) && continueGameButtonRoot.ContainsScreenPoint(screenPoint))
        {
            _selection.Select(continueGameButton);
            GameSceneNavigation.ContinueGameFromTitle();
            return;
        }
        if (IsUsableMenuButton(newGameButtonRoot, newGameButton) && newGameButtonRoot.ContainsScreenPoint(screenPoint))
        {
            _selection.Select(newGameButton);
            GameSceneNavigation.StartNewGameFromTitle();
            return;
        }
        // Language options have no button, so being visible is enough to make them pressable.
        if (IsShown(chineseLanguageOptionRoot) && chineseLanguageOptionRoot.ContainsScreenPoint(screenPoint))
        {
            SelectLanguage(GameLanguage.Chinese);
            return;
        }
        if (IsShown(englishLanguageOptionRoot) && englishLanguageOptionRoot.ContainsScreenPoint(screenPoint))
        {
            SelectLanguage(GameLanguage.English);
        }
    }

    private void SelectLanguage(GameLanguage language)
    {
        // The language is changed and stored first, since the refresh below reads the current
        // language for every text and picture.
        GameLocalization.SetLanguage(language, persist: true);
        RefreshLocalizedPresentation();
    }

    /// <summary>
    /// Brings all that depends on language or save state up to date, and runs at start and after
    /// each language choice. Missing widgets are skipped, so a partly filled scene still works.
    /// </summary>
    private void RefreshLocalizedPresentation()
    {
        if (continueGameButtonRoot.IsAlive())
        {
            // Reads the cached save state that Awake refreshed.
            continueGameButtonRoot.SceneObject.SetActive(CheckpointSaveStore.HasPersistentSave);
        }
        if (continueGameLabel.IsAlive())
        {
            continueGameLabel.Text = GameLocalization.Text(LocKeys.TitleContinueGame);
        }
        if (newGameLabel.IsAlive())
        {
            newGameLabel.Text = GameLocalization.Text(LocKeys.TitleNewGame);
        }
        RefreshLanguageOptions();
        if (visualAssetApplier.IsAlive())
        {
            // Only the title art is swapped here, as the fail and success pictures are not part of
            // this menu.
            visualAssetApplier.ApplyTitleBackground(GameLocalization.CurrentLanguage);
        }
        RefreshButtonVisuals();
    }

    private void RefreshLanguageOptions()
    {
        // Any language other than Chinese marks the English option, so exactly one of the two is
        // painted as selected.
        var chinese = GameLocalization.CurrentLanguage == GameLanguage.Chinese;
        PaintLanguageOption(chineseLanguageBackdrop, chineseLanguageLabel, chinese);
        PaintLanguageOption(englishLanguageBackdrop, englishLanguageLabel, !chinese);
    }

    private void PaintLanguageOption(Image? backdrop, TextLabel? label, bool selected)
    {
        if (backdrop.IsAlive())
        {
            // An unselected option has no backdrop at all. It can still be pressed, because
            // presses are tested against the root's rectangle and not against this image.
            backdrop.Enabled = selected;
            if (selected)
            {
                backdrop.Color = selectedLanguageBackdropColor;
            }
        }
        if (label.IsAlive())
        {
            label.Color = selected ? selectedLanguageLabelColor : unselectedLanguageLabelColor;
        }
    }

    private void RefreshButtonVisuals()
    {
        var selected = EventSystem.Current?.CurrentSelected;
        PaintMenuButton(continueGameButton, continueGameBackdrop, continueGameLabel, selected);
        PaintMenuButton(newGameButton, newGameBackdrop, newGameLabel, selected);
    }

    private void PaintMenuButton(Button? button, Image? backdrop, TextLabel? label, SceneObject? selected)
    {
        // An inactive button keeps its old colours; it is repainted by the first refresh after it
        // becomes active.
        if (!button.IsAlive() || !button.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        // With nothing selected, both buttons are painted as unselected.
        var isSelected = selected != null && selected == button.SceneObject;
        if (backdrop.IsAlive())
        {
            backdrop.Enabled = true;
            // Transparent, not disabled: the pointer still hits an unselected button.
            backdrop.Color = isSelected ? selectedMenuBackdropColor : unselectedMenuBackdropColor with { A = 0f };
        }
        if (label.IsAlive())
        {
            label.Color = isSelected ? selectedMenuLabelColor : unselectedMenuLabelColor;
        }
    }

    /// <summary>
    /// The attribute tells the compiler that the root is not null after a true result, so callers
    /// can use it without another check.
    /// </summary>
    private static bool IsUsableMenuButton([NotNullWhen(true)] RectTransform? root, Button? button) =>
        IsShown(root) && button.IsAlive() && button.IsInteractable();

    /// <summary>
    /// Checks the whole parent chain, so an option under an inactive parent counts as hidden.
    /// </summary>
    private static bool IsShown([NotNullWhen(true)] RectTransform? root) => root.IsAlive() && root.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Finds the root by name unless it is assigned, then takes the missing parts from it or its
    /// children. If no root is found, the other references stay as they were.
    /// </summary>
    private static void ResolveMenuButton(string objectName, ref RectTransform? root, ref Image? backdrop, ref TextLabel? label, ref Button? button)
    {
        if (!root.IsAlive())
        {
            root = SceneObject.Find(objectName)?.GetComponent<RectTransform>();
        }
        if (!root.IsAlive())
        {
            return;
        }
        if (!backdrop.IsAlive())
        {
            backdrop = root.GetComponent<Image>();
        }
        if (!label.IsAlive())
        {
            // Inactive children are searched too, so a label that is switched off at load is still
            // found.
            label = root.GetComponentInChildren<TextLabel>(includeInactive: true);
        }
        if (!button.IsAlive())
        {
            // An object without a Button gets one, which gives the click binding and the selection
            // something to work with.
            button = root.GetComponent<Button>() ?? root.SceneObject.AddComponent<Button>();
        }
        // The controller colours the button itself, so the backdrop is the only thing the pointer needs to hit.
        if (backdrop.IsAlive())
        {
            backdrop.RaycastTarget = true;
            button.TargetGraphic = backdrop;
        }
    }

    private static void ResolveLanguageOption(string objectName, string legacyObjectName, string labelText,
        ref RectTransform? root, ref Image? backdrop, ref TextLabel? label)
    {
        if (!root.IsAlive())
        {
            // The current name is tried first, then the legacy one; if both fail, the option is
            // left out of the menu.
            root = (SceneObject.Find(objectName) ?? SceneObject.Find(legacyObjectName))?.GetComponent<RectTransform>();
        }
        if (!root.IsAlive())
        {
            return;
        }
        if (!backdrop.IsAlive())
        {
            backdrop = root.GetComponent<Image>();
        }
        if (!label.IsAlive())
        {
            label = root.GetComponentInChildren<TextLabel>();
        }
        if (label.IsAlive())
        {
            // Each option is labelled in its own language whatever the current one is, so players
            // can find theirs.
            label.Text = labelText;
            label.RaycastTarget = true;
        }
        if (backdrop.IsAlive())
        {
            backdrop.RaycastTarget = true;
        }
    }

    private static void BindClick(Button? button, Action handler)
    {
        if (!button.IsAlive())
        {
            return;
        }
        // Removing the handler first keeps a single registration if the same button is bound
        // again; otherwise one click would run it twice.
        button.OnClick.RemoveListener(handler);
        button.OnClick.AddListener(handler);
    }
}
