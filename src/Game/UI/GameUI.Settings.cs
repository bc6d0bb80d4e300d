/*
 * Builds the settings screen and holds the helpers that turn stored settings into text and typed
 * text into settings. BuildSettings lays out a column of tabs beside one scrolled page and fills
 * the page for the tab in SettingsTab. A row that edits a setting writes the field and then calls
 * the local Changed, which applies the settings and writes the file. Where the choice also alters
 * which rows or captions appear, the handler then calls Rebuild, which sets the settings screen
 * again. The page is made anew each time, so the open tab, the language list and the tap count are
 * kept in fields outside it.
 */
using System.Globalization;
using System.Reflection;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;
using Tarnhollow.Net;
using Tarnhollow.Progression;
using Tarnhollow.Protocol;

namespace Tarnhollow.UI;

// the settings: tabs of rows, each writing one field, applying everything and saving at once
public sealed partial class GameUI
{
    /// <summary>The tab shown; kept across rebuilds and visits.</summary>
    public static int SettingsTab;
    /// <summary>Whether the inline language list is open; kept across rebuilds and visits.</summary>
    public static bool LanguageOpen;

    /// <summary>Taps on "Авто" this many times, each under 2 s after the last, flip free upgrades.</summary>
    public const int HiddenSwitchTaps = 30;

    /// <summary>
    /// Length of the current run of quick taps on the first graphics segment; a local would be
    /// lost, since each press rebuilds the page.
    /// </summary>
    int autoTaps;
    /// <summary>
    /// Clock reading at the last counted tap; it has a meaning only while autoTaps is above zero.
    /// </summary>
    float autoTapTime;
    /// <summary>The unscaled clock the hidden switch reads; tests replace it.</summary>
    internal Func<float> SettingsClock = () => (float)Time.UnscaledTime;
    /// <summary>Whether development rows show; the build's switch unless a test sets it.</summary>
    internal static Func<bool> DevelopmentBuild = () => DeviceInfo.IsDevelopmentBuild;

    /// <summary>
    /// Indexed by the segments of the graphics row, so the order must match the captions there. The
    /// first entry is also the segment that CountAutoTap counts.
    /// </summary>
    static readonly string[] GraphicsCodes = { "auto", "low", "medium", "high" };

    /// <summary>The language choices: "auto", then every interface language.</summary>
    public static IReadOnlyList<string> LanguageChoices { get; } = new[] { "auto" }.Concat(Loc.Languages).ToArray();

    static string LangName(string code) => code == "auto" ? Loc.T("Авто") : Loc.NativeName(code);
    /// <summary>
    /// Halves go to the even neighbour: 0.125 shows as 12% and 0.375 as 38%. Only the text is
    /// rounded; the stored value keeps its fraction.
    /// </summary>
    internal static string Percent(float v) => ((int)MathF.Round(v * 100, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";
    /// <summary>
    /// Rounds as Percent does: 22.5 shows as 22° and 23.5 as 24°.
    /// </summary>
    internal static string Degrees(float v) => ((int)MathF.Round(v, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "°";
    /// <summary>
    /// The invariant culture keeps the dot as the decimal separator whatever the system's region,
    /// so 1 shows as ×1.0.
    /// </summary>
    internal static string Sharpness(float v) => "×" + v.ToString("0.0", CultureInfo.InvariantCulture);
    /// <summary>The debug start stored: whole multiples of 5 m.</summary>
    internal static float DebugStartStep(float v) => 5 * MathF.Round(v / 5, MidpointRounding.ToEven);

    /// <summary>The application's version as the about tab shows it: the informational version before any "+".</summary>
    public static string VersionText()
    {
        var asm = typeof(GameUI).Assembly;
        // Falls back from the informational version to the assembly's version and then to "0", so
        // the about tab has something to show in each case.
        var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? asm.GetName().Version?.ToString() ?? "0";
        // "1.4.0+abc" becomes "1.4.0"; a version without a plus is returned whole.
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    /// <summary>
    /// Returns the Russian key and not the translated word, so the caller has to pass it through
    /// Loc.T. High shares the last arm with any value not listed.
    /// </summary>
    static string TierName(GraphicsQuality.Tier t) => t switch
    {
        GraphicsQuality.Tier.Low => "Низкая",
        GraphicsQuality.Tier.Medium => "Средняя",
        _ => "Высокая",
    };

    /// <summary>A press on a graphics segment, as the hidden switch counts it; true when it flipped free upgrades.</summary>
    internal bool CountAutoTap(int segment, GameSettings settings)
    {
        // A press on another segment ends the run, so the taps have to follow each other without
        // one in between.
        if (segment != 0) { autoTaps = 0; return false; }
        float now = SettingsClock();
        // The limit holds between neighbouring taps, not for the whole run: taps 1.9 s apart keep
        // counting, a gap of exactly 2 s starts again at 1. The test for a count above zero makes
        // the first tap start at 1, whatever time is stored.
        autoTaps = autoTaps > 0 && now - autoTapTime < 2f ? autoTaps + 1 : 1;
        autoTapTime = now;
        if (autoTaps < HiddenSwitchTaps) return false;
        // Cleared so that flipping back takes a full run again, not just one more tap.
        autoTaps = 0;
        // Changes the settings object only; the graphics handler saves it through the Changed call
        // that follows.
        settings.freeUpgrades = !settings.freeUpgrades;
        Haptics.Impact(1f);
        return true;
    }

    internal VisualElement BuildSettings()
    {
        var s = game!.Session;
        var set = s.Data.settings;
        bool dev = DevelopmentBuild();
        // The debug tab is the last of the six names, so leaving it out takes only a smaller
        // count.
        int tabs = dev ? 6 : 5;
        // The static index can point past the last tab: 5 in a build without the debug tab becomes
        // 4.
        SettingsTab = Math.Clamp(SettingsTab, 0, tabs - 1);

        // Writes the whole save file at once. It uses the session captured when the page was built
        // but looks the game up at each call, so without a game the file is still written and only
        // the applying is skipped.
        void Changed()
        {
            game?.ApplySettings();
            s.WriteFile();
        }
        // Handlers call this last, once their values are stored, because the new page is built
        // from those values.
        void Rebuild() => game?.SetScreen(GameScreen.Settings);

        var paper = Paper();
        paper.Name = "settings";
        var head = Ui.Row();
        head.Style.AlignItems = Align.Center;
        head.Add(BackButton(() => game?.SetScreen(GameScreen.Menu)));
        var title = Ui.Title(Loc.T("Настройки"), 40, Ui.Text, true);
        title.Style.MarginLeft = Ui.S(20);
        head.Add(title);
        paper.Add(head);
        var rule = Ui.Rule();
        rule.Style.MarginTop = Ui.S(10);
        paper.Add(rule);

        var body = Ui.Row();
        body.Style.FlexGrow = 1; body.Style.FlexShrink = 1;
        body.Style.AlignItems = Align.Stretch;
        body.Style.MarginTop = Ui.S(6);
        paper.Add(body);

        var column = Ui.Box("settings-tabs");
        column.Style.Width = Ui.S(232);
        column.Style.FlexShrink = 0;
        column.Style.MarginRight = Ui.S(28);
        // The order must match the case numbers of the switch below, since the position in this
        // array becomes SettingsTab.
        string[] names = { "Игра", "Управление", "Звук", "Онлайн", "Об игре", "Отладка" };
        for (int i = 0; i < tabs; i++)
        {
            // The loop variable is shared by all the lambdas of a for loop and ends equal to the
            // tab count; without this copy each button would open the last tab after clamping.
            int index = i;
            var b = new Button(() => { SettingsTab = index; Rebuild(); }, Loc.T(names[i])) { Name = "settings-tab" };
            Ui.Display(b);
            var st = b.Style;
            st.FontSize = Ui.S(18);
            st.TextAlign = TextAnchor.MiddleLeft;
            st.MinHeight = Ui.S(58);
            Ui.Radius(b, Ui.S(10));
            st.PaddingLeft = Ui.S(16); st.PaddingRight = Ui.S(10);
            st.MarginLeft = st.MarginRight = st.MarginTop = 0;
            st.MarginBottom = Ui.S(6);
            st.SetBorderWidth(0);
            // Must come after SetBorderWidth, which would erase it. Each tab gets the same width
            // and only the colour differs, so captions do not shift when the selection moves.
            st.BorderLeftWidth = Ui.S(4);
            bool on = i == SettingsTab;
            // The selected tab is the default focus of the new page, so a press that rebuilds does
            // not send the focus to the first tab.
            b.DefaultFocus = on;
            st.Color = on ? Ui.Text : Ui.Muted;
            st.BackgroundColor = on ? new Color(1, 1, 1, 0.1f) : Color.Clear;
            st.BorderLeftColor = on ? Ui.Accent : Color.Clear;
            column.Add(b);
        }
        body.Add(column);

        var scroll = new ScrollView { Name = "settings-page" };
        // With a basis of 0 the page takes its width from the space left beside the tabs and not
        // from its content, so a long hint does not widen it.
        scroll.Style.FlexGrow = 1; scroll.Style.FlexShrink = 1; scroll.Style.FlexBasis = 0;
        Ui.Scroll(scroll);
        var page = Ui.Box("settings-rows");
        page.Style.MaxWidth = Ui.S(840);
        page.Style.PaddingBottom = Ui.S(20);
        scroll.Add(page);
        body.Add(scroll);

        // Adds the row to the page as well as returning it, so the order of calls is the order on
        // screen. Other code relies on its shape: child 0 is the text box, holding the title at 0
        // and the hint, if there is one, at 1. Pass translateHint as false for a hint that is
        // already translated or has values filled in.
        VisualElement Row(string rowTitle, string? hint, VisualElement? control, bool translateHint = true)
        {
            var row = Ui.Row();
            row.Name = "settings-row";
            row.Style.FlexWrap = Wrap.Wrap;
            row.Style.MinHeight = Ui.S(70);
            row.Style.PaddingTop = row.Style.PaddingBottom = Ui.S(10);
            row.Style.BorderBottomWidth = 1;
            row.Style.BorderBottomColor = new Color(1, 1, 1, 0.12f);
            row.Style.AlignItems = Align.Center;
            var text = Ui.Box();
            text.Style.FlexGrow = 1; text.Style.FlexShrink = 1; text.Style.FlexBasis = Ui.S(280);
            text.Style.MarginRight = Ui.S(20);
            text.Style.MarginTop = text.Style.MarginBottom = Ui.S(2);
            text.Add(Ui.Label(Loc.T(rowTitle), 21, Ui.Text, true));
            if (hint != null)
            {
                var h = Ui.Note(translateHint ? Loc.T(hint) : hint, 15.5f);
                h.Style.MarginTop = Ui.S(2);
                text.Add(h);
            }
            row.Add(text);
            if (control != null)
            {
                control.Style.FlexShrink = 0;
                control.Style.MarginTop = control.Style.MarginBottom = Ui.S(4);
                row.Add(control);
            }
            page.Add(row);
            return row;
        }

        VisualElement Toggle(string rowTitle, string? hint, bool value, Action<bool> change, bool enabled = true)
        {
            // The new value is stored before Changed runs; in the other order the old value would
            // be applied and saved.
            var sw = new Switch(value, v => { change(v); Changed(); });
            var row = Row(rowTitle, hint, sw);
            if (!enabled)
            {
                // shown as it is stored, but nothing it would switch is there
                sw.SetEnabled(false);
                sw.Style.Opacity = 0.4f;
                // Returns before the click handler is registered, so pressing the row of a
                // disabled switch does nothing either.
                return row;
            }
            row.PickingMode = PickingMode.Position;
            row.Focusable = true; // the row, not the small switch, carries the ring
            row.RegisterCallback<ClickEvent>(_ => sw.Toggle());
            return row;
        }

        // a tilt row speaks of the phone's tilt or of a pad's stick, whichever there is
        void TiltRow(VisualElement row, string rowTitle, string hint)
        {
            // Depends on the shape that Row builds. The count is checked before the hint is read
            // because a row without a hint has the title alone.
            var text = row[0];
            if (text[0] is Label t) TiltWorded(t, rowTitle);
            if (text.ChildCount > 1 && text[1] is Label h) TiltWorded(h, hint);
        }

        VisualElement Slide(string rowTitle, string? hint, float min, float max, float value, Func<float, string> format, Action<float> change)
        {
            var box = Ui.Row();
            box.Style.AlignItems = Align.Center;
            // The slider's callback refers to this label, which is created after the slider; the
            // null check covers a callback raised in between.
            Label? shown = null;
            var slider = Ui.Slider(null, min, max, value, v =>
            {
                change(v);
                // Shows the slider's own value, not what the change action stored; the two differ
                // where that action rounds.
                if (shown != null) shown.Text = format(v);
                Changed();
            });
            slider.Name = "settings-slider";
            slider.Style.Width = Ui.S(280);
            slider.Style.MarginTop = slider.Style.MarginBottom = 0;
            slider.Style.AlignItems = Align.Center;
            box.Add(slider);
            shown = Ui.Label(format(value), 19, Ui.Text, true);
            shown.Name = "settings-value";
            // A fixed width keeps the slider in place while the text grows from "5%" to "100%".
            shown.Style.Width = Ui.S(74);
            shown.Style.TextAlign = TextAnchor.MiddleRight;
            box.Add(shown);
            return Row(rowTitle, hint, box);
        }

        VisualElement Tonal(string caption, Color tint, Action act, float size = 21) => Ui.Tonal(Loc.T(caption), tint, act, null, size);

        switch (SettingsTab)
        {
            case 0:
            {
                // A missing value counts as "auto". An unknown code gives -1, which is shown as
                // the first segment below and stays in the settings until the player picks
                // another.
                int g = Array.IndexOf(GraphicsCodes, string.IsNullOrEmpty(set.graphics) ? "auto" : set.graphics);
                var seg = Ui.Segmented(new[] { Loc.T("Авто"), Loc.T("Низкая"), Loc.T("Средняя"), Loc.T("Высокая") }, Math.Max(0, g), i =>
                {
                    // Works on the same settings object as the lines below, so a flip of free
                    // upgrades is saved by Changed, and Rebuild shows or hides the cheat row.
                    CountAutoTap(i, set);
                    set.graphics = GraphicsCodes[i];
                    Changed();
                    Rebuild();
                });
                seg.Name = "graphics";
                // The hint is translated and filled with the detected tier here, so Row is told
                // not to translate it again.
                Row("Графика", Loc.F(LocDevice.Platform("Авто — по телефону, сейчас «{0}». Греется или дёргается — поставь ниже."), Loc.T(TierName(GraphicsQuality.Detect()))), seg, false);
                if (set.freeUpgrades) Row("Чит включён", "Улучшения в гараже бесплатны, все горы открыты.", null);

                int li = LanguageChoices.ToList().IndexOf(string.IsNullOrEmpty(set.language) ? "auto" : set.language);
                // A stored language that is not on the list is shown as the first choice, "auto",
                // without being rewritten.
                if (li < 0) li = 0;
                string current = LanguageChoices[li];
                var lang = Ui.Tonal(LangName(current), LanguageOpen ? Ui.Accent : Color.White, () => { LanguageOpen = !LanguageOpen; Rebuild(); }, null, 18);
                lang.Name = "language";
                if (Loc.IsCjk(current)) Ui.CjkLabel(lang, current);
                var langRow = Row("Язык", null, lang);
                if (LanguageOpen)
                {
                    // The captions are made from LanguageChoices in its own order, so the index
                    // handed to the callbacks can be used on that list directly.
                    var chips = Ui.Choices(LanguageChoices.Select(LangName).ToArray(), li, i =>
                    {
                        set.language = LanguageChoices[i];
                        LanguageOpen = false;
                        Changed();
                        Rebuild();
                    }, (i, b) =>
                    {
                        if (Loc.IsCjk(LanguageChoices[i])) Ui.CjkLabel(b, LanguageChoices[i]);
                        return true;
                    });
                    chips.Name = "languages";
                    // The row wraps, so a basis of 100 percent puts the choices on a line of their
                    // own below the title and the button.
                    chips.Style.FlexBasis = Length.Percent(100);
                    chips.Style.MarginTop = Ui.S(8);
                    langRow.Add(chips);
                }
                Toggle("Облегчённый режим", "Байк сам держит нос и траекторию, падение засчитывается позже.", set.easyMode, v => set.easyMode = v);
                Toggle("Камера из шлема", "Вид с козырька: руль, руки и склон. Переключается и в паузе.", set.helmetCamera, v => set.helmetCamera = v);
                Toggle("Рентген при травме", "Стоп-кадр со сломанной костью при переломе.", set.injuryXRay, v => set.injuryXRay = v);
                break;
            }
            case 1:
            {
                // A value of 2 asks for the tour at the start of the next ride. The button
                // switches between 2 and 1, so from any other value the first press asks for it.
                bool asked = set.controlsTour == 2;
                Row("Обучение управлению", asked ? "Покажем на старте следующего заезда." : "Газ, руль, вес, тормоз и передача — по шагам на старте.",
                    Tonal(asked ? "Отменить" : "Показать", asked ? Ui.Accent : Color.White, () =>
                    {
                        set.controlsTour = set.controlsTour == 2 ? 1 : 2;
                        Changed();
                        Rebuild();
                    }));
                // A stored value outside 0 to 2 is shown as the nearest segment but not rewritten.
                // No rebuild follows a choice, since no other row here depends on it.
                Row("Карта мотора", "Мягкая — тяга нарастает плавно. Агрессивная — весь момент сразу.",
                    Ui.Segmented(new[] { Loc.T("Мягкая"), Loc.T("Стандарт"), Loc.T("Агрессивная") }, Math.Clamp(set.engineMap, 0, 2), i =>
                    {
                        set.engineMap = i;
                        Changed();
                    }));
                Slide("Резкость руля", "Меньше — плавные дуги, больше — острые повороты.", 0.5f, 1.6f, set.steerSharpness, Sharpness, v => set.steerSharpness = v);
                // the tilt rows only where something tilts: a phone's sensor or a pad's stick
                if (InputDevices.HasTiltInput)
                {
                    // The same untranslated text goes both to the row and to TiltRow, which hands
                    // it on to TiltWorded. The constants keep the two in step; different texts
                    // would let the wording change to another message.
                    const string tiltTitle = "Вес тела — наклоном телефона", tiltHint = "От себя — на бак, нос не задирается. К себе — назад, больше сцепления.";
                    TiltRow(Toggle(tiltTitle, tiltHint, set.tiltEnabled, v => set.tiltEnabled = v), tiltTitle, tiltHint);
                    const string fullTitle = "Полный наклон", fullHint = "Угол телефона до упора тела. Меньше — чувствительнее.";
                    TiltRow(Slide(fullTitle, fullHint, 8, 40, set.leanFullAngle, Degrees, v => set.leanFullAngle = v), fullTitle, fullHint);
                    const string deadHint = "Наклон меньше этого не считается — гасит дрожь рук.";
                    TiltRow(Slide("Мёртвая зона", deadHint, 0, 10, set.deadZone, Degrees, v => set.deadZone = v), "Мёртвая зона", deadHint);
                    const string invertTitle = "Инвертировать наклон", invertHint = "Меняет местами «от себя» и «к себе».";
                    TiltRow(Toggle(invertTitle, invertHint, set.invertLean, v => set.invertLean = v), invertTitle, invertHint);
                }
                if (InputDevices.GamepadConnected)
                    Toggle("Вибрация", "Удары и дрожь мотора — в моторах геймпада.", set.vibration, v => set.vibration = v);
                ControlsList(page);
                break;
            }
            case 2:
                Slide("Общая громкость", null, 0, 1, set.masterVolume, Percent, v => set.masterVolume = v);
                // One slider drives two fields. With music off it stands at 0 whatever volume is
                // stored; dragged to 0.3 it stores 0.3 and turns music on, while 0.01 or less
                // turns music off.
                Slide("Музыка в меню", "В меню и на карте гор. На подъёме — только мотор.", 0, 1, set.music ? set.musicVolume : 0, Percent, v =>
                {
                    set.musicVolume = v;
                    set.music = v > 0.01f;
                });
                Slide("Голоса игроков", "Громкость рации с другими игроками на горе.", 0, 1, set.voiceVolume, Percent, v => set.voiceVolume = v);
                break;
            case 3:
            {
                // the riders and the radio go through the game server: without one their switches do nothing
                bool server = OnlineServer() != null;
                // Row is passed as a delegate, and a call through a Func has no optional
                // arguments, so ServerRow and NickRow give all four.
                ServerRow(Row);
                Toggle("Другие игроки на горе", server ? "Кто едет по этой же горе прямо сейчас. Столкновений нет." : NoServerHint, set.ghosts, v => set.ghosts = v, server);
                NickRow(set, Row, Changed);
                const string voiceHint = "Рация: зажми кнопку с микрофоном — тебя слышат все на горе.";
                var voice = Toggle("Голосовая связь", server ? voiceHint : NoServerHint, set.voiceChat, v => set.voiceChat = v, server);
                // Only with a server does the label hold the voice hint; without one it holds
                // NoServerHint, which must not be reworded into something else.
                if (server && voice[0].ChildCount > 1 && voice[0][1] is Label vh) Worded(vh, voiceHint);
                Toggle("Анонимная статистика", "Где трудно и где падают — без имени и рекламных идентификаторов.", set.analytics, v => set.analytics = v);
                // A negative value, meaning not asked yet, looks the same as off. Moving the
                // switch stores 1 or 0, which also counts as an answer, so AskAdsConsent does not
                // ask afterwards.
                if (RewardedAds.Instance is { Enabled: true })
                    Toggle("Реклама по интересам", "Для видео за награду. Выключено — ролики подходят реже.", set.personalizedAds == 1, v => set.personalizedAds = v ? 1 : 0);
                break;
            }
            case 4:
            {
                // a build without a store page has no rate button: one that does nothing is worse than none
                if (StoreReview.HasStorePage)
                    Row("Оценить игру", "Оценка и пара слов в магазине очень помогают игре.", Tonal("Оценить", Color.White, StoreReview.OpenStorePage));
                // The first press arms the button and the second resets. The flag belongs to this
                // one build of the page, so opening another tab and coming back disarms it.
                bool armed = false;
                Button? reset = null;
                reset = Ui.Tonal(Loc.T("Сбросить"), Ui.Bad, () =>
                {
                    if (!armed)
                    {
                        armed = true;
                        var label = reset!.Q<Label>()!;
                        label.Text = Loc.T("Точно сбросить?");
                        label.Style.Color = Ui.Dark;
                        reset.Style.BackgroundColor = Ui.Bad;
                        return;
                    }
                    s.ResetProgress();
                }, null, 21);
                reset.Name = "reset";
                Row("Сбросить прогресс", "Горы, деньги и улучшения — всё с нуля.", reset);
                var about = Ui.Box("about");
                about.Style.MarginTop = Ui.S(22);
                about.Add(Ui.Section(Loc.F("Об игре · версия {0}", VersionText())));
                // A Russian interface loads Credits and any other language Credits_en. If the text
                // cannot be loaded, the tab shows just the version heading.
                if (Resources.LoadText(Loc.Language == "ru" ? "Credits" : "Credits_en") is { } credits)
                {
                    var n = Ui.Note(credits, 15.5f);
                    n.Style.MarginTop = Ui.S(8);
                    about.Add(n);
                }
                page.Add(about);
                break;
            }
            // Reached only with index 5, because the clamp above bounds the index and the cases
            // cover 0 to 4; that takes a development build.
            default:
                Toggle("Телеметрия (отладка)", "Цифры физики поверх экрана: скорость, сцепление, обороты. Для настройки, в игре не нужна.", set.showTelemetry, v => set.showTelemetry = v);
                // The label shows the nearest metre while DebugStartStep stores a multiple of 5:
                // at 13 the label reads 13 and 15 is stored, and 12.5 stores 10, since 2.5 rounds
                // to the even 2. The slider shows the stored value once the page is built again.
                Slide("Старт у вершины, м (отладка)", "Байк ставится за столько метров до вершины — проверить финиш и праздник, не проезжая всю гору. 0 — обычный старт. Такие заезды в таблицы рекордов не идут.",
                    0, 300, set.debugStartBeforeSummit, v => ((int)MathF.Round(v, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture),
                    v => set.debugStartBeforeSummit = DebugStartStep(v));
                Row("Финал кампании на следующей вершине", "Все горы кампании помечаются покорёнными, отметка финала сбрасывается: ближайшая вершина горы кампании покажет финал.",
                    Tonal("Включить", Color.White, s.DebugArmCampaignFinale));
                // The ads instance is looked up at the press, and the press does nothing when
                // there is none.
                Row("Тестовый режим рекламной сети", "Открывает набор проверок подключения рекламной сети (в сборке разработчика сеть всегда в тестовом режиме).",
                    Tonal("Открыть", Color.White, () => RewardedAds.Instance?.LaunchTestSuite()));
                break;
        }
        return paper;
    }

    /// <summary>The controls of a ride and of the menus: what each does, its keys, its pad buttons (none: not on a pad).
    /// Caps are shown as written, but "Пробел", the one key with a name in words, is translated.</summary>
    internal static readonly (string Action, string[] Keys, string[] Pad)[] ControlKeys =
    {
        ("Газ", ["W"], ["RT"]),
        ("Задний тормоз", ["S"], ["LT"]),
        ("Передний тормоз", ["Пробел"], ["B"]),
        ("Руль", ["A", "D", "←", "→"], ["LS ←→"]),
        ("Вес вперёд и назад", ["↑", "↓"], ["LS ↑↓"]),
        ("Передача вверх и вниз", ["E", "Q"], ["RB", "LB"]),
        ("Спрыгнуть с байка", ["B"], ["A"]),
        ("Рация — держать", ["V"], ["Y"]),
        ("Сорвать плёнку", ["T"], ["X"]),
        ("Пауза", ["Esc"], ["Start"]),
        ("Рестарт", ["R"], []),
        ("Калибровка наклона", ["C"], []),
        ("Меню: выбор, нажать, назад", ["Tab", "↑↓←→", "Enter", "Esc"], ["↑↓←→", "A", "B"]),
    };

    // Settings → Controls: the keyboard's keys and the pad's buttons, as caps
    void ControlsList(VisualElement page)
    {
        // Goes through the same table twice, first for the keys and then for the pad, so both
        // sections list the actions in the same order.
        foreach (bool pad in new[] { false, true })
        {
            var head = Ui.Section(Loc.T(pad ? "Геймпад" : "Клавиатура"));
            head.Name = pad ? "pad-buttons" : "keyboard-keys";
            head.Style.MarginTop = Ui.S(22);
            page.Add(head);
            foreach (var (action, keys, buttons) in ControlKeys)
            {
                var caps = pad ? buttons : keys;
                // An action with no pad button, such as "Рестарт", is left out of the pad's
                // section.
                if (caps.Length == 0) continue;
                // The entry is found by its text, so a rename in ControlKeys has to be repeated
                // here; otherwise the row would show without a tilt input and lose its tilt
                // wording.
                bool tilt = action == "Калибровка наклона";
                if (tilt && !InputDevices.HasTiltInput) continue;
                var row = Ui.Row();
                row.Name = "control-row";
                row.Style.AlignItems = Align.Center;
                row.Style.MinHeight = Ui.S(48);
                row.Style.BorderBottomWidth = 1;
                row.Style.BorderBottomColor = new Color(1, 1, 1, 0.08f);
                var what = Ui.Label(tilt ? LocDevice.Tilt(action) : Loc.T(action), 19, Ui.Text);
                if (tilt) TiltWorded(what, action);
                what.Style.FlexGrow = 1; what.Style.FlexShrink = 1;
                row.Add(what);
                var capsRow = Ui.Row();
                capsRow.Style.FlexShrink = 0;
                foreach (var c in caps) capsRow.Add(KeyCap(c == "Пробел" ? Loc.T(c) : c, 17));
                row.Add(capsRow);
                page.Add(row);
            }
        }
    }

    /// <summary>The game server's address as the settings show it: scheme, host and port, never a login or a query; none when unset.</summary>
    internal static string? OnlineServer()
    {
        var url = Ghosts.ServerUrl;
        // Null stands for no server at all, and BuildSettings and ServerRow test for just that. An
        // address that does not parse, or has no host, gives a translated message, which the
        // server row shows in the address's place.
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)) return Loc.T("адрес не читается");
        // Built from the parts and not cut from the text, so a login, a path or a query is left
        // out. For https, port 443 is omitted and 8443 is appended.
        return uri.IsDefaultPort ? $"{uri.Scheme}://{uri.Host}" : $"{uri.Scheme}://{uri.Host}:{uri.Port}";
    }

    const string NoServerHint = "Нужен сервер игры, а он не задан.";

    static void ServerRow(Func<string, string?, VisualElement?, bool, VisualElement> row)
    {
        var server = OnlineServer();
        // Both hints are translated and filled in here, which is why the row below is told not to
        // translate them.
        var hint = server != null
            ? Loc.F("{0} — через него другие игроки на горе, рация и рекорды.", server)
            : Loc.F("Не задан: игра вне сети. Адрес сервера задаёт переменная {0}.", Ghosts.UrlVariable);
        var state = Ui.Label(Loc.T(server != null ? "Задан" : "Нет"), 19, server != null ? Ui.Good : Ui.Muted, true);
        state.Name = "server-state";
        row(Loc.T("Сервер игры"), hint, state, false);
    }

    /// <summary>What the nick field's text makes of the record when it loses focus.</summary>
    internal static void ApplyNick(GameSettings set, string? typed, string? accountNick)
    {
        // Empty text, or text that matches the account's nick once sanitised, means to follow the
        // account. In that case set.nick is left as it was; only a nick of the player's own
        // overwrites it.
        var t = typed ?? "";
        if (string.IsNullOrWhiteSpace(t) || (accountNick != null && GhostProtocol.SanitizeNick(t) == accountNick))
        {
            set.nickFromAccount = true;
            return;
        }
        set.nickFromAccount = false;
        set.nick = GhostProtocol.SanitizeNick(t);
    }

    /// <summary>
    /// The flag alone is not enough: without an account nick the name comes from EnsureNick even
    /// when nickFromAccount is set, as it is after the field was cleared with no account.
    /// </summary>
    static string ShownNick(GameSettings set, string? account) =>
        set.nickFromAccount && account != null ? account : Ghosts.EnsureNick(set);

    static void NickRow(GameSettings set, Func<string, string?, VisualElement?, bool, VisualElement> row, Action changed)
    {
        // Read once and captured by Commit, so the hint, the shown name and the comparison agree
        // on one nick until the page is built again.
        string? account = Ghosts.AccountNick;
        string hint = account == null ? Loc.T("Виден другим игрокам над твоим байком.")
            : set.nickFromAccount ? Loc.T(DeviceInfo.IsAndroid ? "Из Google Play Игр. Впиши свой, чтобы заменить." : "Из Game Center. Впиши свой, чтобы заменить.")
            : Loc.T(DeviceInfo.IsAndroid ? "Сотри поле — вернётся ник из Google Play Игр." : "Сотри поле — вернётся ник из Game Center.");
        var field = new TextField { Name = "nick", MaxLength = 16 };
        field.SetValueWithoutNotify(ShownNick(set, account));
        field.Style.Width = Ui.S(300);
        field.Style.FontSize = Ui.S(20);
        Ui.Field(field);
        void Commit()
        {
            ApplyNick(set, field.Value, account);
            // Puts back what now applies: the sanitised text, or the account's nick after the
            // field was cleared. The hint beside it keeps its wording until the next build.
            field.SetValueWithoutNotify(ShownNick(set, account));
            changed();
        }
        // Commits when the field loses focus and not at each keystroke, so a half-typed nick is
        // not stored. It also runs when nothing was edited, and then saves once more.
        field.RegisterCallback<FocusOutEvent>(_ => Commit());
        row(Loc.T("Ник"), hint, field, false);
    }
}
