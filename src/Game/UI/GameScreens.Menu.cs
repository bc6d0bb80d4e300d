/*
 * Builds the main menu: title, purse and play button on the left, a scrolling list of mountains on
 * the right. BuildMenu reads the session once, so the texts, locks and highlight are a snapshot
 * and change only when the menu is built again. Selected decides which mountain the play button
 * starts and which card is highlighted and scrolled into view. MountainCard makes one row of the
 * list, and RecordNote supplies the attempts text for both sides. Starting a ride goes through
 * game.Play, after a fresh check that the mountain is unlocked.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;
using Tarnhollow.Progression;
using static Tarnhollow.UI.ScreenLook;

namespace Tarnhollow.UI;

public sealed partial class GameScreens
{
    /// <summary>The game's name on the menu; a name, not a text to translate.</summary>
    const string GameTitle = "TARNHOLLOW";

    /// <summary>The mountain the menu's play button and Enter start: the next one to conquer, else the first.</summary>
    public MountainDefinition? Selected
    {
        // Worked out anew on every read, so it follows the session's progress; null means there is
        // no campaign goal and the mountain list is empty.
        get
        {
            var s = game.Session;
            return s.CampaignGoal() ?? (s.Mountains.Count > 0 ? s.Mountains[0] : null);
        }
    }

    /// <summary>Starts the selected mountain (the menu's play button and the Enter key).</summary>
    public void PlaySelected()
    {
        // Selected is read again at the moment of the press instead of using the one BuildMenu
        // saw. The unlock check repeats the button's own enabled state because the Enter key
        // doesn't pass through the button.
        var m = Selected;
        if (m != null && game.Session.IsUnlocked(m)) game.Play(m);
    }

    VisualElement BuildMenu()
    {
        var s = game.Session;
        var view = Fill(Box("menu"));
        view.Style.BackgroundImage = Gradient(new Color(0, 0, 0, 0.15f), new Color(0, 0, 0, 0.85f));
        view.Style.FlexDirection = FlexDirection.Row;
        view.Style.PaddingLeft = view.Style.PaddingRight = 56;
        view.Style.PaddingTop = 36;
        view.Style.PaddingBottom = 30;

        // left: title, purse, the next mountain and the play button
        var left = Box("menu-left");
        left.Style.Width = 430;
        left.Style.FlexShrink = 0;
        var title = Title(GameTitle, 50);
        title.Style.WhiteSpace = WhiteSpace.NoWrap;
        left.Add(title);
        var status = Row("status");
        status.Style.MarginTop = 8;
        var money = Label(Money(s.Data.money), 20, Good, bold: true);
        money.Name = "money";
        status.Add(money);
        status.Add(Dot());
        status.Add(Label(Loc.F("Медали · {0}", s.MedalPoints), 20, Muted));
        left.Add(status);
        // An empty growing box takes up the free height and so pushes the next mountain and the
        // play button to the bottom of the column.
        var spacer = Box();
        spacer.Style.FlexGrow = 1;
        left.Add(spacer);

        var next = Selected;
        if (next != null)
        {
            left.Add(Section(Loc.T("Доберись до вершины")));
            var name = Title(Loc.Name(next.name), 26, Text, heavy: false);
            name.Name = "selected-name";
            name.Style.MarginTop = 6;
            left.Add(name);
            var note = RecordNote(next);
            // RecordNote gives an empty string for a mountain never tried; no label is added then,
            // so no blank line with a margin is left.
            if (note.Length > 0)
            {
                var n = Label(note, 18, Muted);
                n.Style.MarginTop = 4;
                left.Add(n);
            }
        }
        var play = Button(Loc.T("Играть"), PlaySelected, 30, primary: true);
        play.Name = "play";
        play.Style.MarginTop = 18;
        play.Style.MinHeight = 76;
        play.Style.SetBorderRadius(38);
        // With no mountain at all the button stays visible but disabled.
        play.SetEnabled(next != null && s.IsUnlocked(next));
        left.Add(play);
        view.Add(left);

        // right: the campaign, locked mountains shown locked
        var list = Card(20);
        list.Name = "campaign";
        list.Style.FlexGrow = 1;
        list.Style.MarginLeft = 48;
        list.Style.BackgroundColor = new Color(0.08f, 0.09f, 0.11f, 0.78f);
        var head = Row();
        head.Style.JustifyContent = Justify.SpaceBetween;
        head.Style.MarginBottom = 10;
        head.Style.PaddingLeft = head.Style.PaddingRight = 6;
        head.Add(Section(Loc.T("Горы")));
        head.Add(Label(Loc.F("вершин кампании {0} из {1}", s.CampaignConquered, s.Mountains.Count), 16, Muted));
        list.Add(head);
        var scroll = new ScrollView { Name = "campaign-scroll" };
        // Growing and shrinking lets the list take the height left under the heading and scroll
        // inside it, instead of stretching the card.
        scroll.Style.FlexGrow = 1;
        scroll.Style.FlexShrink = 1;
        scroll.VerticalScroller.Slider.Handle.Style.BackgroundColor = new Color(1, 1, 1, 0.35f);
        scroll.VerticalScroller.Slider.Track.Style.BackgroundColor = Color.Clear;
        // Cards go in with the order of s.Mountains, and the scroll below relies on that when it
        // picks a card by index. If next is null, no card is marked as the goal.
        for (int i = 0; i < s.Mountains.Count; i++) scroll.Add(MountainCard(s, s.Mountains[i], i + 1, s.Mountains[i] == next));
        list.Add(scroll);
        view.Add(list);
        // once laid out, bring the next mountain to the middle of the list
        int at = next == null ? -1 : s.IndexOf(next) - 1;
        // Sizes are unknown until the first layout, so the scroll waits for one geometry event and
        // then unregisters. A negative index, as when next is null, registers nothing.
        if (at >= 0) scroll.RegisterCallbackOnce<GeometryChangedEvent>(_ =>
        {
            var card = scroll.Content[at];
            var r = card.ChangeCoordinatesTo(scroll.Content, card.LocalBound);
            // Puts the card's middle on the viewport's middle: a card at y 400, 64 high, in a
            // viewport 300 high gives 400 + 32 - 150 = 282.
            scroll.ScrollOffset = new System.Numerics.Vector2(0, r.Y + r.Height / 2 - scroll.Viewport.Layout.Height / 2);
        });
        return view;
    }

    /// <summary>
    /// The goal's card differs in background, border and badge; a locked card gets a padlock, is
    /// disabled and dimmed. The number is the place in the campaign counted from 1.
    /// </summary>
    Button MountainCard(GameSession s, MountainDefinition m, int number, bool goal)
    {
        bool open = s.IsUnlocked(m);
        // The click asks the session again, since the open flag below is only the state at build
        // time.
        var card = new Button(() => { if (game.Session.IsUnlocked(m)) game.Play(m); }) { Name = "mountain-card", UserData = m };
        var st = card.Style;
        st.JustifyContent = Justify.FlexStart;
        st.TextAlign = TextAnchor.MiddleLeft;
        st.BackgroundColor = goal ? new Color(1f, 0.478f, 0.102f, 0.16f) : new Color(1f, 1f, 1f, 0.06f);
        st.SetBorderRadius(14);
        // The accent colour is set on every card, but a width of 0 keeps the border from showing
        // unless this is the goal.
        st.SetBorderWidth(goal ? 2 : 0);
        st.SetBorderColor(Accent);
        st.MinHeight = 64;
        st.PaddingLeft = 12; st.PaddingRight = 16;
        st.PaddingTop = st.PaddingBottom = 8;
        st.MarginBottom = 8;
        // Without this the cards would be squeezed to fit the viewport instead of overflowing it
        // and scrolling.
        st.FlexShrink = 0;

        var badge = Label(number.ToString(System.Globalization.CultureInfo.InvariantCulture), 18, goal ? Dark : Text, bold: true);
        badge.Style.Width = badge.Style.Height = 40;
        badge.Style.FlexShrink = 0;
        badge.Style.SetBorderRadius(20);
        badge.Style.BackgroundColor = goal ? Accent : new Color(1, 1, 1, 0.12f);
        badge.Style.TextAlign = TextAnchor.MiddleCenter;
        card.Add(badge);

        var text = Box();
        text.Style.MarginLeft = 14;
        text.Style.FlexGrow = 1;
        text.Style.FlexShrink = 1;
        var name = Label(Loc.Name(m.name), 20, Text, bold: true);
        // A long name is cut with an ellipsis on one line, so the badge and padlock, which don't
        // shrink, keep their size.
        name.Style.WhiteSpace = WhiteSpace.NoWrap;
        name.Style.TextOverflow = TextOverflow.Ellipsis;
        name.Style.Overflow = Overflow.Hidden;
        text.Add(name);
        var rec = s.Data.Find(m.id);
        string note; Color noteColor = Muted;
        // The order of the cases matters: locked wins over any record, a medal over a plain
        // summit, and the rest fall to RecordNote. A conquered mountain with medal 0 reads as a
        // summit in green; a missing record fails both patterns and ends with no note.
        if (!open) note = Loc.T("Закрыта");
        else if (rec is { conquered: true } && rec.medal > 0) { note = Loc.T(Medals.Name(rec.medal)); noteColor = ToColor(Medals.Color(rec.medal)); }
        else if (rec is { conquered: true }) { note = Loc.T("Вершина"); noteColor = Good; }
        else note = RecordNote(m);
        if (note.Length > 0)
        {
            var n = Label(note, 15, noteColor);
            n.Name = "card-note";
            n.Style.MarginTop = 2;
            text.Add(n);
        }
        card.Add(text);
        if (!open)
        {
            card.Add(Lock());
            card.SetEnabled(false);
            st.Opacity = 0.55f;
        }
        return card;
    }

    string RecordNote(MountainDefinition m)
    {
        var rec = game.Session.Data.Find(m.id);
        // No record and no attempts are treated alike: the caller gets an empty string, not null.
        if (rec == null || rec.attempts <= 0) return "";
        // The best time needs a conquered mountain with a time above 0; otherwise the best
        // progress is shown, a share from which 0.456 becomes 46%. Cards reach only the progress
        // form, because MountainCard handles conquered records itself.
        if (rec.conquered && rec.bestTime > 0) return Loc.F("попыток: {0} · лучшее время {1:0.0} с", rec.attempts, rec.bestTime);
        return Loc.F("попыток: {0} · лучший прогресс {1:0}%", rec.attempts, rec.bestProgress * 100f);
    }

    static VisualElement Dot()
    {
        var d = Box("dot");
        d.Style.Width = d.Style.Height = 4;
        d.Style.MarginLeft = d.Style.MarginRight = 12;
        d.Style.BackgroundColor = Faint;
        d.Style.SetBorderRadius(2);
        return d;
    }

    // a small padlock, painted
    static VisualElement Lock()
    {
        var l = Box("lock");
        l.Style.Width = 22; l.Style.Height = 26;
        l.Style.FlexShrink = 0;
        l.Style.MarginLeft = 10;
        l.PaintContent += ctx =>
        {
            var p = ctx.Painter;
            var r = ctx.ContentRect;
            p.StrokeColor = Muted;
            p.LineWidth = 3;
            p.BeginPath();
            // The shackle: a half circle from the left end to the right, then the right leg. The
            // left leg needs its own MoveTo, as the pen has ended on the right.
            p.Arc(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + 10), 6.5f, 180, 360);
            p.LineTo(new System.Numerics.Vector2(r.X + r.Width / 2 + 6.5f, r.Y + 13));
            p.MoveTo(new System.Numerics.Vector2(r.X + r.Width / 2 - 6.5f, r.Y + 10));
            p.LineTo(new System.Numerics.Vector2(r.X + r.Width / 2 - 6.5f, r.Y + 13));
            p.Stroke();
            p.FillColor = Muted;
            p.BeginPath();
            // The body starts at 12 while the legs reach down to 13, so the two overlap and no gap
            // shows.
            p.MoveTo(new System.Numerics.Vector2(r.X + 1, r.Y + 12));
            p.LineTo(new System.Numerics.Vector2(r.X + r.Width - 1, r.Y + 12));
            p.LineTo(new System.Numerics.Vector2(r.X + r.Width - 1, r.Y + r.Height));
            p.LineTo(new System.Numerics.Vector2(r.X + 1, r.Y + r.Height));
            p.ClosePath();
            p.Fill();
        };
        return l;
    }
}
