/*
 * Tests the brake pedal, shift lever, gear drum, balance gauge, throttle grip and talk button.
 * Touch and animation tests Place a control under a shared parent, feed it pointer events or
 * Ticks, and read its state back. Drawing tests pass the control's Draw to Paint, often with no
 * panel at all, and pick out recorded shapes by index, colour or stroke. Drawn(i) follows paint
 * order, so reordering the draws inside a control breaks the index-based checks. Repaints is
 * compared across idle ticks to show that a control at rest asks for no more painting.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI.Kit;

/// <summary>The ride's touch controls and gauges on a panel whose clock the test drives, one 16 ms tick a frame.</summary>
public abstract class RideFixture : KitFixture
{
    /// <summary>A parent that notes every press the control lets through.</summary>
    protected readonly VisualElement parent = new("parent");
    /// <summary>
    /// Pointer ids in order of arrival. A press that a control takes for itself does not show up
    /// here; one it ignores bubbles up and does.
    /// </summary>
    protected readonly List<int> passedDowns = new();

    /// <summary>
    /// The parent is as large as the panel, so controls placed at (100, 100) lie well inside it and
    /// receive pointer positions taken from their own bounds.
    /// </summary>
    protected RideFixture()
    {
        parent.Style.Width = 1280;
        parent.Style.Height = 720;
        parent.RegisterCallback<PointerDownEvent>(e => passedDowns.Add(e.PointerId));
        Show(parent);
    }

    /// <summary>
    /// The update after adding is what gives the control its WorldBound; Centre would have nothing
    /// to measure before it.
    /// </summary>
    protected T Place<T>(T e, float w, float h) where T : VisualElement
    {
        e.Style.Position = Position.Absolute;
        e.Style.Left = 100;
        e.Style.Top = 100;
        e.Style.Width = w;
        e.Style.Height = h;
        parent.Add(e);
        panel.Update(now);
        return e;
    }

    protected void Ticks(int n)
    {
        for (int i = 0; i < n; i++) Frame(0.016);
    }

    protected static Vector2 Centre(VisualElement e)
    {
        var b = e.WorldBound;
        return new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
    }

    /// <summary>
    /// Compares each channel, alpha included, because blended colours carry rounding errors that
    /// exact equality would reject.
    /// </summary>
    protected static void Near(Color want, Color got, float eps = 1e-4f)
    {
        Assert.True(MathF.Abs(want.R - got.R) < eps && MathF.Abs(want.G - got.G) < eps && MathF.Abs(want.B - got.B) < eps
            && MathF.Abs(want.A - got.A) < eps, $"{want} ≠ {got}");
    }

    /// <summary>
    /// Moves only red, green and blue towards g and keeps the alpha of c, so a tint changes the hue
    /// of a shape but not how solid it is.
    /// </summary>
    protected static Color Toward(Color c, Color g, float t) =>
        new(c.R + (g.R - c.R) * t, c.G + (g.G - c.G) * t, c.B + (g.B - c.B) * t, c.A);

    /// <summary>
    /// Yields shapes in paint order, the first one lowest in the picture. Tests that take the first
    /// match rely on that.
    /// </summary>
    protected static IEnumerable<DrawnShape> Draws(Painter2D p)
    {
        for (int i = 0; i < p.DrawCount; i++) yield return p.Drawn(i);
    }
}

public class FlashRuleTests : RideFixture
{
    // every control but the grip keeps a fall to 0; the grip drops it as any small change
    public static TheoryData<string, float[], float, int> Cases()
    {
        var d = new TheoryData<string, float[], float, int>();
        foreach (var kind in new[] { "pedal", "lever", "drum", "gauge", "grip" })
        {
            d.Add(kind, [0.005f], 0, 0);
            d.Add(kind, [0.5f, 0.505f], 0.5f, 1);
            d.Add(kind, [2f], 1, 1);
            // 0.005 is far from 0.5, so it is stored and repainted. The last step to 0 is as small
            // as the 0.005 dropped in the first row, yet it must land, or a faint tint would stay
            // on after the flash ends.
            d.Add(kind, [0.5f, 0.005f, 0f], kind == "grip" ? 0.005f : 0f, kind == "grip" ? 2 : 3);
        }
        return d;
    }

    [Theory, MemberData(nameof(Cases))]
    public void SmallChangesAreDroppedAndAFallToZeroLands(string kind, float[] sets, float stored, int repaints)
    {
        RideWidget w = kind switch
        {
            "pedal" => new BrakePedal(),
            "lever" => new ShiftLever(),
            "drum" => new GearDrum(5, 36, 20),
            "gauge" => new BalanceIndicator(),
            _ => new ThrottleGrip(),
        };
        foreach (var v in sets)
            switch (w)
            {
                // SteelControl covers both the pedal and the lever, which share its Flash.
                case SteelControl s: s.Flash = v; break;
                case GearDrum g: g.Flash = v; break;
                case BalanceIndicator b: b.Flash = v; break;
                case ThrottleGrip t: t.Flash = v; break;
            }
        // Flash cannot be negative in any row, so the fallback of -1 fails the comparison if a new
        // kind is added without its own arm.
        float got = w switch { SteelControl s => s.Flash, GearDrum g => g.Flash, BalanceIndicator b => b.Flash, ThrottleGrip t => t.Flash, _ => -1 };
        Assert.Equal(stored, got, 5);
        Assert.Equal(repaints, w.Repaints);
    }

    [Fact]
    public void ThePulseStartsAtZeroAndTheGlowIsWarm()
    {
        Time.Reset();
        Assert.Equal(0f, ControlsTour.FlashPulse, 5);
        Assert.Equal(new Color(1, 0.74f, 0.42f, 1), ControlsTour.FlashGlow);
    }
}

public class BrakePedalTests : RideFixture
{
    [Fact]
    public void TheArmTakesFourTicksInAndSevenOutAndThenRests()
    {
        var pedal = Place(new BrakePedal(), 160, 72);
        pedal.Applied = 1;
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { Ticks(1); seen.Add(pedal.Position); }
        pedal.Applied = 0;
        for (int i = 0; i < 7; i++) { Ticks(1); seen.Add(pedal.Position); }
        // The arm moves in by 0.25 a tick and out by 0.15. The seventh step out would go from 0.1
        // to -0.05 and stops at 0, after which the three extra ticks must not repaint.
        float[] want = [0.25f, 0.5f, 0.75f, 1, 0.85f, 0.7f, 0.55f, 0.4f, 0.25f, 0.1f, 0];
        for (int i = 0; i < want.Length; i++) Assert.Equal(want[i], seen[i], 4);
        int before = pedal.Repaints;
        Ticks(3);
        Assert.Equal(before, pedal.Repaints);
        Assert.Equal(0f, pedal.Held);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.7f)]
    public void TheBrakeGivenSwingsThePedalAndGlowsRedWithoutHoldingIt(float applied)
    {
        var pedal = Place(new BrakePedal(), 160, 72);
        pedal.Applied = applied;
        Ticks(4);
        Assert.Equal(1f, pedal.Position);
        // Applied keeps the value as given, even 1.7, while Position stops at 1. Held stays 0
        // because it follows a finger on the pedal, not the brake being given.
        Assert.Equal(applied, pedal.Applied);
        Assert.Equal(0f, pedal.Held);
        var p = Paint(pedal.Draw, new Rect(0, 0, 160, 72));
        var glow = p.Drawn(0);
        Near(BrakePedal.RedGlow, glow.Color);
        Assert.Equal(2 * 24 * 1.6f, glow.Bounds.Width, 1);
    }

    [Fact]
    public void OneFingerHoldsItAndASecondPassesOnToTheParent()
    {
        var pedal = Place(new BrakePedal(), 160, 72);
        var at = Centre(pedal);
        panel.PointerDown(1, at);
        Assert.Equal(1f, pedal.Held);
        Assert.Same(pedal, panel.GetCapture(1));
        Assert.Empty(passedDowns);
        // The pedal already belongs to pointer 1, so it leaves pointer 2 alone: the press reaches
        // the parent, and lifting pointer 2 does not let go of the brake.
        panel.PointerDown(2, at);
        Assert.Equal([2], passedDowns);
        panel.PointerUp(2, at);
        Assert.Equal(1f, pedal.Held);
        panel.PointerUp(1, at);
        Assert.Equal(0f, pedal.Held);
        Assert.Null(panel.GetCapture(1));
    }

    [Fact]
    public void AForeignCancelAndADetachLetGo()
    {
        var pedal = Place(new BrakePedal(), 160, 72);
        var at = Centre(pedal);
        panel.PointerDown(1, at);
        panel.PointerDown(2, at);
        // Cancelling any pointer on the pedal ends the hold, even one that never held it, and the
        // capture of pointer 1 goes too. The brake then cannot stick on when touches are
        // interrupted.
        panel.PointerCancel(2);
        Assert.Equal(0f, pedal.Held);
        Assert.Null(panel.GetCapture(1));
        panel.PointerUp(1, at);

        panel.PointerDown(3, at);
        Assert.Equal(1f, pedal.Held);
        pedal.RemoveFromHierarchy();
        Assert.Equal(0f, pedal.Held);
        // Detaching has already let go, so this second call has neither hold nor panel and must
        // pass quietly.
        pedal.Release(); // off the panel: only the fields reset
        Assert.Equal(0f, pedal.Held);
    }

    [Fact]
    public void AFaintFlashTintsTheSteelWithoutAHaloAndTheGlowNeedsMoreThanAPinch()
    {
        var pedal = new BrakePedal { Flash = 0.01f };
        var r = new Rect(0, 0, 160, 72);
        var p = Paint(pedal.Draw, r);
        Assert.DoesNotContain(Draws(p), d => d.Color.R == Ui.Accent.R && d.Color.G == Ui.Accent.G);
        // 16 draws of shadow, then the lit arm's body
        Near(Toward(SteelControl.Steel, ControlsTour.FlashGlow, 0.006f), p.Drawn(16).Color, 1e-5f);
        Near(SteelControl.Shadow, p.Drawn(0).Color);

        pedal.Flash = 0.5f;
        Assert.Equal(Ui.Accent.WithAlpha(0.5f * 0.08f), Paint(pedal.Draw, r).Drawn(0).Color);

        // The halo is also painted first, so the flash has to be off before draw 0 can tell
        // whether the red glow is there. The glow starts just above a Position of 0.05, not at it.
        pedal.Flash = 0;
        pedal.Position = 0.05f;
        Assert.Equal(SteelControl.Shadow, Paint(pedal.Draw, r).Drawn(0).Color);
        pedal.Position = 0.051f;
        Assert.Equal(BrakePedal.RedGlow.R, Paint(pedal.Draw, r).Drawn(0).Color.R);

        Assert.Equal(0, Paint(pedal.Draw, new Rect(0, 0, 19, 72)).DrawCount);
    }
}

public class ShiftLeverTests : RideFixture
{
    /// <summary>
    /// Every shift raised by the lever, +1 for up and -1 for down. Drags add to it, so a repeated
    /// shift shows as an extra entry.
    /// </summary>
    readonly List<int> shifts = new();
    ShiftLever lever = null!;
    Vector2 start;

    /// <summary>
    /// Must run before Move or any press: it sets the lever and the start point they use. The
    /// threshold is fixed at 22 px so the tilts below are plain fractions of 22.
    /// </summary>
    ShiftLever Lever()
    {
        lever = Place(new ShiftLever { swipeThreshold = 22 }, 130, 70);
        lever.Shifted += shifts.Add;
        start = Centre(lever);
        return lever;
    }

    /// <summary>
    /// The distance is measured from the start point, not from the last move, and is subtracted
    /// because y grows downwards. Move(60) then Move(-30) ends 30 px below the start.
    /// </summary>
    void Move(float up) => panel.PointerMove(0, start - new Vector2(0, up));

    [Fact]
    public void JustShortOfTheThresholdTiltsWithoutShiftingAndSpringsBack()
    {
        Lever();
        panel.PointerDown(0, start);
        Move(21);
        Assert.Equal(21f / 22f, lever.Position, 5);
        Assert.Empty(shifts);
        panel.PointerUp(0, start);
        // The spring takes back 0.12 a tick, so a tilt of 0.955 is home after eight; nine covers
        // it.
        Ticks(9);
        Assert.Equal(0f, lever.Position);
    }

    [Fact]
    public void ADragShiftsOnceAtTheThresholdWhateverFollows()
    {
        Lever();
        panel.PointerDown(0, start);
        Move(22);
        Assert.Equal([1], shifts);
        Assert.Equal(1f, lever.Position);
        Move(60);
        // Crossing the threshold the other way still tilts the lever fully, but this drag has
        // spent its one shift. A new press is needed before -22 can give -1.
        Move(-30);
        Assert.Equal(-1f, lever.Position);
        Assert.Equal([1], shifts);
        panel.PointerUp(0, start);

        panel.PointerDown(0, start);
        Move(-22);
        Assert.Equal([1, -1], shifts);
        panel.PointerUp(0, start);
    }

    [Fact]
    public void ASecondFingerPassesOnAndACancelEndsTheDrag()
    {
        Lever();
        panel.PointerDown(0, start);
        panel.PointerDown(1, start);
        Assert.Equal([1], passedDowns);
        // 40 px is well past the threshold, so a shift here would mean the lever followed a finger
        // that does not own the drag.
        panel.PointerMove(1, start - new Vector2(0, 40));
        Assert.Empty(shifts);
        panel.PointerCancel(1);
        Assert.False(lever.Dragging);
        Move(40);
        Assert.Empty(shifts);
    }

    [Theory]
    [InlineData(5, 1f)]
    [InlineData(-3, -1f)]
    [InlineData(0, 0f)]
    public void AKickThrowsTheLeverToTheSignOfTheShift(int direction, float position)
    {
        Lever().Kick(direction);
        Assert.Equal(position, lever.Position);
    }

    [Fact]
    public void AKickDuringADragLastsUntilTheNextMoveAndNothingSpringsBackMeanwhile()
    {
        Lever();
        panel.PointerDown(0, start);
        Move(5);
        lever.Kick(-1);
        // The spring rests while a finger is down, so the kicked position holds. The next move
        // sets the tilt from the finger again: 11 / 22 = 0.5.
        Ticks(3);
        Assert.Equal(-1f, lever.Position);
        Move(11);
        Assert.Equal(0.5f, lever.Position, 5);
    }

    [Fact]
    public void FromFullTiltNineTicksBringItExactlyHomeAndTheTenthPaintsNothing()
    {
        Lever().Kick(1);
        Ticks(8);
        // 1 - 8 × 0.12 = 0.04. The ninth tick would overshoot to -0.08, so it is cut to exactly 0
        // and the lever can stop repainting.
        Assert.Equal(0.04f, lever.Position, 4);
        Ticks(1);
        Assert.Equal(0f, lever.Position);
        int before = lever.Repaints;
        Ticks(1);
        Assert.Equal(before, lever.Repaints);
        Assert.Equal(0, Paint(lever.Draw, new Rect(0, 0, 130, 19)).DrawCount);
    }
}

public class GearDrumTests : RideFixture
{
    [Fact]
    public void SetClampsAndAGearlessDrumHoldsOnlyN()
    {
        // Digits holds N at index 0 and then one label per gear, so valid targets run from 0 to 5.
        // With no gears only N remains. The drum's width is 0.92 of its height of 36.
        var drum = new GearDrum(5, 36, 20);
        drum.Set(-1);
        Assert.Equal(0, drum.Target);
        drum.Set(99);
        Assert.Equal(5, drum.Target);
        var none = new GearDrum(0, 36, 20);
        Assert.Equal("N", Assert.Single(none.Digits).Text);
        Near(GearDrum.Neutral, none.Digits[0].Style.Color!.Value);
        Assert.Equal(0.92f * 36, drum.Style.Width.Value, 4);
    }

    [Fact]
    public void RollingFromNToTwoCoversTwentyEightPercentATick()
    {
        var drum = Place(new GearDrum(5, 36, 20), 33.12f, 36);
        drum.Set(2);
        Ticks(1);
        // Each tick covers 28% of what is left: 2 × 0.28 = 0.56, then 0.56 + 1.44 × 0.28 = 0.9632.
        Assert.Equal(0.56f, drum.Shown, 4);
        Ticks(1);
        Assert.Equal(0.9632f, drum.Shown, 4);
        // The opacities fit 1.1 - 0.9 × the distance from the shown position, capped at 1. N is
        // 0.9632 away and gets 0.233; gear 2 is 1.0368 away and gets 0.167; gear 1 is close enough
        // to be solid.
        Assert.Equal(0.233f, drum.Digits[0].Style.Opacity, 3);
        Assert.Equal(1f, drum.Digits[1].Style.Opacity, 3);
        Assert.Equal(0.167f, drum.Digits[2].Style.Opacity, 3);
        // One gear is 36 px of travel, and the column starts 0.08 of that higher: -2.88 - 34.68 =
        // -37.56.
        Assert.Equal(-0.08f * 36 - 0.9632f * 36, drum.Column.Style.Top.Value, 2);
    }

    [Fact]
    public void NToFiveTakesTwentyFourTicksAndThenNothingMoves()
    {
        var drum = Place(new GearDrum(5, 36, 20), 33.12f, 36);
        drum.Set(5);
        int ticks = 0;
        // Covering 28% of the rest would only creep towards 5, so the drum has to snap at the end.
        // About 5 × 0.72²³ = 0.0026 is left after 23 ticks, and the next one lands. The cap of 100
        // keeps a drum that never lands from hanging the test.
        while (drum.Shown != 5 && ticks < 100) { Ticks(1); ticks++; }
        Assert.Equal(24, ticks);
        var top = drum.Column.Style.Top;
        drum.Set(5);
        Ticks(3);
        Assert.Equal(top, drum.Column.Style.Top);
        // Rolling moves the column through its style, so the drum's own picture is not repainted
        // even once.
        Assert.Equal(0, drum.Repaints);
    }

    [Fact]
    public void TheRimTakesTheGlowAndWidensWithTheFlash()
    {
        var drum = new GearDrum(5, 36, 20) { Flash = 1 };
        var r = new Rect(0, 0, 33, 36);
        var p = Paint(drum.Draw, r);
        var rim = Draws(p).Single(d => d.Stroke);
        Near(ControlsTour.FlashGlow, rim.Color);
        Assert.Equal(3.5f, rim.Width, 4);
        Assert.Equal(Ui.Accent.WithAlpha(0.09f), p.Drawn(0).Color);

        drum.Flash = 0.01f;
        p = Paint(drum.Draw, r);
        rim = Draws(p).Single(d => d.Stroke);
        Assert.Equal(GearDrum.Bezel, p.Drawn(0).Color);
        Near(Color.Lerp(GearDrum.BezelLight, ControlsTour.FlashGlow, 0.01f), rim.Color);
        // The rim is 1.5 + 2 × Flash wide: 3.5 at full flash, 1.52 here. At 0.01 there is no halo
        // either, so the bezel is the first draw.
        Assert.Equal(1.52f, rim.Width, 4);

        Assert.Equal(0, Paint(drum.Draw, new Rect(0, 0, 7, 36)).DrawCount);
    }
}

public class BalanceIndicatorTests : RideFixture
{
    static readonly Rect Box = new(0, 0, 230, 360);

    [Fact]
    public void SettersClampAndSkipSmallOrSameValues()
    {
        var g = new BalanceIndicator { ForeAft = 2, Lateral = -3 };
        Assert.Equal(1f, g.ForeAft);
        Assert.Equal(-1f, g.Lateral);
        g.ForeAft = 0.302f;
        int before = g.Repaints;
        // A change of 0.002 is too small to store. Active is already false, so setting it to false
        // must not repaint either.
        g.ForeAft = 0.3f;
        Assert.Equal(0.302f, g.ForeAft);
        g.Active = false;
        Assert.Equal(before, g.Repaints);
        g.Active = true;
        Assert.Equal(before + 1, g.Repaints);
    }

    [Fact]
    public void AtFullFlashTheLinesTakeTheGlowAndTheTankTheAccent()
    {
        var g = new BalanceIndicator { Flash = 1 };
        var p = Paint(g.Draw, Box);
        var glow = ControlsTour.FlashGlow;
        // These colours are static and set by each Draw, so they have to be read right after the
        // paint they belong to. The lines take the glow's hue but each its own alpha.
        Near(glow.WithAlpha(1f), BalanceIndicator.Line);
        Near(glow.WithAlpha(0.75f), BalanceIndicator.Soft);
        Near(glow.WithAlpha(0.35f), BalanceIndicator.Dim);
        Near(glow.WithAlpha(0.9f), BalanceIndicator.RubberEdge);
        Near(Ui.Accent.WithAlpha(0.7f), BalanceIndicator.Tank);
        // the tyre fill never changes
        Assert.Contains(Draws(p), d => !d.Stroke && d.Color == new Color(0.05f, 0.05f, 0.06f, 0.75f));
        // another gauge without flash paints in the base colours again
        Paint(new BalanceIndicator().Draw, Box);
        Near(new Color(1, 1, 1, 0.6f), BalanceIndicator.Line);
    }

    [Fact]
    public void FullRightLockPutsTheDotOnTheEdgeAndTurnsTheBar()
    {
        var g = new BalanceIndicator { Lateral = 1 };
        var p = Paint(g.Draw, Box);
        float r = 0.085f * 230;
        var discs = Draws(p).Where(d => !d.Stroke && d.Color.R == Ui.Accent.R && d.Color.G == Ui.Accent.G).ToList();
        // The halo is painted before the dot, so it is the first filled accent shape. Its radius
        // is 2.8 × 19.55 = 54.7 px, and its centre is at 0.8 × 230 = 184.
        var halo = discs[0];
        Assert.Equal(2 * 2.8f * r, halo.Bounds.Width, 1);
        Assert.Equal(0.8f * 230, halo.Bounds.X + halo.Bounds.Width / 2, 1);
        // the handlebar: 0.92w long, turned 16° clockwise
        var bar = Draws(p).Single(d => d.Stroke && MathF.Abs(d.Width - 1.8f * 3.22f) < 0.01f);
        // The bounds of a line leave out its stroke width, so the height comes from the turn
        // alone: 211.6 × sin 16° = 58.3 px.
        Assert.Equal(0.92f * 230 * MathF.Sin(16 * MathF.PI / 180), bar.Bounds.Height, 1);
    }

    [Fact]
    public void TheTrailLagsEighteenPercentATickAndVanishesOnceItCatchesUp()
    {
        var g = Place(new BalanceIndicator(), 230, 360);
        g.ForeAft = 1;
        Ticks(1);
        // The trail covers 18% of the gap each tick: 0.18, then 0.18 + 0.82 × 0.18 = 0.3276.
        Assert.Equal(0.18f, g.Trail.Y, 4);
        Ticks(1);
        Assert.Equal(0.3276f, g.Trail.Y, 4);
        bool Trail() => Draws(Paint(g.Draw, Box)).Any(d => d.Stroke && d.Color == Ui.Accent.WithAlpha(0.35f));
        Assert.True(Trail());
        Ticks(80);
        Assert.False(Trail());
        int before = g.Repaints;
        Ticks(2);
        Assert.Equal(before, g.Repaints);
        Assert.Equal(0, Paint(g.Draw, new Rect(0, 0, 9, 400)).DrawCount);
    }
}

public class ThrottleGripTests : RideFixture
{
    static List<DrawnShape> Ribs(Painter2D p) => Draws(p).Where(d => d.Stroke && d.Color.R == 0.05f).ToList();

    [Fact]
    public void ThrottleClampsAndSkipsTinyMoves()
    {
        var g = new ThrottleGrip { Throttle = 1.5f };
        Assert.Equal(1f, g.Throttle);
        g.Throttle = 0.5f;
        int before = g.Repaints;
        g.Throttle = 0.501f;
        Assert.Equal(0.5f, g.Throttle);
        Assert.Equal(before, g.Repaints);
        // pressed is a bare value that asks for no repaint by itself; it shows the next time the
        // grip is painted.
        g.pressed = 1;
        Assert.Equal(before, g.Repaints);
    }

    [Theory]
    [InlineData(0f, new[] { 12, 13, 14, 0, 1, 2, 3 })]
    [InlineData(1f, new[] { 8, 9, 10, 11, 12, 13, 14, 0 })]
    public void TheVisibleRibsRollWithTheThrottle(float throttle, int[] visible)
    {
        var g = new ThrottleGrip { Throttle = throttle };
        var ribs = Ribs(Paint(g.Draw, new Rect(0, 0, 300, 100)));
        float cy = 50, r = 21;
        // 15 ribs stand 24° apart and full throttle turns them by 80°. At 0, rib 4 is at 96° and
        // hidden behind the grip; at 1, rib 8 comes to 272°, which is -88°, and just shows. Both
        // lists are sorted, so draw order does not matter.
        var want = visible.Select(j => cy + r * MathF.Sin((throttle * 80 + j * 24) * MathF.PI / 180)).Order().ToArray();
        var got = ribs.Select(d => d.Bounds.Y).Order().ToArray();
        Assert.Equal(want.Length, got.Length);
        for (int i = 0; i < want.Length; i++) Assert.Equal(want[i], got[i], 3);
    }

    [Theory]
    [InlineData(300, 100, 42)]
    [InlineData(100, 300, 60)]
    public void TheDiameterIsBoundByTheShorterFit(float w, float h, float d)
    {
        var p = Paint(new ThrottleGrip().Draw, new Rect(0, 0, w, h));
        // The diameters fit the smaller of 0.42 × height and 0.6 × width: 42 against 180, then 126
        // against 60. The first shape is 2.36 radii high.
        Assert.Equal(2.36f * d / 2, p.Drawn(0).Bounds.Height, 3);
    }

    [Fact]
    public void NarrowGripsHaveNoGroovesAndPressMarksShowOnlyWhenPressed()
    {
        static bool Grooves(Painter2D p) => Draws(p).Any(d => d.Stroke && d.Color == new Color(0, 0, 0, 0.18f));
        Assert.True(Grooves(Paint(new ThrottleGrip().Draw, new Rect(0, 0, 300, 100))));
        Assert.False(Grooves(Paint(new ThrottleGrip().Draw, new Rect(0, 0, 20, 100))));
        var g = new ThrottleGrip();
        Assert.DoesNotContain(Draws(Paint(g.Draw, new Rect(0, 0, 300, 100))), d => d.Stroke && d.Width == 3);
        g.pressed = 1;
        Assert.Contains(Draws(Paint(g.Draw, new Rect(0, 0, 300, 100))), d => d.Stroke && d.Width == 3 && d.Color == Ui.Accent.WithAlpha(0.6f));
        Assert.Equal(0, Paint(g.Draw, new Rect(0, 0, 9, 200)).DrawCount);
    }

    [Fact]
    public void TheHousingShadeRunsDarkToClearToDarkerWithAHighlightAboveTheMiddle()
    {
        var p = new Painter2D();
        ThrottleGrip.Shade(p, new Rect(0, 0, 50, 120), 0.45f, 0.95f);
        var black = Draws(p).Where(d => d.Color.R == 0).ToList();
        var white = Draws(p).Where(d => d.Color.R == 1).ToList();
        // Clear bands are still painted with zero alpha, so all 12 are counted. Bands 3 to 6 are
        // the clear middle.
        Assert.Equal(12, black.Count);
        Assert.Equal(0.133f, black[0].Color.A, 3);
        Assert.Equal(0.197f, black[11].Color.A, 3);
        Assert.All(black.Skip(3).Take(4), d => Assert.Equal(0f, d.Color.A, 4));
        Assert.Equal(0.106f, white.Max(d => d.Color.A), 3);
    }
}

public class TalkButtonTests : RideFixture
{
    [Fact]
    public void TheFirstFingerHoldsAndOnlyItsLiftReleases()
    {
        var b = Place(new TalkButton(96), 96, 96);
        var at = Centre(b);
        panel.PointerDown(1, at);
        panel.PointerDown(2, at);
        Assert.Equal([2], passedDowns);
        panel.PointerUp(2, at);
        Assert.True(b.Held);
        panel.PointerUp(1, at);
        Assert.False(b.Held);
        Assert.Null(panel.GetCapture(1));

        panel.PointerDown(1, at);
        panel.PointerDown(2, at);
        // A cancel of the second finger ends the first one's hold, just as on the pedal, so the
        // button cannot stay held after an interrupted touch.
        panel.PointerCancel(2);
        Assert.False(b.Held);
        panel.PointerUp(1, at);

        panel.PointerDown(3, at);
        b.RemoveFromHierarchy();
        Assert.False(b.Held);
    }

    [Fact]
    public void RecordingDrawsARingAndALevelArcThatFadeInNineTicks()
    {
        var b = Place(new TalkButton(96), 96, 96);
        var r = new Rect(0, 0, 96, 96);
        b.Active = true;
        b.Level = 0.5f;
        Ticks(1);
        var p = Paint(b.Draw, r);
        var arc = p.Drawn(1);
        Assert.True(arc.Stroke);
        // The arc starts at the top and runs clockwise, so at level 0.5 it fills the right half
        // and its left edge is the centre line, x = 48.
        Assert.Equal(48f, arc.Bounds.X, 0);
        Assert.Equal(new Color(1, 1, 1, 0.9f * b.Glow), arc.Color);
        // So low a level draws no arc, while the ring stays as long as the button is active.
        b.Level = 0.005f;
        Assert.Equal(1, Draws(Paint(b.Draw, r)).Count(d => d.Stroke && d.Color.R == Ui.Accent.R && d.Color.G == Ui.Accent.G));
        Assert.DoesNotContain(Draws(Paint(b.Draw, r)), d => d.Stroke && d.Color.R == 1 && d.Color.B == 1 && d.Color.G == 1);

        Ticks(12);
        Assert.Equal(1f, b.Glow);
        b.Active = false;
        Ticks(9);
        Assert.Equal(0f, b.Glow);
        int before = b.Repaints;
        Ticks(3);
        Assert.Equal(before, b.Repaints);
    }

    [Fact]
    public void DeniedDimsTheDiscAndMicAndSlashesThem()
    {
        var b = new TalkButton(96) { Denied = true };
        var p = Paint(b.Draw, new Rect(0, 0, 96, 96));
        Near(Ui.Panel.WithAlpha(0.4f * Ui.Panel.A), p.Drawn(0).Color);
        // The slash is painted last so that it lies over the disc and the microphone.
        var slash = p.Drawn(p.DrawCount - 1);
        Assert.Equal(Ui.Bad, slash.Color);
        Assert.Equal(0.06f * 96, slash.Width, 4);
    }
}
