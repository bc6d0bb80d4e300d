/*
 * Builds the loading, pause and replay views and keeps the loading and replay ones moving.
 * BuildLoading and BuildReplay store the elements that change in fields, and UpdateLoading and
 * UpdateReplay write to them, returning at once while no such view has been built. The pause view
 * has no update method: its camera button saves the setting and sets the paused screen again, and
 * its mute buttons relabel themselves from the shared VoiceChat.Muted set.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Net;

namespace Tarnhollow.UI;

// the screens around a ride: loading, pause and the replay
public sealed partial class GameUI
{
    VisualElement? loadingFill;
    Label? loadingLabel;
    /// <summary>
    /// loadingShown starts over with each loading view; loadingDots runs on, since only its whole
    /// part modulo 3 is used.
    /// </summary>
    float loadingShown, loadingDots;
    VisualElement? replayFill;
    Button? replaySlowButton;

    /// <summary>How far the loading bar has got; it chases the build's progress instead of jumping.</summary>
    public float LoadingShown => loadingShown;

    /// <summary>
    /// UpdateLoading takes its count modulo 3 to index this array, so a change of length needs that
    /// number changed too.
    /// </summary>
    static readonly string[] Dots = { ".", "..", "..." };

    VisualElement BuildLoading()
    {
        var view = Ui.Fill(Ui.Box("loading"));
        view.PickingMode = PickingMode.Position;
        view.Style.BackgroundColor = new Color(0.05f, 0.055f, 0.07f, 1f);
        view.Style.AlignItems = Align.Center;
        view.Style.JustifyContent = Justify.Center;

        float w = root!.Layout.Width, h = root.Layout.Height;
        // The negated comparisons also catch NaN, which a plain "less than or equal to zero" test
        // would let through. Without a panel both sizes become 0, and the clamp below still gives
        // a wheel of 180.
        if (!(w > 0) || !(h > 0)) { w = root.Panel?.Width ?? 0; h = root.Panel?.Height ?? 0; }
        // The wheel takes 34 percent of the shorter side: 1920 by 1080 gives about 367, while 400
        // by 300 gives 102 and is raised to 180.
        float size = Math.Clamp(MathF.Min(w, h) * 0.34f, 180f, 420f);
        var wheel = new LoadingWheel(size);
        view.Add(wheel);

        var m = game!.LoadingMountain;
        var title = Ui.Title(m != null ? FirstPart(Loc.Name(m.name)) : Loc.T("Тестовый склон"), 36);
        title.Name = "loading-title";
        title.Style.MarginTop = 10;
        title.Style.TextAlign = TextAnchor.MiddleCenter;
        title.Style.Width = Length.Percent(90);
        title.Style.FlexShrink = 0;
        view.Add(title);

        loadingLabel = Ui.Label(Loc.T("Загрузка"), 24, Ui.Muted);
        loadingLabel.Name = "loading-label";
        loadingLabel.Style.MarginTop = 4;
        loadingLabel.Style.MinWidth = 160;
        loadingLabel.Style.TextAlign = TextAnchor.MiddleCenter;
        view.Add(loadingLabel);

        var bar = Ui.Bar(out var fill, Ui.AccentLight, 8);
        bar.Style.Width = size * 1.4f;
        bar.Style.MarginTop = 18;
        view.Add(bar);
        loadingFill = fill;
        // Set here because the field still holds where the previous load ended; without it the new
        // bar would start from there.
        loadingShown = 0.02f;
        Ui.SetBar(fill, loadingShown);
        return view;
    }

    /// <summary>The part of a name before its first " · ", or the whole name.</summary>
    public static string FirstPart(string name)
    {
        // "A · B · C" gives "A". The test is above zero, not from zero, so a name that begins with
        // the separator comes back whole and not empty.
        int cut = name.IndexOf(" · ", StringComparison.Ordinal);
        return cut > 0 ? name[..cut] : name;
    }

    void UpdateLoading(float realDelta)
    {
        if (loadingFill == null) return;
        float target = Math.Clamp(game!.LoadingProgress, 0f, 1f);
        loadingShown = Chase(loadingShown, target, realDelta);
        Ui.SetBar(loadingFill, loadingShown);
        // Three steps per second, so one round of one, two and three dots takes a second of real
        // time.
        loadingDots += 3f * realDelta;
        if (loadingLabel != null)
        {
            var text = DotsText((int)loadingDots % 3);
            // Comparing references is enough as long as LoadingTexts hands back the same string
            // for the same number; a different instance would only cost one more write.
            if (!ReferenceEquals(loadingLabel.Text, text)) loadingLabel.Text = text;
        }
    }

    /// <summary>The bar's linear chase of the build, 1.5 per second of real time, landing exactly on the target.</summary>
    internal static float Chase(float shown, float target, float realDelta)
    {
        // With shown 0.2, target 0.8 and realDelta 0.1 the step is 0.15 and the result 0.35; from
        // 0.75 the remaining 0.05 is less than a step, so it lands on 0.8. A lower target pulls
        // the bar back at the same speed. realDelta must not be negative, because Math.Clamp
        // throws when its minimum exceeds its maximum.
        float step = 1.5f * realDelta;
        return shown + Math.Clamp(target - shown, -step, step);
    }

    static readonly NumberTexts LoadingTexts = new(n => Loc.T("Загрузка") + Dots[n]);
    static string DotsText(int n) => LoadingTexts.Get(n);

    VisualElement BuildPause()
    {
        var g = game!;
        var overlay = Overlay("pause");
        var card = Ui.Card(36);
        card.Style.AlignItems = Align.Stretch;
        card.Style.Width = Ui.S(440);
        card.Style.MaxHeight = Length.Percent(100);
        var title = Ui.Title(Loc.T("Пауза"), 40);
        title.Style.AlignSelf = Align.Center;
        title.Style.WhiteSpace = WhiteSpace.NoWrap;
        title.Style.MarginBottom = 10;
        card.Add(title);
        var rule = Ui.Rule(1);
        rule.Style.MarginBottom = 16;
        card.Add(rule);

        var resume = Ui.Button(Loc.T("Продолжить"), g.Resume, 30, primary: true);
        resume.Name = "resume";
        resume.DefaultFocus = true;
        card.Add(resume);
        var restart = Ui.Button(Loc.T("Рестарт"), g.Restart, 28);
        restart.Name = "restart";
        card.Add(restart);
        // only where something tilts: a phone's sensor or a pad's stick
        if (InputDevices.HasTiltInput)
        {
            var calibrate = Ui.Button(LocDevice.Tilt("Калибровка наклона"), () =>
            {
                // the tilt the player holds now becomes neutral again
                g.Input?.Calibrate();
                g.Resume();
            }, 24);
            calibrate.Name = "calibrate";
            TiltWorded(calibrate, "Калибровка наклона");
            card.Add(calibrate);
        }
        var s = g.Session.Data.settings;
        var camera = Ui.IconButton(Icon.Kind.Camera, Loc.T(s.helmetCamera ? "Камера: из шлема" : "Камера: сзади"), ToggleCamera, 24);
        camera.Name = "camera";
        card.Add(camera);
        var quit = Ui.Button(Loc.T("К горам"), () => g.QuitRide(GameScreen.Map), 28);
        quit.Name = "quit";
        card.Add(quit);

        var ghosts = Ghosts.Instance;
        // Decided when the pause is built; riders who arrive later are listed the next time it is
        // built.
        if (VoiceChat.Enabled && ghosts != null && ghosts.Riders.Count > 0) card.Add(RidersList(ghosts));
        overlay.Add(card);
        return overlay;
    }

    /// <summary>The camera choice is written straight to the save: a Changed would rebuild from the session, not keep the pause.</summary>
    void ToggleCamera()
    {
        var g = game!;
        var s = g.Session.Data.settings;
        s.helmetCamera = !s.helmetCamera;
        g.ApplySettings();
        g.Session.WriteFile();
        // The button's caption is chosen while the pause is built, so the view has to be made
        // again to name the new camera.
        g.SetScreen(GameScreen.Paused);
    }

    VisualElement RidersList(Ghosts ghosts)
    {
        var box = Ui.Box("riders");
        // The box and its list may shrink while the heading and the rows may not, so on a low
        // screen the list gives up height and scrolls before the card outgrows its limit.
        box.Style.FlexShrink = 1;
        var section = Ui.Section(Loc.T("На горе"));
        section.Style.MarginTop = 14;
        section.Style.FlexShrink = 0;
        box.Add(section);
        var list = new ScrollView { Name = "riders-list" };
        list.Style.MaxHeight = Ui.S(300);
        list.Style.FlexShrink = 1;
        Ui.Scroll(list);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in ghosts.Riders)
        {
            // Muting goes by nick, so riders who share one get a single row. The comparison is
            // ordinal: nicks that differ only in case get separate rows.
            if (!seen.Add(r.Nick)) continue;
            // The handler captures this string and not the rider, so the button keeps acting on
            // the nick its row shows.
            var nick = r.Nick;
            var row = Ui.Row();
            row.Name = "rider";
            row.Style.JustifyContent = Justify.SpaceBetween;
            row.Style.MarginBottom = 6;
            row.Style.FlexShrink = 0;
            var name = Ui.Label(nick, 24, Ui.Text);
            name.Style.FlexShrink = 1;
            name.Style.WhiteSpace = WhiteSpace.NoWrap;
            name.Style.TextOverflow = TextOverflow.Ellipsis;
            name.Style.Overflow = Overflow.Hidden;
            name.Style.MarginRight = 8;
            row.Add(name);
            // Declared before it is created because its own handler refers to it, and C# does not
            // let a lambda capture an unassigned local.
            Button? mute = null;
            mute = Ui.Button("", () =>
            {
                // Remove returns false when the nick was not in the set, so this one line mutes or
                // unmutes.
                if (!VoiceChat.Muted.Remove(nick)) VoiceChat.Muted.Add(nick);
                // The settings get a copy of the set, so a later change to the set reaches them
                // only when it is copied again.
                game!.Session.Data.settings.mutedNicks = new List<string>(VoiceChat.Muted);
                game.Session.Save();
                LabelMute(mute!, nick);
            }, 20);
            mute.Name = "mute";
            mute.Style.MarginTop = mute.Style.MarginBottom = 0;
            mute.Style.FlexShrink = 0;
            LabelMute(mute, nick);
            row.Add(mute);
            list.Add(row);
        }
        box.Add(list);
        return box;
    }

    /// <summary>
    /// Reads the state from VoiceChat.Muted, so it has to be called after the set has changed.
    /// </summary>
    static void LabelMute(Button b, string nick)
    {
        bool muted = VoiceChat.Muted.Contains(nick);
        b.Text = Loc.T(muted ? "Заглушён" : "Заглушить");
        Ui.Style(b, muted);
    }

    VisualElement BuildReplay()
    {
        var g = game!;
        var view = Ui.Fill(Ui.Box("replay"));
        // The new button has its plain style, so the remembered state must match it. If slow
        // motion is already on, the next UpdateReplay sees the difference and highlights the
        // button.
        shownSlow = false;
        var section = Ui.Section(Loc.T("ПОВТОР"));
        section.Style.FontSize = 16;
        Place(section, top: 20, left: 0, right: 0);
        section.Style.TextAlign = TextAnchor.MiddleCenter;
        view.Add(section);
        var bar = Ui.Bar(out var fill, Ui.AccentLight, 8);
        bar.Style.Position = Position.Absolute;
        bar.Style.Left = bar.Style.Right = Length.Percent(20);
        bar.Style.Top = 58;
        replayFill = fill;
        view.Add(bar);
        var row = Ui.Row();
        row.Style.Position = Position.Absolute;
        row.Style.Bottom = 24;
        row.Style.Left = row.Style.Right = 0;
        row.Style.JustifyContent = Justify.Center;
        replaySlowButton = Ui.Button(Loc.T("Замедление"), g.ToggleReplaySlow, 26);
        replaySlowButton.Name = "replay-slow";
        row.Add(replaySlowButton);
        var exit = Ui.Button(Loc.T("Выход"), g.EndReplay, 26, primary: true);
        exit.BackAction = true;
        exit.Name = "replay-exit";
        row.Add(exit);
        view.Add(row);
        return view;
    }

    /// <summary>
    /// The state the slow button's style stands for; the button is restyled only when the game's
    /// state differs from it.
    /// </summary>
    bool shownSlow;

    void UpdateReplay()
    {
        if (replayFill == null) return;
        var g = game!;
        Ui.SetBar(replayFill, g.ReplayProgress);
        if (replaySlowButton != null && shownSlow != g.ReplaySlow)
        {
            shownSlow = g.ReplaySlow;
            Ui.Style(replaySlowButton, shownSlow);
        }
    }
}
