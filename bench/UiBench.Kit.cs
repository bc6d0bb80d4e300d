using BenchmarkDotNet.Attributes;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.UI;

namespace Tarnhollow.Bench;

// The UI kit at 1280×720 and menu scale: a menu screen built from the kit and painted whole; a frame of a
// screen with one glowing card (only the card's region is painted); and the glow's and the pulse's ticks alone.
public partial class UiBench
{
    Panel menu = null!, glow = null!, pulse = null!, glowOnly = null!;
    GlowBorder border = null!;
    readonly Painter2D painter = new();
    PanelPainter menuPainter = null!, glowPainter = null!;

    /// <summary>A menu: a title, a pill, six mountain cards with chips, notes and a tonal button, a button row.</summary>
    internal static void BuildKitMenu(VisualElement root)
    {
        root.Style.SetPadding(Ui.S(24));
        root.Add(Ui.Title("Tarnhollow", 40));
        root.Add(Ui.Segmented(["Campaign", "Mine", "Online"], 0, _ => { }));
        var cards = Ui.Row();
        cards.Style.FlexWrap = Wrap.Wrap;
        string[] names = ["Подъём", "Summit", "山頂", "정상", "Gipfel", "Sommet"];
        for (int i = 0; i < 6; i++)
        {
            var c = Ui.Surface(i == 0 ? Ui.Accent : null);
            c.Style.Width = Ui.S(260);
            c.Style.SetMargin(Ui.S(6));
            var head = Ui.Row();
            head.Add(Ui.IconChip(i % 2 == 0 ? Icon.Kind.Summit : Icon.Kind.Lock, Ui.Accent));
            head.Add(Ui.Title(names[i] + " " + (i + 1), 22));
            c.Add(head);
            c.Add(Ui.Note("Крутой склон, корни и камни — " + Ui.Money(1240 * (i + 1))));
            c.Add(Ui.Tonal("Ride", Ui.Good, null, Icon.Kind.Play));
            cards.Add(c);
        }
        root.Add(cards);
        var row = Ui.Row();
        row.Add(Ui.Button("Play", null, 24, true));
        row.Add(Ui.Button("Garage", null));
        row.Add(Ui.IconButton(Icon.Kind.Pause, null, null));
        row.Add(Ui.Quiet("Settings", null));
        root.Add(row);
    }

    void SetupKit()
    {
        Ui.Scale = 1.4f;
        Ui.RealNow = () => now;
        menu = new Panel(1280, 720);
        BuildKitMenu(menu.Root);
        menuPainter = new PanelPainter(menu);
        menu.Update(0);
        menuPainter.Paint();

        glow = new Panel(1280, 720);
        BuildKitMenu(glow.Root);
        var card = Ui.Surface(Ui.Accent);
        card.Style.Position = Position.Absolute;
        card.Style.Left = 800; card.Style.Top = 420; card.Style.Width = 380; card.Style.Height = 180;
        card.Add(Ui.Title("Record", 30));
        Ui.Glow(card, Ui.Accent, Ui.S(16));
        glow.Root.Add(card);
        glowPainter = new PanelPainter(glow);
        glow.Update(0);
        glowPainter.Paint();

        glowOnly = new Panel(1280, 720);
        var host = Ui.Box();
        host.Style.Width = 380; host.Style.Height = 180;
        border = Ui.Glow(host, Ui.Accent, 22);
        glowOnly.Root.Add(host);
        glowOnly.Update(0);

        pulse = new Panel(1280, 720);
        var l = Ui.Label("Tap to start", 30);
        pulse.Root.Add(l);
        Ui.PulseText(l, Ui.Muted, Ui.Accent);
        pulse.Update(0);
        Ui.Scale = 1f;
    }

    void CleanupKit()
    {
        menuPainter.Dispose();
        glowPainter.Dispose();
        Ui.RealNow = () => Time.RealtimeSinceStartup;
    }

    /// <summary>The kit menu laid out and painted whole.</summary>
    [Benchmark]
    public bool KitMenu_FullPaint()
    {
        menu.InvalidateAll();
        menu.Update(now += 1 / 60.0);
        return menuPainter.Paint();
    }

    /// <summary>One frame of a screen with a glowing card: the glow's tick and the card's region painted.</summary>
    [Benchmark]
    public long GlowCard_Frame()
    {
        glow.Update(now += 1 / 60.0);
        glowPainter.Paint();
        return glowPainter.LastPaintedPixels;
    }

    /// <summary>The glow's 16 ms tick on its own (it only marks the glow for repaint): allocates nothing.</summary>
    [Benchmark]
    public bool GlowBorder_Tick()
    {
        glowOnly.Update(now += 0.017);
        return glowOnly.NeedsPaint;
    }

    /// <summary>The glow's drawing into a reused painter: 36 points, their lengths and 15 strokes.</summary>
    [Benchmark]
    public int GlowBorder_Draw()
    {
        now += 1 / 60.0;
        painter.Reset();
        border.Draw(painter, new Rect(0, 0, 380, 180));
        return painter.DrawCount;
    }

    /// <summary>The pulse's 33 ms tick (two style values), without paint: allocates nothing.</summary>
    [Benchmark]
    public bool PulseText_Tick()
    {
        pulse.Update(now += 0.034);
        return pulse.NeedsPaint;
    }
}
