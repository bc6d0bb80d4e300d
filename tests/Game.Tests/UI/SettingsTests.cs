using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game.Tests.Game;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>The settings screen over the real root: rows that apply and save at once, and the hidden switch.</summary>
public class SettingsTests
{
    sealed class Settings : ScreenRoot
    {
        public GameSettings Set => S.Data.settings;
        public float Now;

        public Settings(int tab)
        {
            GameUI.SettingsTab = tab;
            GameUI.LanguageOpen = false;
            Ui.SettingsClock = () => Now;
            F.Game.SetScreen(GameScreen.Settings);
            F.Frames(2);
        }

        public string SavedText => File.ReadAllText(Directory.GetFiles(F.Dir, "save.json", SearchOption.AllDirectories).Single());

        public override void Dispose()
        {
            GameUI.SettingsTab = 0;
            GameUI.LanguageOpen = false;
            base.Dispose();
        }
    }

    [Fact]
    public void ThirtyQuickAutoTapsFlipFreeUpgradesOnceAndAPauseOrAnotherSegmentStartsAgain()
    {
        using var s = new Settings(0);
        // the pulse log and the 40 ms guard are shared with earlier tests
        Tarnhollow.Game.Haptics.Reset();
        int pulses = Tarnhollow.Game.Haptics.Pulses.Count;
        void Taps(int n, float gap = 1.9f)
        {
            for (int i = 0; i < n; i++) { s.Ui.CountAutoTap(0, s.Set); s.Now += gap; }
        }
        Taps(29);
        Assert.False(s.Set.freeUpgrades);
        Taps(1);
        Assert.True(s.Set.freeUpgrades);
        Assert.Equal(pulses + 1, Tarnhollow.Game.Haptics.Pulses.Count);
        // a pause of 2 s starts the count again
        Taps(29);
        s.Now += 0.2f;
        Taps(1);
        Assert.True(s.Set.freeUpgrades);
        // so does another segment
        Taps(20);
        s.Ui.CountAutoTap(2, s.Set);
        Taps(29);
        Assert.True(s.Set.freeUpgrades);
        Taps(1);
        Assert.False(s.Set.freeUpgrades);
    }

    [Fact]
    public void TheGraphicsHintNamesTheAutomaticTierWhateverIsPicked()
    {
        using var s = new Settings(0);
        var seg = s.Named("graphics");
        s.Click(seg[3]);
        Assert.Equal("high", s.Set.graphics);
        Assert.Contains("\"graphics\": \"high\"", s.SavedText.Replace("\":\"", "\": \""));
        var auto = GraphicsQuality.Detect() switch { GraphicsQuality.Tier.Low => "Низкая", GraphicsQuality.Tier.Medium => "Средняя", _ => "Высокая" };
        Assert.Contains(s.Panel.Root.Descendants().OfType<Label>(), l => l.Text.Contains("«" + auto + "»"));
    }

    [Fact]
    public void APickedLanguageClosesTheListAndRebuildsTranslated()
    {
        using var s = new Settings(0);
        s.Click(s.Named("language"));
        Assert.True(GameUI.LanguageOpen);
        // left open across a visit
        s.F.Game.SetScreen(GameScreen.Menu);
        s.F.Game.SetScreen(GameScreen.Settings);
        s.F.Frames(1);
        var chips = s.Named("languages");
        s.Click(chips[2]);
        Assert.Equal("en", s.Set.language);
        Assert.False(GameUI.LanguageOpen);
        Assert.Contains(s.Panel.Root.Descendants().OfType<Label>(), l => l.Text == "Settings");
    }

    [Fact]
    public void TheMusicSliderTurnsMusicOffAtOnePercentAndStartsAtZeroWhenOff()
    {
        using var s = new Settings(2);
        var music = s.Panel.Root.Descendants().OfType<Slider>().ElementAt(1);
        music.Value = 0.005f;
        Assert.False(s.Set.music);
        music.Value = 0.5f;
        Assert.True(s.Set.music);
        Assert.Equal(0.5f, s.Set.musicVolume);
        s.Set.music = false;
        s.F.Game.SetScreen(GameScreen.Settings);
        s.F.Frames(1);
        Assert.Equal(0, s.Panel.Root.Descendants().OfType<Slider>().ElementAt(1).Value);
    }

    [Theory]
    [InlineData("ru")]
    [InlineData("de")]
    [InlineData("en")]
    public void FiguresOfTheRowsReadTheSameInEveryLanguage(string lang)
    {
        Loc.SetLanguage(lang);
        try
        {
            Assert.Equal("×1.6", GameUI.Sharpness(1.6f));
            Assert.Equal("×1.0", GameUI.Sharpness(1f));
            Assert.Equal("50%", GameUI.Percent(0.5f));
            Assert.Equal("20°", GameUI.Degrees(20.5f));
        }
        finally { Loc.SetLanguage("ru"); }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(12.4f, 10f)]
    [InlineData(13f, 15f)]
    [InlineData(12.5f, 10f)]
    [InlineData(300f, 300f)]
    public void TheDebugStartKeepsFiveMetreSteps(float slider, float stored) => Assert.Equal(stored, GameUI.DebugStartStep(slider));

    [Fact]
    public void TheResetNeedsTwoPressesAndARebuildDisarmsIt()
    {
        using var s = new Settings(4);
        s.F.Game.Session.Data.money = 500;
        s.Click(s.Named("reset"));
        Assert.Equal("Точно сбросить?", s.Named("reset").Q<Label>()!.Text);
        Assert.Equal(500, s.F.Game.Session.Data.money);
        s.F.Game.SetScreen(GameScreen.Settings);
        s.F.Frames(1);
        Assert.Equal("Сбросить", s.Named("reset").Q<Label>()!.Text);
        s.Click(s.Named("reset"));
        s.Click(s.Named("reset"));
        Assert.Equal(0, s.F.Game.Session.Data.money);
        Assert.Contains(s.Panel.Root.Descendants().OfType<Label>(), l => l.Text.StartsWith("ОБ ИГРЕ · ВЕРСИЯ ") && !l.Text.Contains('+'));
    }

    static IEnumerable<string> RowTitles(Settings s) =>
        s.All("settings-row").Select(r => r[0].Descendants().OfType<Label>().First().Text);

    [Fact]
    public void TheTiltRowsShowOnlyWhereSomethingTiltsAndTheKeysAndButtonsAreListed()
    {
        try
        {
            using (var s = new Settings(1))
            {
                var titles = RowTitles(s).ToList();
                Assert.Contains("Резкость руля", titles);
                Assert.DoesNotContain("Вес тела — наклоном телефона", titles);
                Assert.DoesNotContain("Мёртвая зона", titles);
                var keys = s.Named("keyboard-keys");
                Assert.Equal("КЛАВИАТУРА", ((Label)keys).Text);
                var caps = s.All("control-row").Select(r => string.Join(" ", r[1].Descendants().OfType<Label>().Select(l => l.Text))).ToList();
                Assert.Contains("W", caps);
                Assert.Contains("RT", caps);
                Assert.Contains("Пробел", caps);
                Assert.Contains("RB LB", caps);
                // C recalibrates a tilt there is not
                Assert.DoesNotContain("C", caps);
            }
            // a pad's stick is a tilt: its rows speak of the stick (plugged in on the open screen)
            using (var s = new Settings(1))
            {
                Gamepad.Connect(1);
                InputDevices.Note(InputDeviceKind.Gamepad);
                s.F.Frames(2);
                var titles = RowTitles(s).ToList();
                Assert.Contains("Вес тела — левым стиком", titles);
                Assert.Contains("Ход стика до упора", titles);
                Assert.Contains("Мёртвая зона", titles);
                Assert.Contains("Инвертировать стик", titles);
            }
        }
        finally { Gamepad.Reset(); InputDevices.Reset(); }
    }

    [Fact]
    public void WithoutAServerTheOnlineSwitchesAreDisabledAndSayWhy()
    {
        var url = Tarnhollow.Net.Ghosts.ServerUrl;
        try
        {
            Tarnhollow.Net.Ghosts.ServerUrl = "";
            using (var s = new Settings(3))
            {
                Assert.Equal("Нет", ((Label)s.Named("server-state")).Text);
                Assert.Contains(s.Panel.Root.Descendants().OfType<Label>(), l => l.Text.Contains("TH_GHOSTS_URL"));
                bool ghosts = s.Set.ghosts;
                var row = s.All("settings-row").First(r => r[0].Descendants().OfType<Label>().First().Text == "Другие игроки на горе");
                var sw = row.Descendants().OfType<Switch>().Single();
                Assert.False(sw.EnabledInHierarchy);
                s.Click(row[0]);
                s.Click(sw);
                Assert.Equal(ghosts, s.Set.ghosts);
                Assert.Equal("Нужен сервер игры, а он не задан.", row[0].Descendants().OfType<Label>().ElementAt(1).Text);
            }
            // the address shown keeps no login and no query
            Tarnhollow.Net.Ghosts.ServerUrl = "wss://rider:secret@ghosts.example:5170/?key=1";
            using (var s = new Settings(3))
            {
                Assert.Equal("Задан", ((Label)s.Named("server-state")).Text);
                var texts = s.Panel.Root.Descendants().OfType<Label>().Select(l => l.Text).ToList();
                Assert.Contains(texts, t => t.StartsWith("wss://ghosts.example:5170 — "));
                Assert.DoesNotContain(texts, t => t.Contains("secret") || t.Contains("key=1"));
                var row = s.All("settings-row").First(r => r[0].Descendants().OfType<Label>().First().Text == "Другие игроки на горе");
                bool ghosts = s.Set.ghosts;
                s.Click(row[0]);
                Assert.Equal(!ghosts, s.Set.ghosts);
            }
        }
        finally { Tarnhollow.Net.Ghosts.ServerUrl = url; }
    }

    [Fact]
    public void RateTheGameShowsOnlyWithAStorePage()
    {
        var link = StoreReview.StoreLink;
        try
        {
            StoreReview.StoreLink = "";
            using (var s = new Settings(4))
                Assert.DoesNotContain("Оценить игру", RowTitles(s));
            StoreReview.StoreLink = "https://store.example/tarnhollow";
            using (var s = new Settings(4))
                Assert.Contains("Оценить игру", RowTitles(s));
        }
        finally { StoreReview.StoreLink = link; }
    }

    [Fact]
    public void ARowClickTogglesItsSwitchOnceAndSaves()
    {
        using var s = new Settings(0);
        bool before = s.Set.easyMode;
        var row = s.Panel.Root.Descendants().Where(e => e.Name == "settings-row").First(r => r.Descendants().OfType<Switch>().Any());
        s.Click(row[0]);
        Assert.Equal(!before, s.Set.easyMode);
        s.Click(row.Descendants().OfType<Switch>().First());
        Assert.Equal(before, s.Set.easyMode);
    }
}

/// <summary>Texts that once stayed Russian or named the wrong thing, in the languages that showed it.</summary>
public class TextFixTests
{
    [Theory]
    [InlineData("en", "Graphics")]
    [InlineData("de", "Grafik")]
    [InlineData("ja", "グラフィック")]
    public void TheGraphicsRowTitleIsTranslated(string language, string title)
    {
        GameUI.SettingsTab = 0;
        using var s = new ScreenRoot(d => d.settings.language = language);
        s.F.Game.SetScreen(GameScreen.Settings);
        s.F.Frames(2);
        var labels = s.Panel.Root.Descendants().OfType<Label>().Select(l => l.Text).ToList();
        Assert.Contains(title, labels);
        Assert.DoesNotContain("Графика", labels);
    }

    [Theory]
    [InlineData("en", "Звезда", "Sprocket")]
    [InlineData("de", "Звезда", "Ritzel")]
    [InlineData("ja", "Звезда", "スプロケット")]
    [InlineData("en", "Горы", "Mountains")]
    [InlineData("en", "Холмы", "Hills")]
    [InlineData("en", "Стволов встык", "Trunks end to end")]
    [InlineData("zh", "Стволов встык", "首尾相接的树干")]
    [InlineData("en", "Трасса…", "Track…")]
    public void FixedTextsReadAsTheirThing(string language, string ru, string expected)
    {
        Loc.ResetForTests();
        Loc.SetLanguage(language);
        try { Assert.Equal(expected, Loc.T(ru)); }
        finally { Loc.ResetForTests(); }
    }

    [Fact]
    public void EveryEditorControlLabelHasAllTenLanguages()
    {
        foreach (var kind in GameUI.ObstacleKinds)
            if (kind.CountName is { } label)
                foreach (var language in Loc.Languages.Where(l => l != "ru"))
                    Assert.NotNull(Loc.Builtin(language, label));
    }
}
