using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Engine.Rendering.Gl;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.UI;

namespace Tarnhollow.Bench;

/// <summary>
/// UI paint at 1280×720: a menu-like screen of 300 elements with text laid out and painted whole, and a riding
/// HUD frame in which ten labels change (only their regions are painted and would be uploaded), a frame of
/// the six ride controls all animating at once; and the UI kit's screens (UiBench.Kit.cs).
/// </summary>
[MemoryDiagnoser]
public partial class UiBench
{
    Panel screen = null!, hud = null!, ride = null!;
    PanelPainter screenPainter = null!, hudPainter = null!, ridePainter = null!;
    BrakePedal pedal = null!;
    ShiftLever lever = null!;
    GearDrum drum = null!;
    BalanceIndicator gauge = null!;
    ThrottleGrip grip = null!;
    TalkButton talk = null!;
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

        ride = new Panel(1280, 720);
        pedal = Put(ride, new BrakePedal(), 28, 414, 160, 72);
        lever = Put(ride, new ShiftLever { swipeThreshold = 22 }, 140, 112, 130, 70);
        drum = Put(ride, new GearDrum(5, 36, 20), 28, 112, 33.12f, 36);
        gauge = Put(ride, new BalanceIndicator(), 30, 330, 230, 360);
        grip = Put(ride, new ThrottleGrip(), 1000, 560, 240, 110);
        talk = Put(ride, new TalkButton(96) { Active = true }, 1150, 24, 96, 96);
        ridePainter = new PanelPainter(ride);
        ride.Update(0);
        ridePainter.Paint();
        SetupKit();
    }

    static T Put<T>(Panel p, T e, float left, float top, float w, float h) where T : VisualElement
    {
        e.Style.Position = Position.Absolute;
        e.Style.Left = left;
        e.Style.Top = top;
        e.Style.Width = w;
        e.Style.Height = h;
        p.Root.Add(e);
        return e;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        screenPainter.Dispose();
        hudPainter.Dispose();
        ridePainter.Dispose();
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

    /// <summary>
    /// A riding frame with every control moving: pedal swinging, lever springing back, drum rolling, the gauge's
    /// dot wandering, the grip turning, the talk button's level arc; returns the painted (dirty) area in pixels.
    /// </summary>
    [Benchmark]
    public long Ride_SixControlsAnimate()
    {
        Animate();
        ride.Update(now += 0.016);
        ridePainter.Paint();
        return ridePainter.LastPaintedPixels;
    }

    /// <summary>The same frame's setters and 16 ms ticks alone, without painting: should allocate nothing.</summary>
    [Benchmark]
    public float Ride_SixControlsTickAndSet()
    {
        Animate();
        pedal.Tick();
        lever.Tick();
        drum.Tick();
        gauge.Tick();
        talk.Tick();
        return pedal.Position + drum.Shown;
    }

    void Animate()
    {
        tick++;
        float t = tick / 60f;
        pedal.Applied = (tick / 20) % 2;
        if (tick % 30 == 0) lever.Kick(1);
        drum.Set((tick / 40) % 6);
        gauge.Lateral = MathF.Sin(t * 2.1f);
        gauge.ForeAft = MathF.Cos(t * 1.7f);
        grip.Throttle = 0.5f + 0.5f * MathF.Sin(t * 3);
        talk.Level = 0.5f + 0.5f * MathF.Sin(t * 5);
    }
}

/// <summary>
/// The 3D throttle grip's render and read-back in a real window (run under xvfb-run): each call turns the grip
/// fully open or closed, so every one renders; times and bytes allocated per render after warm-up.
/// </summary>
static class GripViewRender
{
    public const string Usage = "--grip-view [--frames N] [--graphics low|medium|high]";

    public static int Run(string[] args)
    {
        int frames = 200;
        string tier = "low";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--graphics" && i + 1 < args.Length) tier = args[++i];
            else { Console.Error.WriteLine("usage: " + Usage); return 2; }
        }
        var quality = QualitySettings.ForTier(tier);
        if (quality == null) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        Time.Reset();
        var s = new Scene();
        Scene.Current = s;
        using var host = new SdlHost("Tarnhollow grip view", 320, 200, s);
        QualitySettings.Current = quality;
        GlRenderer.Attach(s, host.Device);
        var view = ThrottleGripView.Make(false);
        var times = new List<double>(frames);
        long allocated = 0;
        var clock = new Stopwatch();
        for (int i = 0; i < 20 + frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            view.Render(i % 2, 0);
            host.Device.Gl.Finish();
            double ms = clock.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i < 20) continue;
            times.Add(ms);
            allocated += bytes;
        }
        times.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"renderer: {host.Device.Renderer}");
        Console.WriteLine(string.Format(inv, "grip view render + read-back ({0}): median {1:0.00} ms, p95 {2:0.00} ms, {3:0} bytes allocated a render",
            quality.Name, times[times.Count / 2], times[(int)(times.Count * 0.95)], allocated / (double)frames));
        return 0;
    }
}
