using BenchmarkDotNet.Attributes;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;

namespace Tarnhollow.Bench;

/// <summary>
/// UI paint at 1280×720: a menu-like screen of 300 elements with text laid out and painted whole, and a riding
/// HUD frame in which ten labels change (only their regions are painted and would be uploaded); and the UI kit's
/// screens (UiBench.Kit.cs).
/// </summary>
[MemoryDiagnoser]
public partial class UiBench
{
    Panel screen = null!, hud = null!;
    PanelPainter screenPainter = null!, hudPainter = null!;
    readonly List<Label> gauges = new();
    int tick;
    double now;

    static readonly Color Card = new(0.1f, 0.11f, 0.13f, 0.9f);

    /// <summary>30 cards of a title, a note, a badge and six more boxes and texts: 300 elements.</summary>
    internal static void BuildScreen(VisualElement root)
    {
        root.Style.FlexDirection = FlexDirection.Row;
        root.Style.FlexWrap = Wrap.Wrap;
        root.Style.SetPadding(10);
        string[] names = ["Подъём", "Summit", "山頂", "정상", "Gipfel", "Sommet"];
        for (int i = 0; i < 30; i++)
        {
            var card = new VisualElement();
            card.Style.Width = 200; card.Style.Height = 130;
            card.Style.SetMargin(4); card.Style.SetPadding(8);
            card.Style.BackgroundColor = Card;
            card.Style.SetBorderRadius(12);
            card.Style.BorderBottomWidth = 1; card.Style.BorderBottomColor = new Color(1, 1, 1, 0.22f);
            var title = new Label($"{names[i % names.Length]} {i + 1}") { Style = { FontSize = 18, FontStyle = FontStyle.Bold } };
            var note = new Label("Крутой склон, корни и камни — 1\u00A0240 м") { Style = { FontSize = 12, Color = new Color(1, 1, 1, 0.62f) } };
            var row = new VisualElement { Style = { FlexDirection = FlexDirection.Row, MarginTop = 6 } };
            for (int k = 0; k < 3; k++)
            {
                var chip = new VisualElement { Style = { Width = 40, Height = 18, MarginRight = 4, BackgroundColor = new Color(1, 0.478f, 0.102f, 1) } };
                chip.Style.SetBorderRadius(9);
                chip.Add(new Label("★" + k) { Style = { FontSize = 10, TextAlign = TextAnchor.MiddleCenter, FlexGrow = 1 } });
                row.Add(chip);
            }
            card.Add(title);
            card.Add(note);
            card.Add(row);
            root.Add(card);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Time.Reset();
        Scene.Current = new Scene();
        screen = new Panel(1280, 720);
        BuildScreen(screen.Root);
        screenPainter = new PanelPainter(screen);
        screen.Update(0);
        screenPainter.Paint();

        hud = new Panel(1280, 720);
        BuildScreen(hud.Root);
        var layer = new VisualElement { Style = { Position = Position.Absolute, Left = 0, Top = 0, Right = 0, Bottom = 0 }, PickingMode = PickingMode.Ignore };
        for (int i = 0; i < 10; i++)
        {
            var l = new Label("0") { Style = { Position = Position.Absolute, Left = 40 + i * 120, Top = 660, FontSize = 28, FontStyle = FontStyle.Bold, Color = Color.White } };
            l.Style.TextShadow = new TextShadow(new(1, 1), 2, new Color(0, 0, 0, 0.6f));
            gauges.Add(l);
            layer.Add(l);
        }
        hud.Root.Add(layer);
        hudPainter = new PanelPainter(hud);
        hud.Update(0);
        hudPainter.Paint();
        SetupKit();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        screenPainter.Dispose();
        hudPainter.Dispose();
        CleanupKit();
    }

    /// <summary>Everything laid out and painted (texts stay shaped from the frame before).</summary>
    [Benchmark]
    public bool Screen300_FullPaint()
    {
        screen.InvalidateAll();
        screen.Update(now += 1 / 60.0);
        return screenPainter.Paint();
    }

    /// <summary>The first frame of a freshly built screen: elements made, texts shaped, laid out, painted.</summary>
    [Benchmark]
    public bool Screen300_BuildAndFirstPaint()
    {
        var p = new Panel(1280, 720);
        BuildScreen(p.Root);
        using var painter = new PanelPainter(p);
        p.Update(0);
        return painter.Paint();
    }

    /// <summary>A riding HUD frame: ten labels show new numbers; only their regions are painted.</summary>
    [Benchmark]
    public long Hud_TenLabelsChange()
    {
        tick++;
        for (int i = 0; i < gauges.Count; i++) gauges[i].Text = ((tick * 7 + i * 13) % 1000).ToString();
        hud.Update(now += 1 / 60.0);
        hudPainter.Paint();
        return hudPainter.LastPaintedPixels;
    }
}
