using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Engine.UI;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

public class LocalizationTests : GameContentTestBase
{
    private static LocalizatioManager CreateManager(string systemLanguage)
    {
        SystemInfo.LanguageOverride = systemLanguage;
        var o = new SceneObject("Localization");
        var m = o.AddComponent<LocalizatioManager>();
        m.EnFont.font = "Fonts/Latin";
        m.RuFont.font = "Fonts/Cyrillic";
        return m;
    }

    [Theory]
    [InlineData("ru_RU.UTF-8", "shop", "Магазин")]
    [InlineData("ru_RU.UTF-8", "frags", "Убийства")]
    [InlineData("ru_RU.UTF-8", "play_custom", "Своя игра")]
    [InlineData("ru_RU.UTF-8", "shop_screen_title", "Настройки игрока")]
    [InlineData("ru_RU.UTF-8", "free_coins", "Бесплатные\n монеты")]
    [InlineData("en_US.UTF-8", "shop", "Shop")]
    [InlineData("de_DE.UTF-8", "shop", "Shop")]
    [InlineData("es", "watch_clips_msg", "Watch clips and get coins")]
    [InlineData("en_GB", "failed_to_load_video", "Failed toload video,\n try later")]
    [InlineData("ru", "no_such_key", "not found")]
    [InlineData("en", "no_such_key", "not found")]
    [InlineData("en", "", "not found")]
    public void TheSystemLanguageChoosesTheTable(string system, string key, string expected)
    {
        CreateManager(system);
        Assert.Equal(expected, LocalizatioManager.GetStringByKey(key));
    }

    [Fact]
    public void BothTablesHoldTheSameKeys()
    {
        var en = LocalizatioManager.localizedStringsEnglish;
        var ru = LocalizatioManager.localizedStringsRussian;
        // The menu's 61 keys, the side panel's "team_full" and "joining_random", the match HUD's 28, the shop's
        // "applied", the 21 of the on-foot buttons, the chat and the kick vote, the bomb mode's 12, the vehicle
        // panel's 9 and its gun key's 1, the 19 of the battle royale and the duel, the smoke and molotov buttons' 2, capture the flag's 12,
        // the sandbox's 3 refusals and 7 controls; the browser's filters and empty list, 13 mode names, the three chat
        // lines and the 30 map names; the 115 names of the catalogue's items, cosmetics, guns and gun skins; the
        // automatic room name, the sandbox inventory's 9 category names and the cross-promotion window's title; the
        // flying panels' 4 engine buttons; the co-operative mission's 15 (lobby, counter, helicopter message, markers,
        // completion screen, bodyguard list).
        Assert.Equal(369, en.Count);
        Assert.Equal(en.Keys.OrderBy(k => k, StringComparer.Ordinal), ru.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.All(en.Keys, k => Assert.Matches("^[a-z]+(_[a-z]+)*$", k));
        Assert.All(en.Values.Concat(ru.Values), v => Assert.False(string.IsNullOrEmpty(v)));
        // Russian throughout: a Russian text with words has Cyrillic in it (a table left in English showed through).
        Assert.All(ru, e => Assert.False(System.Text.RegularExpressions.Regex.IsMatch(e.Value, "[A-Za-z]{2}") && !System.Text.RegularExpressions.Regex.IsMatch(e.Value, "[А-Яа-яЁё]"), $"{e.Key} is English in Russian: {e.Value}"));
    }

    [Theory]
    [InlineData("modes/BattleRoyaleLobby")]
    [InlineData("modes/BattleRoyaleTables")]
    [InlineData("modes/DuelLobby")]
    [InlineData("modes/DuelHud")]
    public void EveryKeyOfTheModesWindowsHasATextInBothTables(string template)
    {
        var root = Resources.Load(template);
        Assert.NotNull(root);
        var keys = root!.GetComponentsInChildren<LocalizedLabel>(includeInactive: true).Select(l => l.localizationKey).ToArray();
        Assert.NotEmpty(keys);
        Assert.All(keys, key =>
        {
            Assert.True(LocalizatioManager.localizedStringsEnglish.ContainsKey(key), $"no English text for {key}");
            Assert.True(LocalizatioManager.localizedStringsRussian.ContainsKey(key), $"no Russian text for {key}");
        });
    }

    [Theory]
    [InlineData("match/Hud")]
    [InlineData("match/OnFootControls")]
    [InlineData("modes/plantbomb/PlantBombHud")]
    [InlineData("modes/plantbomb/PlantBombTable")]
    [InlineData("menu/GameConnection")]
    [InlineData("menu/GameTypeSelect")]
    [InlineData("menu/ConnectionProblems")]
    [InlineData("menu/RoomRow")]
    [InlineData("menu/SavedGameRow")]
    [InlineData("menu/MapItemButton")]
    [InlineData("scene:MainMenu")]
    public void EveryWordyLabelOfTheMenusAndTheMatchHudHasAKeyInBothTables(string document)
    {
        var roots = document.StartsWith("scene:", StringComparison.Ordinal)
            ? Brekko.Engine.Documents.DocumentLoader.LoadScene(document[6..])
            : Resources.Load(document) is { } t ? [t] : null;
        Assert.NotNull(roots);
        // Numbers, counters and short signs (the pause bars "II", the side names A and B, the close cross) read alike in every language.
        // The game's own name reads alike in every language.
        var wordy = roots!.SelectMany(r => r.GetComponentsInChildren<UiLabel>(includeInactive: true))
            .Where(l => l.text != "BREKKO" && System.Text.RegularExpressions.Regex.IsMatch(l.text, @"\p{L}{3}|\p{Ll}\p{L}|\p{L}\p{Ll}")).ToArray();
        Assert.All(wordy, label =>
        {
            // A label may carry its Russian beside it; otherwise its key must be in both tables.
            if (label.GetComponent<LocalizedLabel2>() is { } inline)
            {
                Assert.True(inline.russianText != "", $"'{label.text}' on {label.SceneObject.Name} has no Russian text");
                return;
            }
            var key = label.GetComponent<LocalizedLabel>()?.localizationKey ?? "";
            Assert.True(key != "", $"'{label.text}' on {label.SceneObject.Name} has no string key");
            Assert.True(LocalizatioManager.localizedStringsEnglish.ContainsKey(key), $"no English text for {key}");
            Assert.True(LocalizatioManager.localizedStringsRussian.ContainsKey(key), $"no Russian text for {key}");
        });
    }

    [Fact]
    public void InRussianTheSandboxTabsAndTheAutomaticRoomNamesReadRussian()
    {
        CreateManager("ru_RU.UTF-8");
        var catalogue = Resources.Load<InvItemsPrefabDatabase>("Catalogue")!;
        Assert.All(catalogue.InventoryCategories, c => Assert.Matches("^[А-Яа-яЁё ]+$", Brekko.Game.match.DisplayNames.Category(c)));
        Assert.Equal("Игра12345", Brekko.Game.match.AvaibleRoomRowItem.DisplayName("12345"));
        Assert.Equal("Barn party", Brekko.Game.match.AvaibleRoomRowItem.DisplayName("Barn party"));
        LocalizatioManager.SetLanguageKey(LanguageKey.English);
        Assert.Equal("Game12345", Brekko.Game.match.AvaibleRoomRowItem.DisplayName("12345"));
        Assert.Contains("Air and Sea", catalogue.InventoryCategories.Select(Brekko.Game.match.DisplayNames.Category));
    }

    [Fact]
    public void TheFontFollowsTheLanguageAndASecondCopyLeaves()
    {
        var first = CreateManager("ru_RU.UTF-8");
        Assert.Same(first, LocalizatioManager.instance);
        Assert.Equal(LanguageKey.Russian, LocalizatioManager.currentLangKey);
        Assert.Equal("Fonts/Cyrillic", first.GetLocalizedFont());
        Assert.True(first.SceneObject.IsKeptAcrossLoads);

        var second = CreateManager("en_US.UTF-8");
        EngineLoop.Step(0.02f);
        Assert.True(second == null);
        Assert.Same(first, LocalizatioManager.instance);
        // The leaving copy still chose, from the system language of its own moment.
        Assert.Equal(LanguageKey.English, LocalizatioManager.currentLangKey);
        Assert.Equal("Fonts/Latin", first.GetLocalizedFont());
    }

    [Fact]
    public void AnUnknownLanguageKeyKeepsTheTable()
    {
        CreateManager("ru");
        LocalizatioManager.SetLanguageKey((LanguageKey)7);
        Assert.Equal((LanguageKey)7, LocalizatioManager.currentLangKey);
        Assert.Equal("Магазин", LocalizatioManager.GetStringByKey("shop"));
        LocalizatioManager.SetLanguageKey(LanguageKey.English);
        Assert.Equal("Shop", LocalizatioManager.GetStringByKey("shop"));
    }

    private static (UiLabel Label, T Localized) Label<T>(string sceneText) where T : Behaviour, new()
    {
        var o = new SceneObject("Label");
        o.SetActive(false);
        var label = o.AddComponent<UiLabel>();
        label.text = sceneText;
        return (label, o.AddComponent<T>());
    }

    [Theory]
    [InlineData("shop", false, "Магазин", "Fonts/Cyrillic")]
    [InlineData("", false, "scene text", "Fonts/Cyrillic")] // no key: the text stays, the font still follows the language
    [InlineData("", true, "scene text", "")]
    [InlineData("missing_key", true, "not found", "")]
    public void ALabelTakesItsKeysTextAndTheLanguagesFont(string key, bool saveMyFont, string text, string font)
    {
        CreateManager("ru_RU.UTF-8");
        var (label, localized) = Label<LocalizedLabel>("scene text");
        localized.localizationKey = key;
        localized.saveMyFont = saveMyFont;
        label.SceneObject.SetActive(true);
        EngineLoop.Step(0.02f);
        Assert.Equal(text, label.Text);
        Assert.Equal(font, localized.Font);

        // Set from code the font always follows the language.
        localized.SetTextByKey("back");
        Assert.Equal("Назад", label.Text);
        Assert.Equal("Fonts/Cyrillic", localized.Font);
    }

    [Theory]
    [InlineData("es_ES.UTF-8", "مرحبا", "", "scene text")] // Spanish system without a Spanish text
    [InlineData("ar_EG.UTF-8", "مرحبا", "", "مرحبا")]
    [InlineData("ru_RU.UTF-8", "مرحبا", "", "по-русски")]
    [InlineData("ja_JP.UTF-8", "مرحبا", "Hola", "scene text")]
    public void ALabelWithItsOwnTranslationsFallsBackToTheSceneText(string system, string arabic, string spanish, string expected)
    {
        CreateManager(system);
        var (label, localized) = Label<LocalizedLabel2>("scene text");
        localized.arabicText = arabic;
        localized.spanishText = spanish;
        localized.russianText = "по-русски";
        label.SceneObject.SetActive(true);
        EngineLoop.Step(0.02f);
        Assert.Equal(expected, label.Text);
        Assert.Same(label, localized.text);
        Assert.Same(label, localized.textlabel);
        Assert.Equal(system.StartsWith("ru", StringComparison.Ordinal) ? "Fonts/Cyrillic" : "Fonts/Latin", localized.Font);
    }
}
