/*
 * Checks the flex layout against rectangles worked out by hand. Most of it is table-driven: a case
 * fills a 400 × 200 container, Lays_out runs one frame, and the named elements are compared with
 * the expected rectangles within a small tolerance. Separate tests cover text wrapping, when
 * layout runs and raises its geometry events, and conversion between element and world space under
 * scale and rotation. The panel and the Box, Abs and Frame helpers come from the UiFixture base.
 */
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.Engine.Tests.Ui;

public class LayoutTests : UiFixture
{
    /// <summary>Each case builds a tree in a 400 × 200 container and names the rectangles it expects (parent space).</summary>
    static readonly Dictionary<string, (Action<VisualElement> Build, (string Name, Rect Expected)[] Want)> Cases = new()
    {
        ["row with fixed sizes"] = (c =>
        {
            c.Style.FlexDirection = FlexDirection.Row;
            c.Add(Box("a", 50, 20)); c.Add(Box("b", 70, 30));
        }, [("a", new(0, 0, 50, 20)), ("b", new(50, 0, 70, 30))]),
        ["column stretches across"] = (c =>
        {
            // Without a width the boxes take the container's full 400.
            c.Add(Box("a", h: 40)); c.Add(Box("b", h: 60));
        }, [("a", new(0, 0, 400, 40)), ("b", new(0, 40, 400, 60))]),
        ["row stretches the cross axis"] = (c =>
        {
            c.Style.FlexDirection = FlexDirection.Row;
            c.Add(Box("a", 50));
        }, [("a", new(0, 0, 50, 200))]),
        ["wrap"] = (c =>
        {
            // Two boxes use 160 of 200 and a third would need 240, so it starts a second line at y
            // 30, directly below the first line rather than spread over the spare height.
            c.Style.FlexDirection = FlexDirection.Row; c.Style.FlexWrap = Wrap.Wrap; c.Style.Width = 200; c.Style.AlignItems = Align.FlexStart;
            c.Add(Box("a", 80, 30)); c.Add(Box("b", 80, 30)); c.Add(Box("c", 80, 30));
        }, [("a", new(0, 0, 80, 30)), ("b", new(80, 0, 80, 30)), ("c", new(0, 30, 80, 30))]),
        ["wrap-reverse stacks lines from the far edge"] = (c =>
        {
            // Lines stack upwards from the bottom edge: 100 - 30 = 70 for the first line, 70 - 30
            // = 40 for the second. The order within a line stays left to right.
            c.Style.FlexDirection = FlexDirection.Row; c.Style.FlexWrap = Wrap.WrapReverse; c.Style.Width = 200; c.Style.Height = 100; c.Style.AlignItems = Align.FlexStart;
            c.Add(Box("a", 80, 30)); c.Add(Box("b", 80, 30)); c.Add(Box("c", 80, 30));
        }, [("a", new(0, 70, 80, 30)), ("b", new(80, 70, 80, 30)), ("c", new(0, 40, 80, 30))]),
        ["grow shares the free space"] = (c =>
        {
            // Both start at width 0, so the whole 300 is free and splits 1:2 into 100 and 200.
            c.Style.FlexDirection = FlexDirection.Row; c.Style.Width = 300;
            var a = Box("a", 0, 10); a.Style.FlexGrow = 1; c.Add(a);
            var b = Box("b", 0, 10); b.Style.FlexGrow = 2; c.Add(b);
        }, [("a", new(0, 0, 100, 10)), ("b", new(100, 0, 200, 10))]),
        ["shrink by size"] = (c =>
        {
            // The boxes want 300 in 200; being equal in size, they give up 50 each.
            c.Style.FlexDirection = FlexDirection.Row; c.Style.Width = 200;
            c.Add(Box("a", 150, 10)); c.Add(Box("b", 150, 10));
        }, [("a", new(0, 0, 100, 10)), ("b", new(100, 0, 100, 10))]),
        ["shrink 0 keeps its size"] = (c =>
        {
            // With "a" fixed, "b" absorbs the whole overflow of 100 and ends at 50.
            c.Style.FlexDirection = FlexDirection.Row; c.Style.Width = 200;
            var a = Box("a", 150, 10); a.Style.FlexShrink = 0; c.Add(a); c.Add(Box("b", 150, 10));
        }, [("a", new(0, 0, 150, 10)), ("b", new(150, 0, 50, 10))]),
        ["min width stops the shrink"] = (c =>
        {
            // An even shrink would take "a" to 100, but it stops at 140 after giving 10; the other
            // 90 must then come from "b", leaving 60.
            c.Style.FlexDirection = FlexDirection.Row; c.Style.Width = 200;
            var a = Box("a", 150, 10); a.Style.MinWidth = 140; c.Add(a); c.Add(Box("b", 150, 10));
        }, [("a", new(0, 0, 140, 10)), ("b", new(140, 0, 60, 10))]),
        ["max width caps a percentage"] = (c =>
        {
            // 100% resolves to 400 first, and the maximum then cuts it to 150.
            var a = Box("a", h: 10); a.Style.Width = Length.Percent(100); a.Style.MaxWidth = 150; c.Add(a);
        }, [("a", new(0, 0, 150, 10))]),
        ["percentages of the content box"] = (c =>
        {
            // Padding leaves a content box of 380 × 180, so 50% is 190 and 25% is 45.
            c.Style.SetPadding(10);
            var a = new VisualElement("a"); a.Style.Width = Length.Percent(50); a.Style.Height = Length.Percent(25); c.Add(a);
        }, [("a", new(10, 10, 190, 45))]),
        ["absolute insets from the padding box"] = (c =>
        {
            // The padding box starts at (2, 2) and measures 396 × 196; the padding of 10 plays no
            // part. For "a" the width is 396 - 5 - 7 = 384 and the height 196 - 6 - 8 = 182. For
            // "b" x is 398 - 10 - 50 = 338 and y is 198 - 10 - 20 = 168.
            c.Style.SetBorderWidth(2); c.Style.SetPadding(10);
            var a = new VisualElement("a") { Style = { Position = Position.Absolute, Left = 5, Top = 6, Right = 7, Bottom = 8 } }; c.Add(a);
            var b = Box("b", 50, 20); b.Style.Position = Position.Absolute; b.Style.Right = 10; b.Style.Bottom = 10; c.Add(b);
        }, [("a", new(7, 8, 384, 182)), ("b", new(338, 168, 50, 20))]),
        ["absolute children leave the flow"] = (c =>
        {
            c.Style.FlexDirection = FlexDirection.Row;
            // Though added first, "a" takes no room in the row, so "b" starts at 0.
            var a = Box("a", 50, 20); a.Style.Position = Position.Absolute; a.Style.Left = 100; c.Add(a);
            c.Add(Box("b", 30, 20));
        }, [("a", new(100, 0, 50, 20)), ("b", new(0, 0, 30, 20))]),
        ["margins, negative too"] = (c =>
        {
            // The left margin also comes off the stretched width, 400 - 20 = 380. The negative top
            // margin pulls "b" up over "a", from 50 to 40.
            var a = Box("a", h: 50); a.Style.MarginLeft = 20; c.Add(a);
            var b = Box("b", h: 50); b.Style.MarginTop = -10; c.Add(b);
        }, [("a", new(20, 0, 380, 50)), ("b", new(0, 40, 400, 50))]),
        ["paddings and borders inset the children"] = (c =>
        {
            // The left inset is border plus padding, 5 + 10 = 15, and the width is 400 - 15 - 10 =
            // 375.
            c.Style.SetPadding(10); c.Style.BorderLeftWidth = 5;
            c.Add(Box("a", h: 20));
        }, [("a", new(15, 10, 375, 20))]),
        ["relative offsets move without moving siblings"] = (c =>
        {
            c.Style.FlexDirection = FlexDirection.Row;
            // The offset is applied after the flow, so "b" still starts at 50 and the two overlap
            // by 5.
            var a = Box("a", 50, 20); a.Style.Left = 5; a.Style.Top = 7; c.Add(a); c.Add(Box("b", 50, 20));
        }, [("a", new(5, 7, 50, 20)), ("b", new(50, 0, 50, 20))]),
        ["justify center"] = (c =>
        {
            // Of 300, 150 is free; half of it goes before the first box.
            c.Style.FlexDirection = FlexDirection.Row; c.Style.Width = 300; c.Style.JustifyContent = Justify.Center;
            c.Add(Box("a", 50, 10)); c.Add(Box("b", 50, 10)); c.Add(Box("c", 50, 10));
        }, [("a", new(75, 0, 50, 10)), ("c", new(175, 0, 50, 10))]),
        ["justify space-between"] = (c =>
        {
            // The free 150 splits into two gaps of 75, which puts "b" at 50 + 75 = 125.
            c.Style.FlexDirection = FlexDirection.Row; c.Style.Width = 300; c.Style.JustifyContent = Justify.SpaceBetween;
            c.Add(Box("a", 50, 10)); c.Add(Box("b", 50, 10)); c.Add(Box("c", 50, 10));
        }, [("a", new(0, 0, 50, 10)), ("b", new(125, 0, 50, 10)), ("c", new(250, 0, 50, 10))]),
        ["justify end in a column"] = (c =>
        {
            c.Style.JustifyContent = Justify.FlexEnd;
            c.Add(Box("a", 50, 30));
        }, [("a", new(0, 170, 50, 30))]),
        ["align-items center and align-self end"] = (c =>
        {
            // Centred, "a" gets (100 - 20) / 2 = 40; "b" overrides that for itself and ends at 100
            // - 20 = 80.
            c.Style.FlexDirection = FlexDirection.Row; c.Style.Height = 100; c.Style.AlignItems = Align.Center;
            c.Add(Box("a", 50, 20));
            var b = Box("b", 50, 20); b.Style.AlignSelf = Align.FlexEnd; c.Add(b);
        }, [("a", new(0, 40, 50, 20)), ("b", new(50, 80, 50, 20))]),
        ["row-reverse"] = (c =>
        {
            // Placement starts at the right edge: 300 - 50 = 250, then 250 - 60 = 190.
            c.Style.FlexDirection = FlexDirection.RowReverse; c.Style.Width = 300;
            c.Add(Box("a", 50, 10)); c.Add(Box("b", 60, 10));
        }, [("a", new(250, 0, 50, 10)), ("b", new(190, 0, 60, 10))]),
        ["display none leaves the layout"] = (c =>
        {
            c.Style.FlexDirection = FlexDirection.Row;
            // "c" follows "a" directly at 50; the case below, with a merely invisible box, has it
            // at 100.
            c.Add(Box("a", 50, 10)); var b = Box("b", 50, 10); b.Style.Display = DisplayStyle.None; c.Add(b); c.Add(Box("c", 50, 10));
        }, [("c", new(50, 0, 50, 10))]),
        ["visibility hidden keeps its place"] = (c =>
        {
            c.Style.FlexDirection = FlexDirection.Row;
            c.Add(Box("a", 50, 10)); var b = Box("b", 50, 10); b.Style.Visibility = Visibility.Hidden; c.Add(b); c.Add(Box("c", 50, 10));
        }, [("b", new(50, 0, 50, 10)), ("c", new(100, 0, 50, 10))]),
        ["a container sizes to its content"] = (c =>
        {
            c.Style.AlignItems = Align.FlexStart;
            var row = new VisualElement("row") { Style = { FlexDirection = FlexDirection.Row } };
            // Padding and border add 6 on each side: width 40 + 30 + 12 = 82, height 25 + 12 = 37,
            // and "b" starts at 6 + 40 = 46.
            row.Style.SetPadding(5); row.Style.SetBorderWidth(1);
            row.Add(Box("a", 40, 10)); row.Add(Box("b", 30, 25));
            c.Add(row);
        }, [("row", new(0, 0, 82, 37)), ("b", new(46, 6, 30, 25))]),
        ["a wrapping row sized by its content wraps at its widest"] = (c =>
        {
            c.Style.AlignItems = Align.FlexStart;
            var row = new VisualElement("row") { Style = { FlexDirection = FlexDirection.Row, FlexWrap = Wrap.Wrap, MaxWidth = 100 } };
            // 60 + 30 fits in 100, and another 60 does not, so "d" wraps. The row then keeps its
            // maximum width of 100, not the 90 of its longest line.
            row.Add(Box("a", 60, 20)); row.Add(Box("b", 30, 20)); row.Add(Box("d", 60, 20));
            c.Add(row);
        }, [("row", new(0, 0, 100, 40)), ("b", new(60, 0, 30, 20)), ("d", new(0, 20, 60, 20))]),
        ["a non-finite border width counts as none"] = (c =>
        {
            // Either value would spread through the sums if it were used; the box must come out as
            // if there were no border.
            c.Style.BorderLeftWidth = float.NaN; c.Style.BorderTopWidth = float.PositiveInfinity;
            c.Add(Box("a", h: 20));
        }, [("a", new(0, 0, 400, 20))]),
        ["a measure hook that gives NaN takes no room"] = (c =>
        {
            c.Style.AlignItems = Align.FlexStart;
            // "b" landing at y 0 shows that the NaN height did not reach the position of the next
            // sibling.
            c.Add(new NaNMeasure { Name = "n" }); c.Add(Box("b", 30, 20));
        }, [("n", new(0, 0, 0, 0)), ("b", new(0, 0, 30, 20))]),
        ["a text element lays out its absolute children"] = (c =>
        {
            var l = new Label("Новое") { Name = "l", Style = { Width = 100, Height = 30 } };
            // The label is sized by its own style here; the badge sits at 100 - 10 = 90 from its
            // left edge.
            l.Add(new VisualElement("badge") { Style = { Position = Position.Absolute, Right = 0, Top = 0, Width = 10, Height = 10 } });
            c.Add(l);
        }, [("badge", new(90, 0, 10, 10))]),
    };

    /// <summary>
    /// Claims to measure its own content and returns NaN on both axes, whatever the width limit.
    /// </summary>
    sealed class NaNMeasure : VisualElement
    {
        protected internal override bool HasMeasure => true;
        protected internal override System.Numerics.Vector2 Measure(float widthLimit) => new(float.NaN, float.NaN);
    }

    /// <summary>
    /// The theory is given names, and the test looks the case up, so a failure is reported under a
    /// readable name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Lays_out(string name)
    {
        var (build, want) = Cases[name];
        var c = new VisualElement("container");
        c.Style.Width = 400;
        c.Style.Height = 200;
        panel.Root.Style.AlignItems = Align.FlexStart;
        panel.Root.Add(c);
        // The case is built after the default size is set, so that it can override the container's
        // width or height.
        build(c);
        Frame();
        foreach (var (n, r) in want)
        {
            // The search starts at the container, and just the names a case lists are checked; a
            // wrong name throws here.
            var e = c.Q(n)!;
            Assert.True(Near(r, e.Layout), $"{name}: {n} is {e.Layout}, expected {r}");
        }
    }

    /// <summary>
    /// Compares with a tolerance for float rounding. A NaN in either rectangle makes a comparison
    /// false, so it counts as a mismatch.
    /// </summary>
    static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;

    [Fact]
    public void Wrapped_text_is_measured_at_the_width_it_gets()
    {
        var col = Box("col", 200);
        col.Style.AlignItems = Align.FlexStart;
        var one = new Label("Короткий");
        var many = new Label("Длинный текст, который не помещается в одну строку и переносится по словам");
        var nowrap = new Label("Длинный текст, который не помещается в одну строку");
        nowrap.Style.WhiteSpace = WhiteSpace.NoWrap;
        col.Add(one); col.Add(many); col.Add(nowrap);
        panel.Root.Style.AlignItems = Align.FlexStart;
        panel.Root.Add(col);
        Frame();
        Assert.True(one.Layout.Width is > 0 and < 200);
        Assert.True(many.Layout.Width <= 200.01f, $"wrapped width {many.Layout.Width}");
        // At least 2.5 times the height of a one-line label means three lines or more, without
        // depending on the font's exact line height.
        Assert.True(many.Layout.Height >= 2.5f * one.Layout.Height, $"{many.Layout.Height} vs a line of {one.Layout.Height}");
        Assert.True(nowrap.Layout.Height < 1.5f * one.Layout.Height);
        // Unwrapped text keeps its natural width and overflows the 200-wide column.
        Assert.True(nowrap.Layout.Width > 200);
        Assert.True(many.Layout.Y >= one.Layout.YMax - 0.01f);
    }

    [Fact]
    public void Layout_runs_once_when_dirty_and_then_geometry_events_follow()
    {
        var a = Box("a", 50, 20);
        panel.Root.Add(a);
        var seen = new List<Rect>();
        a.RegisterCallback<GeometryChangedEvent>(e => seen.Add(e.NewRect));
        int once = 0;
        a.RegisterCallbackOnce<GeometryChangedEvent>(_ => once++);
        Frame();
        Assert.False(panel.LayoutPending);
        // Nothing changed since the last frame, so a second event here would make the check for a
        // single one fail.
        Frame();
        Assert.Single(seen);
        a.Style.Width = 80;
        Assert.True(panel.LayoutPending);
        Frame();
        Assert.Equal(2, seen.Count);
        // The event must carry the new rectangle, and the once-only callback must have stayed
        // silent this time.
        Assert.Equal(80, seen[1].Width);
        Assert.Equal(1, once);
    }

    [Fact]
    public void Rectangles_convert_between_elements_through_transforms()
    {
        var a = Abs("a", 100, 50, 200, 100);
        var b = Abs("b", 10, 20, 40, 40);
        a.Add(b);
        panel.Root.Add(a);
        Frame();
        // World position adds up the parents' offsets: 100 + 10 and 50 + 20.
        Assert.Equal(new Rect(110, 70, 40, 40), b.WorldBound);
        Assert.Equal(new Rect(10, 20, 40, 40), b.ChangeCoordinatesTo(a, b.LocalBound));
        // No frame runs before the next read, so the transform has to count at once. The corner
        // (110, 70) lies (-90, -30) from the centre; doubled, that gives (200 - 180, 100 - 60) =
        // (20, 40).
        a.Style.Scale = new System.Numerics.Vector2(2, 2); // about a's centre (200, 100)
        var w = b.WorldBound;
        Assert.Equal(20, w.X, 3);
        Assert.Equal(40, w.Y, 3);
        Assert.Equal(80, w.Width, 3);
        // The scale goes back to one first, so that the rotation is checked on its own.
        a.Style.Scale = System.Numerics.Vector2.One;
        a.Style.Rotate = 90;
        var corner = b.LocalToWorld(System.Numerics.Vector2.Zero);
        // a's centre is (200, 100); b's corner (110, 70) turns a quarter clockwise about it
        Assert.Equal(230, corner.X, 3);
        Assert.Equal(10, corner.Y, 3);
        Assert.Equal(new System.Numerics.Vector2(0, 0), b.WorldToLocal(corner), new Vec2Near());
        var content = new VisualElement();
        content.Style.SetPadding(4);
        content.Style.BorderTopWidth = 2;
        content.Style.Width = 50; content.Style.Height = 30;
        panel.Root.Add(content);
        Frame();
        // In the element's own space: x is the padding 4, y is border plus padding, 2 + 4 = 6, the
        // width 50 - 8 = 42 and the height 30 - 2 - 8 = 20.
        Assert.Equal(new Rect(4, 6, 42, 20), content.ContentRect);
    }

    /// <summary>
    /// Compares vectors by distance, since a rotation there and back leaves rounding errors. The
    /// constant hash keeps the rule that equal values share a hash, which nearness could not
    /// otherwise promise.
    /// </summary>
    sealed class Vec2Near : IEqualityComparer<System.Numerics.Vector2>
    {
        public bool Equals(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(System.Numerics.Vector2 v) => 0;
    }
}
