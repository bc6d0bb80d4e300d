/*
 * Checks that texts naming a control fit the device in hand. Sources maps a name to a function
 * that yields the current text, and Forms lists the expected words under the same names for touch,
 * keyboard and gamepad. A second group opens the game's screens, reads the text elements in the
 * panel and collects phone words found while a keyboard or a pad is held. The last test changes
 * the device in the middle of a tour card. Device and language are static state shared by the
 * whole process, so they are reset around each test, and a test must set them before it reads a
 * text.
 */
using System.Text.RegularExpressions;
using Tarnhollow.Common;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game.Tests.Aids;
using Tarnhollow.Game.Tests.Game;
using Tarnhollow.Progression;
using Tarnhollow.UI;
using Hint = Tarnhollow.Game.Tutorial.Hint;
using Step = Tarnhollow.Game.ControlsTour.Step;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>Every text that names a control speaks of the device in hand: a keyboard's keys, a pad's buttons, a phone's gestures.</summary>
public class DeviceWordsTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so this runs before each one and
    /// clears a device or language left behind by other test classes.
    /// </summary>
    public DeviceWordsTests()
    {
        InputDevices.Reset();
        Loc.ResetForTests();
    }

    /// <summary>
    /// The same reset afterwards, so that a pad or a language chosen here does not leak into the
    /// tests that follow.
    /// </summary>
    public void Dispose()
    {
        InputDevices.Reset();
        Loc.ResetForTests();
    }

    /// <summary>Puts a device in hand; a pad in hand is a pad plugged in.</summary>
    static void Hold(InputDeviceKind device)
    {
        // The reset comes first because it would wipe the two settings below. The connected flag
        // is then set before the device is noted, so a pad is already plugged in when it becomes
        // the device in hand.
        InputDevices.Reset();
        InputDevices.GamepadConnected = device == InputDeviceKind.Gamepad;
        InputDevices.Note(device);
    }

    // the shown English text for the device in hand; null where the text is not shown at all
    static readonly Dictionary<string, Func<string?>> Sources = new()
    {
        ["tour throttle"] = () => LocDevice.T(ControlsTour.Text(Step.Throttle, false, false)),
        ["tour steer"] = () => LocDevice.T(ControlsTour.Text(Step.Steer, false, false)),
        ["tour weight back"] = () => LocDevice.T(ControlsTour.Text(Step.WeightBack, false, false)),
        ["tour weight forward"] = () => LocDevice.T(ControlsTour.Text(Step.WeightForward, true, false)),
        ["tour brake"] = () => LocDevice.T(ControlsTour.Text(Step.Brake, false, false)),
        ["tour gear"] = () => LocDevice.T(ControlsTour.Text(Step.Gear, false, false)),
        ["tour gear note"] = () => LocDevice.T(ControlsTour.Note(Step.Gear, false, false)),
        ["tour go"] = () => LocDevice.T(ControlsTour.Text(Step.Go, true, false)),
        ["tour go, no gear yet"] = () => LocDevice.T(ControlsTour.Text(Step.Go, true, true)),
        ["hint weight back"] = () => LocDevice.T(Tutorial.Text(Hint.WeightBack)),
        ["hint nose up"] = () => LocDevice.T(Tutorial.Text(Hint.NoseUp)),
        ["hint spinning"] = () => LocDevice.T(Tutorial.Text(Hint.Spinning)),
        ["hint edge"] = () => LocDevice.T(Tutorial.Text(Hint.Edge)),
        ["hint brake"] = () => LocDevice.T(Tutorial.Text(Hint.Brake)),
        ["crash hint loop-out"] = () => LocDevice.T(Tutorial.Text(Hint.LoopOut)),
        ["crash hint over the bars"] = () => LocDevice.T(Tutorial.Text(Hint.OverTheBars)),
        ["jump-off tip"] = () => LocDevice.T(Tutorial.Text(Hint.Bail)),
        ["rescue"] = () => LocDevice.T("Наклони телефон и приотпусти газ!"),
        ["fly-over skip"] = () => LocDevice.T("Коснись экрана, чтобы пропустить"),
        ["pause calibration"] = () => InputDevices.HasTiltInput ? LocDevice.Tilt("Калибровка наклона") : null,
        ["riding throttle hint"] = () => LocDevice.T("ГАЗ: тяни вниз"),
        ["riding gear hint"] = () => LocDevice.T("лапка: вниз — 1-я, вверх — 2-я и выше  ·  газ — старт"),
    };

    /// <summary>
    /// The first column must match a key of Sources, or the lookup throws. A null means the text is
    /// not shown on that device. Texts that name no control, such as the wheelspin hint, repeat the
    /// same words three times.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> Forms() => new()
    {
        // what, touch, keyboard, gamepad
        { "tour throttle", "Hold the grip and pull your finger down. The lower, the more throttle.", "Hold W — the throttle is open. Let go and it closes.", "Squeeze the right trigger (RT). The deeper, the more throttle." },
        { "tour steer", "Move your finger left and right — the bike turns.", "Press A and D (or ← and →) — the bike turns.", "Move the left stick left and right — the bike turns." },
        { "tour weight back", "Tilt the phone towards you — weight back. That gives more grip on the climb.", "Hold ↓ — weight back. That gives more grip on the climb.", "Pull the left stick towards you — weight back. That gives more grip on the climb." },
        { "tour weight forward", "Tilt the phone away from you — weight forward. That keeps the bike from rearing up. Towards you — weight back, more grip.", "Hold ↑ — weight forward. That keeps the bike from rearing up. ↓ — weight back, more grip.", "Push the left stick away from you — weight forward. That keeps the bike from rearing up. Towards you — weight back, more grip." },
        { "tour brake", "Hold the pedal — rear brake. It stops you rolling back down the slope.", "Hold S — rear brake. It stops you rolling back down the slope.", "Squeeze the left trigger (LT) — rear brake. It stops you rolling back down the slope." },
        { "tour gear", "Pull the shifter up — a gear goes in", "Press E — a gear goes in", "Press RB — a gear goes in" },
        { "tour gear note", "down — first", "Q — first", "LB — first" },
        { "tour go", "Hold the grip and pull your finger down — the lower, the more throttle. Open it smoothly — and off you go, to the summit!", "Hold W — throttle open, and off you go, to the summit!", "Squeeze the right trigger (RT) — the deeper, the more throttle. Open it smoothly — and off you go, to the summit!" },
        { "tour go, no gear yet", "Pull the shifter up — a gear goes in", "Press E — a gear goes in", "Press RB — a gear goes in" },
        { "hint weight back", "Steep: tilt the phone towards you — weight back, more grip", "Steep: hold ↓ — weight back, more grip", "Steep: left stick towards you — weight back, more grip" },
        { "hint nose up", "The front is lifting — tilt the phone away from you and ease off the throttle", "The front is lifting — hold ↑ and ease off the throttle", "The front is lifting — push the left stick away and ease off the throttle" },
        { "hint spinning", "Wheelspin: ease off the throttle and shift your weight back", "Wheelspin: ease off the throttle and shift your weight back", "Wheelspin: ease off the throttle and shift your weight back" },
        { "hint edge", "Keep to the middle — steer with your finger on the left", "Keep to the middle — steer with A and D", "Keep to the middle — steer with the left stick" },
        { "hint brake", "Rolling back — press the brake pedal under the shifter and open the throttle again", "Rolling back — hold S, the brake, and open the throttle again", "Rolling back — squeeze LT, the brake, and open the throttle again" },
        { "crash hint loop-out", "You flipped over backwards. To avoid flipping, tilt the phone forward. You can also start in a higher gear.", "You flipped over backwards. To avoid flipping, hold ↑ — weight forward. You can also start in a higher gear.", "You flipped over backwards. To avoid flipping, push the left stick away from you — weight forward. You can also start in a higher gear." },
        { "crash hint over the bars", "You went over the bars. On descents and jumps tilt the phone towards you — weight back, and the front won't dive.", "You went over the bars. On descents and jumps hold ↓ — weight back, and the front won't dive.", "You went over the bars. On descents and jumps pull the left stick towards you — weight back, and the front won't dive." },
        { "jump-off tip", "The bike is flipping — jump!", "The bike is flipping — jump!", "The bike is flipping — jump!" },
        { "rescue", "Tilt the phone and ease off the throttle!", "Press ↑ and ease off the throttle!", "Left stick away and ease off the throttle!" },
        { "fly-over skip", "Tap the screen to skip", "Space or Enter — skip", "Press A to skip" },
        // a keyboard alone has nothing that tilts; a phone without its sensor neither
        { "pause calibration", null, null, "Stick calibration" },
        { "riding throttle hint", "THROTTLE: pull down", "THROTTLE: W", "THROTTLE: RT" },
        { "riding gear hint", "shifter: down — 1st, up — 2nd and higher  ·  throttle — go", "Q — 1st, E — 2nd and higher  ·  W — go", "LB — 1st, RB — 2nd and higher  ·  RT — go" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void EachControlTextHasItsTouchKeyboardAndPadForm(string what, string? touch, string? keys, string? pad)
    {
        // The texts are looked up by their Russian wording, and the constructor has reset the
        // language, so English must be chosen before the first comparison.
        Loc.SetLanguage("en");
        // The three devices share one case, so the text also has to change when the device changes
        // while the program runs.
        foreach (var (device, want) in new[] { (InputDeviceKind.Touch, touch), (InputDeviceKind.Keyboard, keys), (InputDeviceKind.Gamepad, pad) })
        {
            Hold(device);
            // Sources holds functions, so the text is worked out here, after Hold. A plain true
            // check is used for its message, which names the control and the device; comparing
            // with null works too, for a text that is not shown.
            Assert.True(want == Sources[what](), $"{what} on {device}: \"{Sources[what]()}\"");
        }
    }

    [Fact]
    public void EveryKeyboardAndPadTextIsInEveryTable()
    {
        var keys = Loc.BuiltinKeys().ToHashSet();
        // Joins the texts that have device forms, the action names from the list of control keys
        // and three words named by hand. A text added to either list comes under the check without
        // a change here.
        var texts = LocDevice.DeviceTexts.Concat(GameUI.ControlKeys.Select(c => c.Action)).Append("Пробел").Append("Клавиатура").Append("Геймпад");
        Assert.All(texts, t => Assert.Contains(t, keys));
        // the gestures a touch screen keeps, each with its own words elsewhere
        Assert.All(LocDevice.TouchTexts, t => Assert.NotEqual(t, LocDevice.For(t, InputDeviceKind.Gamepad)));
    }

    /// <summary>
    /// The word boundaries apply to the English list alone, so "tap" is caught but not a longer
    /// word that contains it. The Japanese words stand outside them: Japanese runs without spaces,
    /// and a boundary would miss a word in the middle of a sentence. Case is ignored to catch a
    /// word that opens a sentence.
    /// </summary>
    static readonly Regex PhoneWords = new(
        @"\b(phone|tap|taps|tapping|finger|fingers|tilt|tilting|swipe|touch)\b|pull down|スマホ|タップ|指|傾け|傾き|スワイプ",
        RegexOptions.IgnoreCase);

    /// <summary>
    /// Walks the whole tree without asking what is displayed, which is how hidden layers are
    /// covered. The walk happens when the result is enumerated, so it must be used before the
    /// screen changes.
    /// </summary>
    static IEnumerable<string> Texts(Panel panel) =>
        panel.Root.Descendants().OfType<TextElement>().Select(t => t.Text).Where(t => !string.IsNullOrEmpty(t));

    /// <summary>
    /// Adds to the list instead of failing, so one run reports the faults of many screens together,
    /// each with the place where it was found.
    /// </summary>
    static void NoPhoneWord(IEnumerable<string> texts, string where, List<string> faults)
    {
        foreach (var t in texts)
            if (PhoneWords.IsMatch(t)) faults.Add($"{where}: \"{t}\"");
    }

    /// <summary>
    /// The two languages are the ones PhoneWords has words for; another language here would pass
    /// without being checked until its words are added to the pattern.
    /// </summary>
    public static TheoryData<string, InputDeviceKind> Desktops() => new()
    {
        { "en", InputDeviceKind.Keyboard }, { "en", InputDeviceKind.Gamepad },
        { "ja", InputDeviceKind.Keyboard }, { "ja", InputDeviceKind.Gamepad },
    };

    /// <summary>Every screen's texts (hidden layers too: the rescue, the fly-over's skip) and every hint and tour card.</summary>
    [Theory]
    [MemberData(nameof(Desktops))]
    public void NoPhoneWordOnADesktop(string language, InputDeviceKind device)
    {
        var faults = new List<string>();
        using (var f = new GameRootFixture())
        {
            f.Frames(2);
            var g = f.Game;
            // Device, language and ApplySettings come before the loop, because the texts are read
            // right after each screen is opened.
            Hold(device);
            g.Session.Data.settings.language = language;
            g.ApplySettings();
            var panel = UiLayer.Of(f.Scene).Panel;
            var ui = GameUITests.UiOf(f);
            foreach (var screen in new[] { GameScreen.Menu, GameScreen.Map, GameScreen.Garage, GameScreen.Custom, GameScreen.Profile, GameScreen.Editor })
            {
                g.SetScreen(screen);
                f.Frames(1);
                NoPhoneWord(Texts(panel), $"{screen}", faults);
            }
            for (int tab = 0; tab < 5; tab++)
            {
                // The tab is chosen before the screen is set, so that the settings page is built
                // with it; the loop covers tabs 0 to 4.
                GameUI.SettingsTab = tab;
                g.SetScreen(GameScreen.Settings);
                f.Frames(1);
                NoPhoneWord(Texts(panel), $"Settings tab {tab}", faults);
            }
            // The tab is static and would outlive this fixture, so later tests would open the
            // settings on tab 4.
            GameUI.SettingsTab = 0;
            // the crash hint of the results
            ui.crashReasonOf = () => CrashReason.LoopOut;
            // The crash reason is replaced above, so a bare summary is enough to reach the crash
            // hint without riding.
            g.ShowSummary(new RunSummary { Progress = 0.3f }, g.Session.Mountains[0]);
            f.Frames(1);
            // Guards the scan below: without a hint on the results screen it would pass while
            // checking less than intended.
            Assert.Equal(Hint.LoopOut, ui.ResultsHint);
            NoPhoneWord(Texts(panel), "Results", faults);
        }
        // A second game is needed because the fly-over and the tour belong to a first ride. The
        // steps must keep their order: the fly-over is read while it is active, skipping it brings
        // the tour, and the pause comes last.
        using (var f = Aid.FirstRide())
        {
            var g = f.Game;
            Hold(device);
            g.Session.Data.settings.language = language;
            g.ApplySettings();
            var panel = UiLayer.Of(f.Scene).Panel;
            f.Frames(1);
            // Proves the fly-over is running, so that its skip text is really among those scanned.
            Assert.True(g.Intro.Active);
            NoPhoneWord(Texts(panel), "fly-over", faults);
            g.Intro.Skip();
            f.Frames(2);
            Assert.True(g.Tour.Active);
            NoPhoneWord(Texts(panel), "tour", faults);
            g.Pause();
            f.Frames(1);
            NoPhoneWord(Texts(panel), "pause", faults);
        }
        // From here on the texts are asked for directly, with no game behind them, so the language
        // is set on Loc itself and not through a session's settings.
        Loc.SetLanguage(language);
        // Goes over the enum itself, so hints that no screen above happened to show are read as
        // well, and a new hint is covered as soon as it is declared.
        foreach (var h in Enum.GetValues<Hint>())
            NoPhoneWord([LocDevice.T(Tutorial.Text(h))], $"hint {h}", faults);
        // Each step is read in four forms, from merged and gear being false or true, since both
        // flags can change the wording.
        foreach (var s in Enum.GetValues<Step>())
            foreach (bool merged in new[] { false, true })
                foreach (bool gear in new[] { false, true })
                    NoPhoneWord([LocDevice.T(ControlsTour.Text(s, merged, gear)), LocDevice.T(ControlsTour.Note(s, merged, gear))], $"tour {s}", faults);
        // The single assertion of the sweep comes last and prints the collected faults one to a
        // row.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void PickingUpAPadReWordsTheTourCardInPlace()
    {
        // Marking the intro as seen lets the ride begin with the tour, where a plain first ride
        // begins with the fly-over.
        using var f = Aid.FirstRide(x => x.Game.Session.Data.introSeen = true);
        Loc.SetLanguage("en");
        f.Game.Session.Data.settings.language = "en";
        f.Game.ApplySettings();
        f.Frames(2);
        var ui = GameUITests.UiOf(f);
        // The words and key caps expected below belong to this step, so a tour that starts
        // elsewhere fails here with a clear cause.
        Assert.Equal(Step.WeightForward, f.Game.Tour.Current);
        // No device has been put in hand in this test; the keyboard's form is what the starting
        // state must give.
        Assert.StartsWith("Hold ↑", ui.TourText!.Text);
        Assert.Equal(new[] { "↑" }, ui.TourKeys!.Descendants().OfType<Label>().Select(l => l.Text));
        // Kept to compare at the end: the words must change inside the same card, not by building
        // a new one.
        var card = ui.TourCard;
        // Hold is not used here because it resets the devices first, and this test is about a pad
        // joining a game already in progress.
        InputDevices.GamepadConnected = true;
        InputDevices.Note(InputDeviceKind.Gamepad);
        // One frame is enough for the tour to notice the new device and change both its text and
        // its key caps.
        f.Frames(1);
        Assert.StartsWith("Push the left stick away", ui.TourText!.Text);
        Assert.Equal(new[] { "LS ↑" }, ui.TourKeys!.Descendants().OfType<Label>().Select(l => l.Text));
        Assert.Same(card, ui.TourCard);
    }
}
