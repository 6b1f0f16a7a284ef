/*
 * Checks which text the game shows for a key and how it settles on a language. The language comes
 * from the stored preference if that names one, otherwise from the system culture, and is then
 * kept until the initialization is forgotten. Each localization test uses a FlowFixture, which
 * gives it a private preference file and an uninitialized text table. Tests that need a particular
 * system culture or stored value therefore set it before they first read the language. The last
 * test covers only the formatting of build versions.
 */
using System.Globalization;
using Zelka.Engine.Core;
using Zelka.Engine.Storage;
using ZELKA.Build.Runtime;

namespace Zelka.Game.Tests.Flow;

[Collection("Engine statics")]
public sealed class LocalizationTests
{
    /// <summary>
    /// The restart and movement prompts have a separate phone text, while keys such as ItemEmpty
    /// give the same text on a phone as elsewhere. Placeholders such as {input:restart} come back
    /// unreplaced, so filling them in is left to the caller.
    /// </summary>
    [Theory]
    [InlineData(GameLanguage.English, GameplayInputPromptDevice.KeyboardMouse, LocKeys.DeathRestartPrompt, "{input:restart} Restart from checkpoint")]
    [InlineData(GameLanguage.English, GameplayInputPromptDevice.Gamepad, LocKeys.DeathRestartPrompt, "{input:restart} Restart from checkpoint")]
    [InlineData(GameLanguage.English, GameplayInputPromptDevice.Mobile, LocKeys.DeathRestartPrompt, "Tap the screen to restart from checkpoint")]
    [InlineData(GameLanguage.Chinese, GameplayInputPromptDevice.Mobile, LocKeys.DeathRestartPrompt, "点击屏幕从检查点重开")]
    [InlineData(GameLanguage.Chinese, GameplayInputPromptDevice.KeyboardMouse, LocKeys.TutorialBasicMovement, "{input:move} 移动")]
    [InlineData(GameLanguage.English, GameplayInputPromptDevice.Mobile, LocKeys.TutorialBasicMovement, "Left stick to move")]
    [InlineData(GameLanguage.English, GameplayInputPromptDevice.Mobile, LocKeys.ItemEmpty, "Empty")]
    [InlineData(GameLanguage.Chinese, GameplayInputPromptDevice.Mobile, LocKeys.ItemEmpty, "空")]
    [InlineData(GameLanguage.Chinese, GameplayInputPromptDevice.Mobile, LocKeys.SensorBombRecyclePrompt, "按住 {input:pickup} 拾起")]
    [InlineData(GameLanguage.English, GameplayInputPromptDevice.Mobile, LocKeys.ItemSniper, "Sniper rifle")]
    [InlineData(GameLanguage.Chinese, GameplayInputPromptDevice.Gamepad, LocKeys.SuccessReturnToTitle, "按住 {input:exit} 返回标题界面")]
    [InlineData(GameLanguage.English, GameplayInputPromptDevice.KeyboardMouse, LocKeys.TitleContinueGame, "Continue")]
    [InlineData(GameLanguage.English, GameplayInputPromptDevice.Mobile, LocKeys.StatsFallbackLine, "Clear time: 00:00.00    Kill rate: 0%")]
    public void TextsFollowTheLanguageAndUseThePhoneFormOnlyWhereOneExists(
        GameLanguage language, GameplayInputPromptDevice device, string key, string expected)
    {
        using var fixture = new FlowFixture();
        GameLocalization.SetLanguage(language, persist: false);
        GameplayInputPromptDeviceTracker.SetDeviceForTests(device);

        Assert.Equal(expected, GameLocalization.Text(key));
    }

    [Fact]
    public void EveryKeyHasBothLanguagesAndTheBossLinesAreTwoDialogueLines()
    {
        using var fixture = new FlowFixture();
        var keys = typeof(LocKeys).GetFields().Select(f => (string)f.GetValue(null)!).ToArray();

        // The sequences are compared in order, so the table must list its entries in the order
        // reflection returns the constants. A key added on only one side fails here.
        Assert.Equal(keys, GameLocalization.Table.Keys);
        Assert.All(GameLocalization.Table.Values, e => Assert.False(e.Chinese.Length == 0 || e.English.Length == 0));
        GameLocalization.SetLanguage(GameLanguage.English, persist: false);
        // The raw dialogue holds one line per row. In English a bar separates the speaker from the
        // words, in Chinese a full-width colon does.
        Assert.Equal(["other|We did it!", "other|Shall we go? Ready to wake up?"], GameLocalization.GetBossVictoryDialogueRaw().Split('\n'));
        GameLocalization.SetLanguage(GameLanguage.Chinese, persist: false);
        Assert.Equal(["她：我们成功了！", "她：我们走吧？准备好醒过来了吗？"], GameLocalization.GetBossVictoryDialogueRaw().Split('\n'));
    }

    [Fact]
    public void AMissingKeyWarnsEveryTimeAndShowsTheKeyWhileTheFallbackFormIsSilent()
    {
        using var fixture = new FlowFixture();
        GameLocalization.SetLanguage(GameLanguage.English, persist: false);
        GameplayInputPromptDeviceTracker.SetDeviceForTests(GameplayInputPromptDevice.Mobile);
        using var capture = Log.Capture();

        // The same missing key is asked for twice, to show that the warning is not limited to the
        // first time.
        Assert.Equal("ui.nope", GameLocalization.Text("ui.nope"));
        Assert.Equal("ui.nope", GameLocalization.Text("ui.nope"));
        // This overload takes the Chinese and then the English fallback and picks by the current
        // language when the key is missing.
        Assert.Equal("fallback", GameLocalization.Text("ui.nope", "后备", "fallback"));
        // For a known key the table's text wins over the fallbacks. Although the device is a
        // phone, this overload returns the general text and not the phone form.
        Assert.Equal("{input:restart} Restart from checkpoint", GameLocalization.Text(LocKeys.DeathRestartPrompt, "中", "en"));

        // Only the two plain lookups log. The two calls with fallbacks add nothing.
        Assert.Equal(2, capture.Entries.Count);
        Assert.All(capture.Entries, e => Assert.Equal("[GameLocalization] Missing key \"ui.nope\".", e.Message));
    }

    /// <summary>
    /// A stored 0 means Chinese and 1 means English, and either beats the system culture. With
    /// nothing stored, a zh culture of any listed region or script gives Chinese and the other
    /// cultures here give English.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", null, GameLanguage.Chinese)]
    [InlineData("zh-CN", null, GameLanguage.Chinese)]
    [InlineData("zh-Hant-HK", null, GameLanguage.Chinese)]
    [InlineData("fr-FR", null, GameLanguage.English)]
    [InlineData("en-US", null, GameLanguage.English)]
    [InlineData("zh-TW", 1, GameLanguage.English)]
    [InlineData("fr-FR", 0, GameLanguage.Chinese)]
    public void TheLanguageIsTheStoredChoiceElseTheSystemLanguage(string system, int? stored, GameLanguage expected)
    {
        using var fixture = new FlowFixture();
        Application.SystemCulture = new CultureInfo(system);
        if (stored is { } value)
        {
            Prefs.SetInt(GameLocalization.LanguagePrefKey, value);
        }

        // The first read settles the language, which is why the culture and the stored value are
        // set above it.
        Assert.Equal(expected, GameLocalization.CurrentLanguage);
        Assert.Equal(expected == GameLanguage.English, GameLocalization.IsEnglish);
        var english = GameLocalization.Text(LocKeys.ItemEmpty) == "Empty";
        Assert.Equal(expected == GameLanguage.English, english);
    }

    /// <summary>
    /// Covers integers outside the known languages as well as JSON values that are not integers at
    /// all. None of them is clamped or rounded: the system culture decides instead.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", "5", GameLanguage.Chinese)]
    [InlineData("fr-FR", "5", GameLanguage.English)]
    [InlineData("zh-CN", "-1", GameLanguage.Chinese)]
    [InlineData("en-US", "2147483647", GameLanguage.English)]
    [InlineData("zh-TW", "\"English\"", GameLanguage.Chinese)]
    [InlineData("zh-TW", "1.5", GameLanguage.Chinese)]
    public void AStoredValueThatNamesNoLanguageWarnsAndTheSystemLanguageIsUsed(string system, string storedJson,
        GameLanguage expected)
    {
        using var fixture = new FlowFixture();
        Application.SystemCulture = new CultureInfo(system);
        Directory.CreateDirectory(fixture.DataPath);
        // The file is written by hand because SetInt could not store a quoted string or 1.5.
        File.WriteAllText(Path.Combine(fixture.DataPath, Prefs.FileName),
            $"{{ \"{GameLocalization.LanguagePrefKey}\": {storedJson} }}");
        // Makes the preferences read the file just written instead of what they already hold in
        // memory.
        Prefs.Reload();
        using var log = Log.Capture();

        Assert.Equal(expected, GameLocalization.CurrentLanguage);
        Assert.Equal(expected == GameLanguage.English, GameLocalization.Text(LocKeys.ItemEmpty) == "Empty");
        // The language and a text have both been read by now, yet there is one warning, so the bad
        // value is reported once and not at each lookup.
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(GameLocalization.LanguagePrefKey, warning.Message);
    }

    [Fact]
    public void AStoredChoiceWinsOverTheSystemAtTheNextStart()
    {
        using var fixture = new FlowFixture();
        Application.SystemCulture = new CultureInfo("zh-TW");
        // Nothing is stored yet, so the system culture decides.
        Assert.Equal(GameLanguage.Chinese, GameLocalization.CurrentLanguage);

        GameLocalization.SetLanguage(GameLanguage.English, persist: true);
        // Forgetting the language and rereading the preferences imitates a restart, so English can
        // only come from the file. Without these two steps the value in memory could answer.
        GameLocalization.ForgetInitialization();
        Prefs.Reload();

        Assert.Equal(GameLanguage.English, GameLocalization.CurrentLanguage);
        Assert.True(File.Exists(Path.Combine(fixture.DataPath, Prefs.FileName)));
    }

    [Fact]
    public void TheBuildVersionReadsDottedAsTextAndShort()
    {
        var version = new GameBuildVersion { Number = new GameVersionNumber { Major = 1, Minor = 4, Build = 27 } };

        // The dotted form shows all three numbers, the text form puts the build number in
        // brackets, and the short form leaves it out.
        Assert.Equal("1.4.27", version.FormatDotVersionString());
        Assert.Equal("1.4 (27)", version.Number.ToString());
        Assert.Equal("1.4", version.Number.ToShortString());
    }
}
