using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Ui;

/// <summary>
/// Which elements keys and pad buttons can reach, and in what order: reading order inside each group
/// (lines from the top, each line from the left), a group's elements kept together, so a column beside
/// a column is walked one column at a time.
/// </summary>
public static class FocusOrder
{
    /// <summary>Can take focus from a menu step now: focusable, enabled, shown, laid out and pickable by the mouse.</summary>
    public static bool IsCandidate(VisualElement e) =>
        e.Focusable && e.EnabledInHierarchy && e.PickingMode == PickingMode.Position
        && e.Layout.Width > 0 && e.Layout.Height > 0 && e.IsVisibleInHierarchy;

    /// <summary>The topmost shown modal layer (the last one painted), or null when none is shown.</summary>
    public static VisualElement? TopScope(VisualElement root)
    {
        VisualElement? top = null;
        Find(root, ref top);
        return top;

        static void Find(VisualElement e, ref VisualElement? top)
        {
            if (Hidden(e)) return;
            if (e.FocusScope) top = e;
            var kids = e.Children;
            for (int i = 0; i < kids.Count; i++) Find(kids[i], ref top);
        }
    }

    /// <summary>The elements of the subtree that can take focus, in reading order.</summary>
    public static List<VisualElement> Collect(VisualElement scope)
    {
        var list = new List<VisualElement>();
        Gather(scope, list);
        return list;
    }

    static bool Hidden(VisualElement e) => e.Style.Display == DisplayStyle.None || e.Style.Visibility == Visibility.Hidden;

    static void Gather(VisualElement e, List<VisualElement> into)
    {
        if (Hidden(e)) return;
        if (IsCandidate(e)) into.Add(e);
        var kids = e.Children;
        if (kids.Count == 0) return;
        List<(Rect Bound, List<VisualElement> Items)>? groups = null;
        for (int i = 0; i < kids.Count; i++)
        {
            var items = new List<VisualElement>();
            Gather(kids[i], items);
            if (items.Count == 0) continue;
            var bound = items[0].WorldBound;
            for (int k = 1; k < items.Count; k++) bound = bound.Union(items[k].WorldBound);
            (groups ??= new()).Add((bound, items));
        }
        if (groups == null) return;
        foreach (var g in ReadingOrder(groups)) into.AddRange(g.Items);
    }

    // lines from the top: a group whose top lies above the middle of the line's first group joins that line
    static IEnumerable<(Rect Bound, List<VisualElement> Items)> ReadingOrder(List<(Rect Bound, List<VisualElement> Items)> groups)
    {
        if (groups.Count == 1) return groups;
        var byTop = groups.OrderBy(g => g.Bound.Y).ToList();
        var result = new List<(Rect, List<VisualElement>)>(groups.Count);
        int start = 0;
        while (start < byTop.Count)
        {
            float middle = byTop[start].Bound.Center.Y;
            int end = start + 1;
            while (end < byTop.Count && byTop[end].Bound.Y < middle) end++;
            result.AddRange(byTop.GetRange(start, end - start).OrderBy(g => g.Bound.X));
            start = end;
        }
        return result;
    }

    /// <summary>The nearest candidate from a rectangle in one direction, or null.</summary>
    public static VisualElement? Nearest(Rect from, NavCommand direction, IReadOnlyList<VisualElement> candidates, VisualElement? except = null)
    {
        VisualElement? best = null;
        float bestScore = float.MaxValue;
        var fc = from.Center;
        foreach (var c in candidates)
        {
            if (c == except) continue;
            var b = c.WorldBound;
            var bc = b.Center;
            float primary, cross, off;
            switch (direction)
            {
                case NavCommand.Down:
                    if (bc.Y <= fc.Y + 1 || b.Y < from.Y + 1) continue;
                    primary = b.Y - from.YMax; cross = Gap(from.X, from.XMax, b.X, b.XMax); off = bc.X - fc.X; break;
                case NavCommand.Up:
                    if (bc.Y >= fc.Y - 1 || b.YMax > from.YMax - 1) continue;
                    primary = from.Y - b.YMax; cross = Gap(from.X, from.XMax, b.X, b.XMax); off = bc.X - fc.X; break;
                case NavCommand.Right:
                    if (bc.X <= fc.X + 1 || b.X < from.X + 1) continue;
                    primary = b.X - from.XMax; cross = Gap(from.Y, from.YMax, b.Y, b.YMax); off = bc.Y - fc.Y; break;
                case NavCommand.Left:
                    if (bc.X >= fc.X - 1 || b.XMax > from.XMax - 1) continue;
                    primary = from.X - b.XMax; cross = Gap(from.Y, from.YMax, b.Y, b.YMax); off = bc.Y - fc.Y; break;
                default: return null;
            }
            // in line first (the same row for Left and Right, the same column for Up and Down), then near
            float score = MathF.Max(0, primary) + 3 * cross + 0.05f * MathF.Abs(off) + (cross > 0 ? 1e5f : 0);
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    // how far apart two spans lie; spans that only touch (a row of buttons right under another) are apart too
    static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0, MathF.Max(b0 - a1, a0 - b1) + 1);

    /// <summary>The child indices from root down to the element, to find its counterpart in a rebuilt tree.</summary>
    public static int[]? PathOf(VisualElement e, VisualElement root)
    {
        var path = new List<int>();
        for (var x = e; x != root; x = x.Parent)
        {
            if (x.Parent is not { } parent) return null;
            var kids = parent.Children;
            int i = 0;
            while (i < kids.Count && kids[i] != x) i++;
            path.Add(i);
        }
        path.Reverse();
        return path.ToArray();
    }

    /// <summary>The element at a path from PathOf, or null when the tree no longer has it.</summary>
    public static VisualElement? Resolve(VisualElement root, int[] path)
    {
        var e = root;
        foreach (int i in path)
        {
            var kids = e.Children;
            if ((uint)i >= (uint)kids.Count) return null;
            e = kids[i];
        }
        return e;
    }
}

/// <summary>The ring over the element that keys and pad buttons have reached: an accent line on a dark glass rim.</summary>
public sealed class FocusRing : VisualElement
{
    /// <summary>How far the ring stands out of the element, in panel units.</summary>
    public const float Outset = 8f;

    /// <summary>The ring's line; the game sets its accent.</summary>
    public Color Color { get => color; set { color = value; MarkDirtyRepaint(); } }
    Color color = new(1f, 0.55f, 0.12f, 1f);
    public float LineWidth { get; set; } = 4.5f;
    float radius;

    public FocusRing() : base("focus-ring")
    {
        PickingMode = PickingMode.Ignore;
        Style.Position = Position.Absolute;
        Style.Display = DisplayStyle.None;
        PaintContent += Paint;
    }

    internal float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; MarkDirtyRepaint(); } }
    }

    void Paint(PaintContext ctx)
    {
        var r = ctx.Element.LocalBound;
        if (r.Width < 2 || r.Height < 2) return;
        var p = ctx.Painter;
        // the glass rim first, wide and dark, so the line reads on a light button as on the sky
        float inset = LineWidth * 0.5f + 1f;
        RoundRect(p, r, inset, radius);
        p.StrokeColor = new Color(0.02f, 0.03f, 0.05f, 0.6f);
        p.LineWidth = LineWidth * 2.6f;
        p.Stroke();
        RoundRect(p, r, inset, radius);
        p.StrokeColor = color;
        p.LineWidth = LineWidth;
        p.Stroke();
    }

    static void RoundRect(Painter2D p, Rect r, float inset, float radius)
    {
        float x0 = r.X + inset, y0 = r.Y + inset, x1 = r.XMax - inset, y1 = r.YMax - inset;
        float k = MathF.Max(0, MathF.Min(radius - inset, MathF.Min(x1 - x0, y1 - y0) * 0.5f));
        p.BeginPath();
        p.MoveTo(new Vector2(x0 + k, y0));
        p.ArcTo(new Vector2(x1, y0), new Vector2(x1, y1), k);
        p.ArcTo(new Vector2(x1, y1), new Vector2(x0, y1), k);
        p.ArcTo(new Vector2(x0, y1), new Vector2(x0, y0), k);
        p.ArcTo(new Vector2(x0, y0), new Vector2(x1, y0), k);
        p.ClosePath();
    }
}

// menu steps: moving the focus, activating, going back, and the ring that shows where focus is
public sealed partial class Panel
{
    FocusRing? ring;
    bool defaultFocusPending;

    /// <summary>Focus was moved by keys or a pad (not the mouse): the ring shows it.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The ring element (created on first use; the game styles it).</summary>
    public FocusRing FocusRing => ring ??= new FocusRing();

    /// <summary>After the next layout, focus goes to the default element of the top scope, if focus is shown and nothing holds it.</summary>
    public void RequestDefaultFocus() { defaultFocusPending = true; RequestLayout(); }

    /// <summary>The modal layer that holds focus now, or the root.</summary>
    public VisualElement FocusScopeElement => FocusOrder.TopScope(Root) ?? Root;

    /// <summary>Focuses the scope's default element, else its first in reading order; false when it has none.</summary>
    public bool FocusDefault()
    {
        var scope = FocusScopeElement;
        var order = FocusOrder.Collect(scope);
        var pick = order.FirstOrDefault(e => e.DefaultFocus) ?? order.FirstOrDefault();
        if (pick == null) return false;
        SetFocus(pick);
        Reveal(pick);
        return true;
    }

    /// <summary>
    /// One menu step. The focused element hears it first (a slider takes Left and Right); then Next and Previous walk
    /// the reading order round, the arrows go to the nearest element that way, Activate clicks, and Back goes to the
    /// scope's back action. With nothing focused, any step but Back only puts the focus on the default element.
    /// False when nothing used the step (the game may: Back on the main menu asks to quit).
    /// </summary>
    public bool Navigate(NavCommand command)
    {
        FocusVisible = true;
        RequestLayout();
        var scope = FocusScopeElement;
        var f = FocusedElement;
        if (f != null && (!FocusOrder.IsCandidate(f) || !(scope == f || scope.IsAncestorOf(f)))) f = null;
        if (f == null)
        {
            if (command == NavCommand.Back) return Back(scope, null);
            return FocusDefault();
        }
        var ev = new NavigationEvent { Command = command };
        f.Send(ev);
        if (ev.IsPropagationStopped) return true;
        return MoveFocus(command, f, scope);
    }

    /// <summary>What a step does once the focused element let it pass.</summary>
    bool MoveFocus(NavCommand command, VisualElement f, VisualElement scope)
    {
        switch (command)
        {
            case NavCommand.Next:
            case NavCommand.Previous:
            {
                var order = FocusOrder.Collect(scope);
                if (order.Count == 0) return false;
                int i = order.IndexOf(f);
                int next = i < 0 ? 0 : (i + (command == NavCommand.Next ? 1 : order.Count - 1)) % order.Count;
                Move(order[next]);
                return true;
            }
            case NavCommand.Activate:
                if (f.TakesTextInput) return MoveFocus(NavCommand.Next, f, scope);
                Activate(f);
                return true;
            case NavCommand.Back:
                return Back(scope, f);
            default:
            {
                var to = FocusOrder.Nearest(f.WorldBound, command, FocusOrder.Collect(scope), f);
                if (to == null) return false;
                Move(to);
                return true;
            }
        }
    }

    void Move(VisualElement to)
    {
        SetFocus(to);
        Reveal(to);
    }

    /// <summary>A click from a key or pad button: the same event a mouse click sends.</summary>
    public static void Activate(VisualElement e)
    {
        e.Send(new ClickEvent { PointerId = -1, Position = e.WorldBound.Center, Button = 0 });
        e.MarkDirtyRepaint();
    }

    // the element already heard Back (and its ancestors); otherwise the scope hears it, then its back action runs
    bool Back(VisualElement scope, VisualElement? heard)
    {
        if (heard == null)
        {
            var ev = new NavigationEvent { Command = NavCommand.Back };
            scope.Send(ev);
            if (ev.IsPropagationStopped) return true;
        }
        var action = FocusOrder.Collect(scope).FirstOrDefault(e => e.BackAction);
        if (action == null) return false;
        Activate(action);
        return true;
    }

    /// <summary>Scrolls every scroll view around the element so that it is in sight.</summary>
    static void Reveal(VisualElement e)
    {
        for (var p = e.Parent; p != null; p = p.Parent)
            if (p is ScrollView sv) sv.ScrollTo(e);
    }

    void HideFocusRing() => FocusVisible = false;

    // after layout: the ring follows the focused element (it may scroll or move); true when the ring moved
    bool PlaceFocusRing()
    {
        if (defaultFocusPending)
        {
            defaultFocusPending = false;
            var scope = FocusScopeElement;
            if (FocusVisible && (FocusedElement is not { } held || !FocusOrder.IsCandidate(held) || !(held == scope || scope.IsAncestorOf(held))))
                FocusDefault();
        }
        var f = FocusVisible ? FocusedElement : null;
        if (f != null && !FocusOrder.IsCandidate(f)) f = null;
        Rect r = Rect.Empty;
        if (f != null)
        {
            r = f.WorldBound;
            // out of a scroll view's sight: no ring floating over the header
            for (var p = f.Parent; p != null; p = p.Parent)
                if (p.Style.Overflow == Overflow.Hidden && !r.Overlaps(p.WorldBound)) { f = null; break; }
        }
        if (f == null)
        {
            if (ring == null || ring.Style.Display == DisplayStyle.None) return false;
            ring.Style.Display = DisplayStyle.None;
            return true;
        }
        var ringEl = FocusRing;
        if (ringEl.Parent != Root) Root.Add(ringEl);
        else ringEl.BringToFront();
        var s = ringEl.Style;
        float o = FocusRing.Outset;
        float scale = f.WorldTransform.M11;
        ringEl.Radius = f.Style.BorderTopLeftRadius * (scale > 0 ? scale : 1f) + o;
        bool moved = s.Display != DisplayStyle.Flex || s.Left.Value != r.X - o || s.Top.Value != r.Y - o
                     || s.Width.Value != r.Width + 2 * o || s.Height.Value != r.Height + 2 * o;
        if (!moved) return false;
        s.Display = DisplayStyle.Flex;
        s.Left = r.X - o;
        s.Top = r.Y - o;
        s.Width = r.Width + 2 * o;
        s.Height = r.Height + 2 * o;
        return true;
    }
}
