using System.Globalization;
using Zelka.Engine.Core;
using Zelka.Engine.Storage;

/// <summary>
/// The interface texts in Chinese and English, with phone forms for texts that describe controls. The language
/// comes from the stored preference, else from the system: any Chinese variant gives Chinese, all others English.
/// Texts keep their {input:...} tokens; the prompt formatter turns them into glyphs.
/// </summary>
public static class GameLocalization
{
    public const string LanguagePrefKey = "ZELKA.GameLanguage";

    private const string BossVictoryChinese = "她：我们成功了！\n她：我们走吧？准备好醒过来了吗？";
    private const string BossVictoryEnglish = "other|We did it!\nother|Shall we go? Ready to wake up?";

    private static bool _initialized;
    private static GameLanguage _currentLanguage = GameLanguage.Chinese;

    public static IReadOnlyDictionary<string, LocEntry> Table { get; } = BuildTable();

    public static GameLanguage CurrentLanguage
    {
        get
        {
            EnsureInitialized();
            return _currentLanguage;
        }
    }

    public static bool IsEnglish => CurrentLanguage == GameLanguage.English;

    public static void EnsureInitialized()
    {
        if (_initialized)
        {
            return;
        }
        _currentLanguage = Prefs.HasKey(LanguagePrefKey)
            ? ReadStoredLanguage()
            : ResolveDefaultFromSystemLanguage(Application.SystemCulture);
        _initialized = true;
    }

    // A value that names no language would show Chinese while the title's switch marks neither, so it is refused.
    private static GameLanguage ReadStoredLanguage()
    {
        var stored = Prefs.GetInt(LanguagePrefKey, int.MinValue);
        if (Enum.IsDefined((GameLanguage)stored))
        {
            return (GameLanguage)stored;
        }
        var fallback = ResolveDefaultFromSystemLanguage(Application.SystemCulture);
        Log.Warning($"[GameLocalization] The stored language \"{LanguagePrefKey}\" in '{Prefs.FilePath}' holds no language"
            + $" number (0 or 1); using {fallback}.");
        return fallback;
    }

    /// <summary>Forgets the chosen language so the next lookup decides again (tests that change the preference).</summary>
    internal static void ForgetInitialization()
    {
        _initialized = false;
        _currentLanguage = GameLanguage.Chinese;
    }

    public static GameLanguage ResolveDefaultFromSystemLanguage(CultureInfo culture)
    {
        var name = culture.Name;
        var isChinese = name.Equals("zh", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("zh-", StringComparison.OrdinalIgnoreCase);
        return isChinese ? GameLanguage.Chinese : GameLanguage.English;
    }

    public static void SetLanguage(GameLanguage language, bool persist)
    {
        EnsureInitialized();
        _currentLanguage = language;
        if (persist)
        {
            Prefs.SetInt(LanguagePrefKey, (int)language);
            Prefs.Save();
        }
    }

    /// <summary>The text for the current language and prompt device; a missing key warns and shows the key.</summary>
    public static string Text(string key)
    {
        EnsureInitialized();
        if (!Table.TryGetValue(key, out var entry))
        {
            Log.Warning("[GameLocalization] Missing key \"" + key + "\".");
            return key;
        }
        return ResolveEntryText(entry);
    }

    /// <summary>The text for the current language only (no phone forms); a missing key gives the fallback silently.</summary>
    public static string Text(string key, string chineseFallback, string englishFallback)
    {
        EnsureInitialized();
        var english = _currentLanguage == GameLanguage.English;
        if (!Table.TryGetValue(key, out var entry))
        {
            return english ? englishFallback : chineseFallback;
        }
        return english ? entry.English : entry.Chinese;
    }

    public static string GetBossVictoryDialogueRaw() =>
        Text(LocKeys.BossVictoryDialogue, BossVictoryChinese, BossVictoryEnglish);

    // Asked at every call, so a caller that shows a text asks again when the device or the language changes.
    private static string ResolveEntryText(LocEntry entry)
    {
        var english = _currentLanguage == GameLanguage.English;
        if (GameplayInputPromptDeviceTracker.CurrentDevice == GameplayInputPromptDevice.Mobile)
        {
            var mobile = english ? entry.MobileEnglish : entry.MobileChinese;
            if (!string.IsNullOrEmpty(mobile))
            {
                return mobile;
            }
        }
        return english ? entry.English : entry.Chinese;
    }

    private static Dictionary<string, LocEntry> BuildTable() => new(StringComparer.Ordinal)
    {
        [LocKeys.TitleStartPrompt] = new("{input:confirm} 开始游戏", "{input:confirm} Start"),
        [LocKeys.TitleNewGame] = new("开始新游戏", "New Game"),
        [LocKeys.TitleContinueGame] = new("继续游戏", "Continue"),
        [LocKeys.TutorialBasicMovement] = new("{input:move} 移动", "{input:move} Move", "左摇杆移动", "Left stick to move"),
        [LocKeys.TutorialGun] = new(
            "{input:fire} 射击。光亮处敌人无敌。",
            "{input:fire} Fire. Enemies are invulnerable in light.",
            "右摇杆瞄准，松开射击。光亮处敌人无敌。",
            "Aim with the right stick, release to fire. Enemies are invulnerable in light."),
        [LocKeys.TutorialSensorBombUse] = new(
            "{input:sensor} 切换感应炸弹，{input:fire} 投掷",
            "{input:sensor} Select sensor, {input:fire} throw",
            "从屏幕中心拖拽可投掷感应炸弹",
            "Drag from the center of the screen to throw a sensor bomb"),
        [LocKeys.DeathRestartPrompt] = new(
            "{input:restart} 从检查点重开",
            "{input:restart} Restart from checkpoint",
            "点击屏幕从检查点重开",
            "Tap the screen to restart from checkpoint"),
        [LocKeys.SuccessReturnToTitle] = new(
            "按住 {input:exit} 返回标题界面",
            "Hold {input:exit} to return to title",
            "点击屏幕返回标题界面",
            "Tap the screen to return to title"),
        [LocKeys.StatsTimePrefix] = new("通关时间", "Clear time"),
        [LocKeys.StatsKillPrefix] = new("击杀率", "Kill rate"),
        [LocKeys.StatsFallbackLine] = new("通关时间：00:00.00    击杀率：0%", "Clear time: 00:00.00    Kill rate: 0%"),
        [LocKeys.SensorBombRecyclePrompt] = new("按住 {input:pickup} 拾起", "Hold {input:pickup} to pick up"),
        [LocKeys.ItemInstantSniper] = new("{input:gun} 点射狙击枪", "{input:gun} Instant sniper", "点射狙击枪", "Instant sniper"),
        [LocKeys.ItemSensorBomb] = new("{input:sensor} 感应炸弹", "{input:sensor} Sensor bomb", "感应炸弹", "Sensor bomb"),
        [LocKeys.ItemSniper] = new("{input:gun} 狙击枪", "{input:gun} Sniper rifle", "狙击枪", "Sniper rifle"),
        [LocKeys.ItemEmpty] = new("空", "Empty"),
        [LocKeys.BossVictoryDialogue] = new(BossVictoryChinese, BossVictoryEnglish),
    };

    /// <summary>One row of the text table; the phone forms are empty for most keys.</summary>
    public readonly record struct LocEntry(string Chinese, string English, string MobileChinese = "", string MobileEnglish = "");
}
