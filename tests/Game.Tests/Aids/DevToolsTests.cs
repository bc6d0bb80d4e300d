/*
 * Checks the developer overlay and the ride recorder. The overlay tests take its layout and
 * surface cycling as plain functions, then read the labels really displayed in a running game. The
 * recorder tests put a bike on flat ground, capture rows and look at the comma-separated text.
 * Column positions are fixed by index here, so a column added or moved in BikeTelemetry needs the
 * same change in these tests.
 */
using System.Numerics;
using System.Text;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Game.Tests.Bike;
using Tarnhollow.Game.Tests.Game;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.Aids;

public class DebugHudTests
{
    [Fact]
    public void AWidePhoneLaysTheOverlayOutOnSevenHundredTwentyUnits()
    {
        // The height is brought to 720 units: 1080 / 720 = 1.5, and 2400 / 1.5 = 1600. Both
        // rectangles below are centred on 800, as 730 + 140 / 2 and 570 + 460 / 2.
        var (w, scale) = DebugHud.Layout(2400, 1080);
        Assert.Equal(1.5f, scale);
        Assert.Equal(1600f, w);
        Assert.Equal(new Engine.Ui.Rect(730, 70, 140, 40), DebugHud.TuningButton(w));
        Assert.Equal(new Engine.Ui.Rect(570, 120, 460, 420), DebugHud.TuningPanel(w));
    }

    /// <summary>
    /// HardDirt and Forest are the two ends of the cycle, so these rows step over the edge in both
    /// directions.
    /// </summary>
    [Theory]
    [InlineData(SurfaceType.Forest, 1, SurfaceType.HardDirt)]
    [InlineData(SurfaceType.HardDirt, -1, SurfaceType.Forest)]
    public void SurfacesCycleWithWrapAround(SurfaceType from, int dir, SurfaceType to) => Assert.Equal(to, DebugHud.Cycle(from, dir));

    /// <summary>
    /// None sits between the last surface and the first: Forest goes to null, and null goes on to
    /// HardDirt.
    /// </summary>
    [Theory]
    [InlineData(null, 1, SurfaceType.HardDirt)]
    [InlineData(null, -1, SurfaceType.Forest)]
    [InlineData(SurfaceType.Forest, 1, null)]
    public void TheStripeCyclesThroughNone(SurfaceType? from, int dir, SurfaceType? to) => Assert.Equal(to, DebugHud.CycleOptional(from, dir));

    [Fact]
    public void TheTelemetryHasSixLinesWithoutATiltSensorAndTheButtonOnlyOnThePracticeSlope()
    {
        using var f = new GameRootFixture();
        var g = f.Game;
        g.Session.Data.settings.showTelemetry = true;
        // A null mountain starts the practice slope, where the tuning button belongs.
        g.StartRide(null);
        f.Frames(3);
        var text = DebugHud.Telemetry(g, new StringBuilder());
        Assert.Equal(6, text.Split('\n').Length);
        Assert.StartsWith("Склон: ", text);
        Assert.Contains("Буксовка: 0%", text);
        var panel = Engine.Ui.Skia.UiLayer.Of(f.Scene).Panel;
        // Hidden labels stay in the tree, so the filter on IsDisplayed is what makes this a test
        // of what the player sees.
        var labels = panel.Root.Descendants().OfType<Engine.Ui.Label>().Where(l => l.IsDisplayed).Select(l => l.Text).ToList();
        Assert.Contains(Loc.T("Трасса…"), labels);
        Assert.Contains(labels, l => l.StartsWith("Склон: "));

        // On a real mountain the button has to go while the telemetry stays.
        g.StartRide(g.Session.Mountains[0]);
        f.Frames(3);
        labels = panel.Root.Descendants().OfType<Engine.Ui.Label>().Where(l => l.IsDisplayed).Select(l => l.Text).ToList();
        Assert.DoesNotContain(Loc.T("Трасса…"), labels);
        Assert.Contains(labels, l => l.StartsWith("Склон: "));
    }
}

public sealed class BikeTelemetryTests : BikeFixture
{
    /// <summary>
    /// Gives the wheel depths and the drag different values, so swapped columns would show up in
    /// the row.
    /// </summary>
    sealed class Water : Component, IBikeWaterState
    {
        public float FrontDepth => 0.1f;
        public float RearDepth => 0.2f;
        public float BodyDepth => 0f;
        public float DragForce => 12.5f;
    }

    static string[] LastRow(BikeTelemetry t)
    {
        // Only the line end is trimmed. A row without a label ends in a comma, and Split keeps the
        // empty last field, so the column count stays the same.
        var lines = t.ToString().TrimEnd('\n').Split('\n');
        return lines[^1].Split(',');
    }

    [Fact]
    public void ARowAtRestHasEveryColumnAndTheWater()
    {
        Flat();
        var bike = Bike();
        Seconds(1f);
        var t = new BikeTelemetry();
        t.Capture(bike, null, 1.25f, "start");
        Assert.StartsWith(BikeTelemetry.Header + "\n", t.ToString());
        var row = LastRow(t);
        // Columns 0 to 44 are numbers, with the water in 41 to 44, and column 45 is the label.
        Assert.Equal(46, row.Length);
        Assert.Equal("1.25", row[0]);
        Assert.Equal("0", row[2]); // the first capture is the start height
        Assert.Equal("start", row[45]);
        Assert.Equal("0", row[41]);
        // Wants plain numbers with a point and at most four decimals, which also rules out NaN,
        // exponents and a decimal comma from the machine's culture.
        Assert.All(row[..45], c => Assert.Matches(@"^-?\d+(\.\d{1,4})?$", c));

        // the bike's own wading reads dry here; a stand-in in its place gives the water columns
        if (bike.GetComponent<BikeWater>() is { } own) { Component.Destroy(own); Seconds(0.02f); }
        bike.AddComponent<Water>();
        var wet = new BikeTelemetry();
        wet.Capture(bike, null, 1.5f);
        row = LastRow(wet);
        // No label was passed to this capture, so the last field is empty.
        Assert.Equal(new[] { "0.1", "0.2", "0", "12.5", "" }, row[41..]);
        Assert.Equal(1, t.Rows);
    }

    [Fact]
    public void ABikeOnItsSideOrStandingOnEndGivesNumbersNotNaN()
    {
        Flat();
        var bike = Bike(rot: MathX.Euler(0, 0, 90));
        Seconds(0.1f);
        var t = new BikeTelemetry();
        t.Capture(bike, null, 0f);
        // pointing straight up: the heading on the ground plane cannot be normalised
        bike.Body.Rotation = MathX.Euler(-90, 0, 0);
        // Body and transform get the same rotation, so the capture meets one consistent pose
        // without a physics step.
        bike.Transform.Rotation = bike.Body.Rotation;
        t.Capture(bike, null, 0.1f);
        // Skips the header and the empty piece after the last line end.
        foreach (var line in t.ToString().Split('\n').Skip(1).Where(l => l.Length > 0))
            Assert.DoesNotContain("NaN", line);
        var path = Path.GetTempFileName();
        t.Write(path);
        Assert.Equal(t.ToString(), File.ReadAllText(path));
        File.Delete(path);
    }
}
