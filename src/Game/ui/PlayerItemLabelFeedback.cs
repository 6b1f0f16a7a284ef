/*
 * Keeps a text label in step with the selected item. Selection events, inventory changes of the
 * shown item and changes of input device all lead to Show, which looks up the localized text again
 * and has the prompt formatter write it to the label. The label is fetched once in Awake; without
 * one, events still update the current item but nothing is drawn.
 */
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.UI;

/// <summary>The name of the selected item in the current language, with its input glyphs for the device in use.</summary>
public sealed class PlayerItemLabelFeedback : EventListener<GameEvent>
{
    /// <summary>The project's CJK font; the label's fonts come from the backend, so this is not read at run time.</summary>
    public const string DefaultNotoFontAssetPath = "fonts/DroidSansFallbackFull.ttf";

    public IFontMetrics? fontAsset;

    private TextLabel? _label;
    /// <summary>
    /// Gives the label a name to show before the first selection event arrives.
    /// </summary>
    private PlayerItemId _currentItem = PlayerItemId.InstantSniper;

    public PlayerItemId CurrentItem => _currentItem;

    /// <summary>
    /// Items without a case of their own share the text of the empty slot.
    /// </summary>
    public static string TextKeyFor(PlayerItemId item) => item switch
    {
        PlayerItemId.SensorBomb => LocKeys.ItemSensorBomb,
        PlayerItemId.Sniper => LocKeys.ItemSniper,
        PlayerItemId.InstantSniper => LocKeys.ItemInstantSniper,
        _ => LocKeys.ItemEmpty,
    };

    protected override void Awake()
    {
        _label = GetComponent<TextLabel>();
        if (_label == null)
        {
            Log.Warning("[PlayerItemLabelFeedback] No text label on " + SceneObject.Name + "; the item name shows nowhere.", this);
        }
        else if (fontAsset != null)
        {
            _label.Font = fontAsset;
        }
        Show();
        base.Awake();
    }

    protected override void OnEnable()
    {
        // The event belongs to a type, not an instance, so it would go on holding and calling this
        // component if the handler were not removed.
        GameplayInputPromptDeviceTracker.CurrentDeviceChanged += OnPromptDeviceChanged;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        GameplayInputPromptDeviceTracker.CurrentDeviceChanged -= OnPromptDeviceChanged;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        // Removing a handler that OnDisable has already removed does nothing, so the repeat is
        // harmless.
        GameplayInputPromptDeviceTracker.CurrentDeviceChanged -= OnPromptDeviceChanged;
        base.OnDestroy();
    }

    [OnEvent(GameEvent.PlayerItemSelected)]
    private void OnPlayerItemSelected(int item)
    {
        // Numbers outside 1 to 7, such as 0 or 8, become Empty instead of being cast unchecked.
        _currentItem = item is >= 1 and <= 7 ? (PlayerItemId)item : PlayerItemId.Empty;
        Show();
    }

    [OnEvent(GameEvent.PlayerItemInventoryChanged)]
    private void OnPlayerItemInventoryChanged(int item, int count)
    {
        if (item == (int)_currentItem)
        {
            Show();
        }
    }

    private void OnPromptDeviceChanged(GameplayInputPromptDevice device) => Show();

    private void Show()
    {
        if (_label.IsAlive())
        {
            GameplayInputPromptFormatter.SetFormattedText(_label, GameLocalization.Text(TextKeyFor(_currentItem)));
        }
    }
}
