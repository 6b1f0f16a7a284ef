using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.UI;

namespace Zelka.Game.Tests.Hud;

/// <summary>
/// A headless host with the HUD as the main scene builds it (the ring under an empty stand-in player) and the
/// language set to English; optionally an item controller whose loadout grants the gun.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    private readonly GameLanguage _language = GameLocalization.CurrentLanguage;

    public HudFixture(bool withGun = false)
    {
        Host = new TestHost();
        GameLocalization.SetLanguage(GameLanguage.English, persist: false);
        Host.BuildScene(() =>
        {
            var player = new SceneObject("Player");
            if (withGun)
            {
                Controller = player.AddComponent<PlayerEnemyRayController>();
            }
            Canvas = HudSetup.Build(player);
        });
        Host.Step();
        Panel = SceneObject.FindFirst<PlayerLoadoutHudFeedback>()!;
        PanelRect = Panel.GetComponent<RectTransform>()!;
        CooldownFill = SceneObject.Find(HudSetup.CooldownFillObjectName)!.GetComponent<Image>()!;
        Label = SceneObject.Find(HudSetup.ItemLabelObjectName)!.GetComponent<TextLabel>()!;
    }

    /// <summary>Where the panel sits when shown: its place in the layout.</summary>
    public static readonly Vector2 ShownPosition = new(0f, 28f);

    public static readonly Vector2 HiddenPosition = ShownPosition + new Vector2(0f, -320f);

    public TestHost Host { get; }

    public SceneObject Canvas { get; private set; } = null!;

    public PlayerEnemyRayController? Controller { get; private set; }

    public PlayerLoadoutHudFeedback Panel { get; }

    public RectTransform PanelRect { get; }

    public Image CooldownFill { get; }

    public TextLabel Label { get; }

    public Image GunFill => Panel.gunReloadFillImage!;

    public Image[] SensorSlots => Panel.sensorSlotImages.Select(s => s!).ToArray();

    public bool[] SlotsShown => SensorSlots.Select(s => s.SceneObject.ActiveSelf).ToArray();

    public static void Raise(GameEvent value, params object?[] args) => GameEventBus<GameEvent>.Dispatch(value, args);

    public void Dispose()
    {
        Time.TimeScale = 1f;
        GameLocalization.SetLanguage(_language, persist: false);
        Host.Dispose();
    }
}
