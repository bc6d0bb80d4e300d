/*
 * Computes the position and size of each displayed element in a tree by flexbox rules. Run starts
 * at the root; Lay sizes one element and calls LayChildren, which calls Lay again for each child
 * in the flow, and LayAbsolute then handles the absolute ones. Lay works in two modes: measuring
 * returns a size and stores it in the element's cache, while committing writes Layout for the
 * subtree. A parent sets a child's position only after committing it, as Lay itself keeps the old
 * one. NaN means "not known" throughout, so sizes are tested with IsNaN before they are used.
 */
using System.Numerics;

namespace Tarnhollow.Engine.Ui;

/// <summary>
/// A flexbox subset: direction, wrap and wrap-reverse, grow, shrink, basis, justify, align-items/self with
/// stretch, min and max sizes, margins (negative ones too), paddings, borders, absolute insets, and text
/// measured through the element's measure hook. Percentages resolve against the parent's content box
/// (absolute children: its padding box); margin and padding percentages against the width.
/// </summary>
static class FlexLayout
{
    /// <summary>
    /// The inputs a size depends on. Record equality compares floats with Equals, under which NaN
    /// equals NaN, so keys with unforced sizes still match.
    /// </summary>
    internal readonly record struct Key(float FW, float FH, float MaxW, float CbW, float CbH);

    /// <summary>Sizes measured for given inputs; kept across frames until the element's layout is dirtied.</summary>
    internal sealed class Cache
    {
        /// <summary>
        /// Six slots, because one pass measures an element under several constraints: for its
        /// basis, then with its final main size. Only the first Count entries are valid; once full,
        /// Next picks the oldest to overwrite.
        /// </summary>
        public readonly Key[] Keys = new Key[6];
        public readonly Vector2[] Values = new Vector2[6];
        public int Count, Next;
        public void Clear() { Count = 0; Next = 0; }
    }

    public static void Run(VisualElement root, float width, float height)
    {
        // Lay clamps even a forced size to the element's own min and max, so the full surface size
        // is written again after it.
        root.Layout = new Rect(0, 0, width, height);
        Lay(root, width, height, width, width, height, true);
        root.Layout = new Rect(0, 0, width, height);
    }

    static float Res(Length l, float basis) => l.Resolve(basis);
    /// <summary>
    /// Replaces NaN, the mark of an auto or unresolvable length, by a usable number.
    /// </summary>
    static float Or(float v, float fallback) => float.IsNaN(v) ? fallback : v;
    /// <summary>
    /// The lower bound wins when the bounds cross, and a NaN value stays NaN.
    /// </summary>
    static float Clamp(float v, float lo, float hi) => MathF.Max(lo, MathF.Min(v, hi));

    struct Box { public float Ml, Mt, Mr, Mb, Pl, Pt, Pr, Pb, Bl, Bt, Br, Bb; }

    /// <summary>
    /// Auto or unresolvable margins and paddings become 0. Paddings are held at 0 or more, while
    /// margins may be negative. Callers must pass the same width here as they give Lay for the
    /// child, or the two would disagree on its padding.
    /// </summary>
    static Box Resolve(Style s, float cbW) => new()
    {
        Ml = Or(Res(s.MarginLeft, cbW), 0), Mt = Or(Res(s.MarginTop, cbW), 0), Mr = Or(Res(s.MarginRight, cbW), 0), Mb = Or(Res(s.MarginBottom, cbW), 0),
        Pl = MathF.Max(0, Or(Res(s.PaddingLeft, cbW), 0)), Pt = MathF.Max(0, Or(Res(s.PaddingTop, cbW), 0)),
        Pr = MathF.Max(0, Or(Res(s.PaddingRight, cbW), 0)), Pb = MathF.Max(0, Or(Res(s.PaddingBottom, cbW), 0)),
        Bl = s.BorderLeftWidth, Bt = s.BorderTopWidth, Br = s.BorderRightWidth, Bb = s.BorderBottomWidth,
    };

    /// <summary>
    /// The border-box size of e. forced: a size the parent imposes (NaN: none); maxW: the widest it may grow
    /// when sized by its content; cb: the containing size for percentages. commit writes the layout of the subtree.
    /// </summary>
    static Vector2 Lay(VisualElement e, float forcedW, float forcedH, float maxW, float cbW, float cbH, bool commit)
    {
        var s = e.Style;
        var key = new Key(forcedW, forcedH, maxW, cbW, cbH);
        var cache = e.layoutCache;
        // The key must match too: a clean element still needs laying out again when its parent
        // offers another size. Returning here leaves the position to the caller.
        if (!e.layoutDirty && commit && e.committed == key) return e.Layout.Size; // nothing inside changed: keep the subtree as it is
        // The lookup compares the key only and does not look at layoutDirty, so it relies on the
        // cache being cleared when the element changes.
        if (!commit && cache != null)
            for (int i = 0; i < cache.Count; i++) if (cache.Keys[i].Equals(key)) return cache.Values[i];

        var b = Resolve(s, cbW);
        // Widths and heights are border-box sizes; hp and vp are the parts taken by padding and
        // border.
        float hp = b.Pl + b.Pr + b.Bl + b.Br, vp = b.Pt + b.Pb + b.Bt + b.Bb;
        // The minimum is never below padding plus border, so the content box cannot go negative.
        // Where min exceeds max, min wins, because the upper bound is raised to it below.
        float minW = MathF.Max(hp, Or(Res(s.MinWidth, cbW), 0)), maxWs = Or(Res(s.MaxWidth, cbW), float.PositiveInfinity);
        float minH = MathF.Max(vp, Or(Res(s.MinHeight, cbH), 0)), maxHs = Or(Res(s.MaxHeight, cbH), float.PositiveInfinity);
        float w = float.IsNaN(forcedW) ? Res(s.Width, cbW) : forcedW;
        float h = float.IsNaN(forcedH) ? Res(s.Height, cbH) : forcedH;
        if (!float.IsNaN(w)) w = Clamp(w, minW, MathF.Max(minW, maxWs));
        if (!float.IsNaN(h)) h = Clamp(h, minH, MathF.Max(minH, maxHs));

        // Committing needs both sizes, since children are aligned and percentages resolved against
        // them. A missing one is first measured, then passed back as forced.
        if (commit && (float.IsNaN(w) || float.IsNaN(h)))
        {
            var sized = Lay(e, forcedW, forcedH, maxW, cbW, cbH, false);
            // a NaN from a measure hook or a style value would come back here for ever
            return Lay(e, Or(sized.X, 0), Or(sized.Y, 0), maxW, cbW, cbH, true);
        }

        Vector2 result;
        // A measurement with both sizes known needs no look at the children.
        if (!commit && !float.IsNaN(w) && !float.IsNaN(h)) result = new(w, h);
        else
        {
            float innerW = float.IsNaN(w) ? float.NaN : MathF.Max(0, w - hp);
            float innerH = float.IsNaN(h) ? float.NaN : MathF.Max(0, h - vp);
            // With no width yet, content may grow to the smaller of the caller's limit and the max
            // width, less padding and border.
            float innerMaxW = float.IsNaN(w) ? MathF.Min(Or(maxW, float.PositiveInfinity), maxWs) - hp : innerW;
            if (innerMaxW < 0) innerMaxW = 0;

            Vector2 content;
            if (e.HasMeasure && !HasFlowChildren(e))
            {
                // Without a finite limit the hook gets NaN, meaning unbounded width.
                float limit = !float.IsNaN(innerW) ? innerW : float.IsFinite(innerMaxW) ? innerMaxW : float.NaN;
                content = e.Measure(limit);
                content = new(Or(content.X, 0), Or(content.Y, 0));
                if (commit) LayAbsolute(e, b, innerW, innerH); // a badge on a label
            }
            else content = LayChildren(e, s, b, innerW, innerH, innerMaxW, commit);

            if (float.IsNaN(w)) w = Clamp(content.X + hp, minW, MathF.Max(minW, maxWs));
            if (float.IsNaN(h)) h = Clamp(content.Y + vp, minH, MathF.Max(minH, maxHs));
            result = new(w, h);
        }

        if (commit)
        {
            // Keeps X and Y, which belong to the parent and are set after this call.
            e.Layout = new Rect(e.Layout.X, e.Layout.Y, result.X, result.Y);
            e.padL = b.Pl; e.padT = b.Pt; e.padR = b.Pr; e.padB = b.Pb;
            e.committed = key;
        }
        else
        {
            cache = e.layoutCache ??= new Cache();
            // Fills free slots first, then overwrites in turn: with six used, the next results go
            // to slots 0, 1, 2 and so on.
            int slot = cache.Count < cache.Keys.Length ? cache.Count++ : (cache.Next++ % cache.Keys.Length);
            cache.Keys[slot] = key;
            cache.Values[slot] = result;
        }
        return result;
    }

    /// <summary>
    /// Hidden and absolute children do not count, so a measured element with just a badge on it is
    /// still sized by its hook.
    /// </summary>
    static bool HasFlowChildren(VisualElement e)
    {
        var kids = e.Children;
        for (int ci = 0; ci < kids.Count; ci++)
            if (kids[ci].Style is { Display: not DisplayStyle.None, Position: Position.Relative }) return true;
        return false;
    }

    /// <summary>
    /// One child while its line is solved. MS and ME are its margins along the main axis, CS and CE
    /// those across it. As a struct it is copied out of the list, so each change must be stored
    /// back.
    /// </summary>
    struct Item
    {
        public VisualElement El;
        public float Hyp, Main, Cross, MinMain, MaxMain, Grow, Shrink, MS, ME, CS, CE;
        public Align Align;
        public bool Stretch, Frozen;
    }

    // one list per nesting level: a child's layout runs inside its parent's
    [ThreadStatic] static Stack<List<Item>>? itemPool;

    /// <summary>
    /// Returns the size of the content box that the flow children need. It gathers the items,
    /// breaks them into lines, flexes each line, measures the cross sizes, and on commit places
    /// everything. Main is the axis of the flex direction, cross the other one.
    /// </summary>
    static Vector2 LayChildren(VisualElement e, Style s, Box b, float innerW, float innerH, float innerMaxW, bool commit)
    {
        bool row = s.FlexDirection is FlexDirection.Row or FlexDirection.RowReverse;
        bool reverse = s.FlexDirection is FlexDirection.RowReverse or FlexDirection.ColumnReverse;
        float mainSize = row ? innerW : innerH, crossSize = row ? innerH : innerW;
        // Only width is ever limited; a height that is not known has no bound, hence NaN.
        float mainLimit = row ? (float.IsNaN(innerW) ? innerMaxW : innerW) : float.NaN;
        float crossLimit = row ? float.NaN : (float.IsNaN(innerW) ? innerMaxW : innerW);
        bool wrap = s.FlexWrap != Wrap.NoWrap;

        // A thread-static field starts out null on each thread, so the stack is made on first use.
        itemPool ??= new Stack<List<Item>>();
        var items = itemPool.Count > 0 ? itemPool.Pop() : new List<Item>();
        items.Clear();
        try
        {
            var kids = e.Children;
            for (int ci = 0; ci < kids.Count; ci++)
            {
                var c = kids[ci];
                var cs = c.Style;
                if (cs.Display == DisplayStyle.None)
                {
                    // A hidden child gets zero size, so its former area does not linger.
                    if (commit) c.Layout = new Rect(c.Layout.X, c.Layout.Y, 0, 0);
                    continue;
                }
                if (cs.Position == Position.Absolute) continue;
                var cb = Resolve(cs, innerW);
                var it = new Item { El = c };
                it.MS = row ? cb.Ml : cb.Mt; it.ME = row ? cb.Mr : cb.Mb;
                it.CS = row ? cb.Mt : cb.Ml; it.CE = row ? cb.Mb : cb.Mr;
                it.Align = cs.AlignSelf == Align.Auto ? s.AlignItems : cs.AlignSelf;
                // A child stretches only if its own cross size is auto; a pixel or percentage size
                // wins.
                it.Stretch = it.Align == Align.Stretch && (row ? cs.Height : cs.Width).IsAuto;
                it.Grow = cs.FlexGrow; it.Shrink = cs.FlexShrink;
                float cpad = row ? cb.Pl + cb.Pr + cb.Bl + cb.Br : cb.Pt + cb.Pb + cb.Bt + cb.Bb;
                it.MinMain = MathF.Max(cpad, Or(Res(row ? cs.MinWidth : cs.MinHeight, mainSize), 0));
                it.MaxMain = MathF.Max(it.MinMain, Or(Res(row ? cs.MaxWidth : cs.MaxHeight, mainSize), float.PositiveInfinity));

                // In a wrapping container the line's cross size is not known yet, so stretching
                // waits until placement.
                float forcedCross = it.Stretch && !wrap && !float.IsNaN(crossSize) ? MathF.Max(0, crossSize - it.CS - it.CE) : float.NaN;
                // The basis comes from FlexBasis, else from the width or height along the main
                // axis, else from the content. A percentage of an unknown size is NaN and falls
                // through as well.
                float basis = Res(cs.FlexBasis, mainSize);
                if (float.IsNaN(basis)) basis = Res(row ? cs.Width : cs.Height, mainSize);
                if (float.IsNaN(basis))
                {
                    var sz = row
                        ? Lay(c, float.NaN, forcedCross, mainLimit - it.MS - it.ME, innerW, innerH, false)
                        : Lay(c, forcedCross, float.NaN, crossLimit - it.CS - it.CE, innerW, innerH, false);
                    basis = row ? sz.X : sz.Y;
                }
                it.Hyp = Clamp(basis, it.MinMain, it.MaxMain);
                items.Add(it);
            }

            // lines
            Span<int> lineStarts = items.Count <= 64 ? stackalloc int[items.Count + 1] : new int[items.Count + 1];
            int lineCount = 0;
            // sized by its content, a row still wraps at the widest it may grow
            float wrapAt = float.IsNaN(mainSize) ? mainLimit : mainSize;
            {
                float acc = 0;
                for (int i = 0; i < items.Count; i++)
                {
                    float outer = items[i].Hyp + items[i].MS + items[i].ME;
                    // An item too wide for the container still gets a line of its own. With wrapAt
                    // 100 and outer sizes 40, 40, 40, lines start at items 0 and 2. The small
                    // tolerance keeps rounding errors from breaking an exact fit, and a NaN wrapAt
                    // never breaks, as the comparison is false.
                    if (i == 0 || wrap && acc + outer > wrapAt + 0.001f) { lineStarts[lineCount++] = i; acc = 0; }
                    acc += outer;
                }
                lineStarts[lineCount] = items.Count;
            }

            float contentMain = 0, contentCross = 0;
            Span<float> lineCross = lineCount <= 64 ? stackalloc float[Math.Max(1, lineCount)] : new float[lineCount];
            for (int L = 0; L < lineCount; L++)
            {
                int a = lineStarts[L], z = lineStarts[L + 1];
                Flex(items, a, z, mainSize);
                float used = 0, lc = 0;
                for (int i = a; i < z; i++)
                {
                    var it = items[i];
                    var c = it.El;
                    float forcedCross = it.Stretch && !wrap && !float.IsNaN(crossSize) ? MathF.Max(0, crossSize - it.CS - it.CE) : float.NaN;
                    // Measured again with the flexed main size, because text given another width
                    // may need another height.
                    var sz = row
                        ? Lay(c, it.Main, forcedCross, it.Main, innerW, innerH, false)
                        : Lay(c, forcedCross, it.Main, crossLimit - it.CS - it.CE, innerW, innerH, false);
                    it.Cross = row ? sz.Y : sz.X;
                    items[i] = it;
                    used += it.Main + it.MS + it.ME;
                    lc = MathF.Max(lc, it.Cross + it.CS + it.CE);
                }
                // A single line fills the container's known cross size, so alignment works against
                // the whole box.
                if (lineCount == 1 && !float.IsNaN(crossSize)) lc = crossSize;
                lineCross[L] = lc;
                contentMain = MathF.Max(contentMain, used);
                contentCross += lc;
            }
            // A container that had to wrap takes the full width it wrapped at, not just that of
            // its longest line.
            if (lineCount > 1 && float.IsNaN(mainSize)) contentMain = MathF.Max(contentMain, wrapAt);

            if (commit)
            {
                float crossPos = 0;
                for (int L = 0; L < lineCount; L++)
                {
                    int a = lineStarts[L], z = lineStarts[L + 1];
                    float lc = lineCross[L];
                    float used = 0;
                    for (int i = a; i < z; i++) used += items[i].Main + items[i].MS + items[i].ME;
                    // Negative when the items overflow: Center and FlexEnd then shift them past
                    // the start, while the spacing modes leave them packed there. With 60 left
                    // over and three items, SpaceBetween gives gaps of 30; SpaceAround gives gaps
                    // of 20 and a lead of 10.
                    float rem = mainSize - used, off = 0, gap = 0;
                    int n = z - a;
                    switch (s.JustifyContent)
                    {
                        case Justify.Center: off = rem * 0.5f; break;
                        case Justify.FlexEnd: off = rem; break;
                        case Justify.SpaceBetween: gap = n > 1 && rem > 0 ? rem / (n - 1) : 0; break;
                        case Justify.SpaceAround: if (rem > 0) { gap = rem / n; off = gap * 0.5f; } break;
                    }
                    float pos = off;
                    for (int i = a; i < z; i++)
                    {
                        var it = items[i];
                        // The stretch held back for wrapping containers happens here, against the
                        // line's cross size.
                        float cross = it.Stretch ? MathF.Max(0, lc - it.CS - it.CE) : it.Cross;
                        // Centering includes the margins: a line of 50, an item of 20 and margins
                        // of 4 and 6 give (50 - 20 - 10) / 2 + 4 = 14.
                        float cp = it.Align switch
                        {
                            Align.Center => (lc - cross - it.CS - it.CE) * 0.5f + it.CS,
                            Align.FlexEnd => lc - cross - it.CE,
                            _ => it.CS,
                        } + crossPos;
                        float mp = pos + it.MS;
                        // Reversed directions are laid out forward and mirrored: in a main size of
                        // 200, an item of 50 at 10 lands at 140.
                        if (reverse) mp = mainSize - mp - it.Main;
                        // Mirroring across the whole container flips the order of the lines and
                        // the alignment inside them.
                        if (s.FlexWrap == Wrap.WrapReverse) cp = crossSize - cp - cross;
                        float cw = row ? it.Main : cross, ch = row ? cross : it.Main;
                        Place(it.El, row ? mp : cp, row ? cp : mp, cw, ch, b, innerW, innerH);
                        pos += it.Main + it.MS + it.ME + gap;
                    }
                    crossPos += lc;
                }
                // Comes last and only on commit, since absolute children add nothing to the
                // content size.
                LayAbsolute(e, b, innerW, innerH);
            }
            return row ? new Vector2(contentMain, contentCross) : new Vector2(contentCross, contentMain);
        }
        finally
        {
            // Runs even when a measure hook throws. Clearing drops the references to elements
            // before the list is shared again.
            items.Clear();
            itemPool.Push(items);
        }
    }

    /// <summary>
    /// Commits the child at its final size, then sets its position from the parent's border-box
    /// corner. Insets on a flow child shift it without moving its siblings; Left beats Right and
    /// Top beats Bottom, and Right 5 means 5 to the left.
    /// </summary>
    static void Place(VisualElement c, float x, float y, float w, float h, Box parent, float innerW, float innerH)
    {
        var cs = c.Style;
        Lay(c, w, h, w, innerW, innerH, true);
        float dx = Or(Res(cs.Left, innerW), float.NaN), dy = Or(Res(cs.Top, innerH), float.NaN);
        if (float.IsNaN(dx)) dx = -Or(Res(cs.Right, innerW), 0);
        if (float.IsNaN(dy)) dy = -Or(Res(cs.Bottom, innerH), 0);
        c.Layout = new Rect(parent.Bl + parent.Pl + x + dx, parent.Bt + parent.Pt + y + dy, c.Layout.Width, c.Layout.Height);
    }

    /// <summary>Grow or shrink the items of one line to its main size, freezing those that hit min or max.</summary>
    static void Flex(List<Item> items, int a, int z, float mainSize)
    {
        for (int i = a; i < z; i++) { var it = items[i]; it.Main = it.Hyp; it.Frozen = false; items[i] = it; }
        // With no main size there is nothing to share out, so items keep their clamped basis.
        if (float.IsNaN(mainSize)) return;
        // A round that does not return freezes at least one item, so one round more than there are
        // items is enough.
        for (int round = 0; round <= z - a; round++)
        {
            float used = 0, grow = 0, shrink = 0;
            for (int i = a; i < z; i++)
            {
                var it = items[i];
                // Unfrozen items count with their starting size, so each round shares the space
                // afresh.
                used += (it.Frozen ? it.Main : it.Hyp) + it.MS + it.ME;
                if (it.Frozen) continue;
                grow += it.Grow;
                shrink += it.Shrink * it.Hyp;
            }
            float free = mainSize - used;
            bool growing = free > 0;
            // Stops when no unfrozen item can take the surplus or give up the shortfall.
            if (growing ? grow <= 0 : free >= 0 || shrink <= 0) return;
            bool clampedAny = false;
            for (int i = a; i < z; i++)
            {
                var it = items[i];
                if (it.Frozen) continue;
                // Growth follows Grow alone; shrinking is weighted by size. Items of 100 and 50
                // with Shrink 1 in a main size of 120 lose 20 and 10.
                float target = growing ? it.Hyp + free * it.Grow / grow : it.Hyp + free * it.Shrink * it.Hyp / shrink;
                float cl = Clamp(target, it.MinMain, it.MaxMain);
                it.Main = cl;
                // What a clamped item could not take goes to the others next round. Two items of
                // 50 with Grow 1 in 300, the first with a maximum of 80: both aim for 150, the
                // first freezes at 80, and the second ends at 220.
                if (cl != target) { it.Frozen = true; clampedAny = true; }
                items[i] = it;
            }
            if (!clampedAny) return;
        }
    }

    static void LayAbsolute(VisualElement e, Box b, float innerW, float innerH)
    {
        // The containing box is the padding box, so the parent's padding is added back to its
        // content size.
        float pbW = innerW + b.Pl + b.Pr, pbH = innerH + b.Pt + b.Pb;
        var kids = e.Children;
        for (int ci = 0; ci < kids.Count; ci++)
        {
            var c = kids[ci];
            var cs = c.Style;
            if (cs.Display == DisplayStyle.None || cs.Position != Position.Absolute) continue;
            var cb = Resolve(cs, pbW);
            float l = Res(cs.Left, pbW), r = Res(cs.Right, pbW), t = Res(cs.Top, pbH), bt = Res(cs.Bottom, pbH);
            float w = Res(cs.Width, pbW), h = Res(cs.Height, pbH);
            // Opposite insets define a missing size: in a box 200 wide, Left 10 and Right 20 give
            // 170 without margins.
            if (float.IsNaN(w) && !float.IsNaN(l) && !float.IsNaN(r)) w = MathF.Max(0, pbW - l - r - cb.Ml - cb.Mr);
            if (float.IsNaN(h) && !float.IsNaN(t) && !float.IsNaN(bt)) h = MathF.Max(0, pbH - t - bt - cb.Mt - cb.Mb);
            float maxW = pbW - Or(l, 0) - Or(r, 0) - cb.Ml - cb.Mr;
            var size = Lay(c, w, h, maxW, pbW, pbH, true);
            // Left wins over Right; with neither, the child sits at the content box's corner,
            // which is why only that case adds the padding.
            float x = !float.IsNaN(l) ? l + cb.Ml : !float.IsNaN(r) ? pbW - r - cb.Mr - size.X : b.Pl + cb.Ml;
            float y = !float.IsNaN(t) ? t + cb.Mt : !float.IsNaN(bt) ? pbH - bt - cb.Mb - size.Y : b.Pt + cb.Mt;
            // Insets count from inside the border, whereas Layout is relative to the border box,
            // so the border is added.
            c.Layout = new Rect(b.Bl + x, b.Bt + y, size.X, size.Y);
        }
    }
}
