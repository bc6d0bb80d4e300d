using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Ui;

/// <summary>
/// The root of one UI tree at the window's size: layout, scheduler, pointer and keyboard dispatch,
/// focus, and the bookkeeping that tells the painter which regions changed. Sizes are in panel units;
/// one unit covers Scale pixels. Feed positions in panel units (ScreenToPanel converts window pixels).
/// </summary>
public sealed partial class Panel
{
    sealed class Press
    {
        public Vector2 Position;
        public VisualElement? DownTarget;
        public int Button;
        public bool NoClick;
    }

    readonly Dictionary<int, VisualElement> captures = new();
    readonly Dictionary<int, Press> presses = new();
    readonly Dictionary<int, Vector2> lastPositions = new();
    readonly HashSet<VisualElement> scheduledElements = new();
    readonly List<VisualElement> scheduleSnapshot = new();
    readonly List<ScheduledItem> itemSnapshot = new();
    readonly List<Rect> pendingDirty = new();
    bool layoutDirty = true, fullRepaint = true;
    float scale = 1f;
    Rect? safeArea;

    public VisualElement Root { get; }
    /// <summary>Window pixels.</summary>
    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }
    /// <summary>Panel units.</summary>
    public float Width => PixelWidth / scale;
    public float Height => PixelHeight / scale;
    public VisualElement? FocusedElement { get; private set; }
    /// <summary>The text style every element inherits unless an ancestor sets its own.</summary>
    public ResolvedText DefaultText
    {
        get => defaultText;
        set { defaultText = value ?? ResolvedText.Default; Root.OnInheritedTextChanged(); }
    }
    ResolvedText defaultText = ResolvedText.Default with { Color = Color.White, FontSize = 16 };
    /// <summary>True when layout or painting is pending.</summary>
    public bool NeedsPaint { get; private set; } = true;

    /// <summary>Runs before the scheduler each frame (the immediate-mode layer hangs here).</summary>
    public event Action? BeforeUpdate;

    public Panel(int pixelWidth, int pixelHeight, float scale = 1f)
    {
        Root = new VisualElement("root") { PickingMode = PickingMode.Ignore };
        Root.Style.FlexGrow = 1;
        Root.SetPanelAsRoot(this);
        SetSize(pixelWidth, pixelHeight, scale);
    }

    /// <summary>Panel units per window pixel is 1/scale; a scale of 2 draws everything twice as big.</summary>
    public float Scale
    {
        get => scale;
        set => SetSize(PixelWidth, PixelHeight, value);
    }

    public void SetSize(int pixelWidth, int pixelHeight, float newScale)
    {
        pixelWidth = Math.Max(1, pixelWidth);
        pixelHeight = Math.Max(1, pixelHeight);
        if (!(newScale > 0) || !float.IsFinite(newScale)) newScale = 1f;
        if (pixelWidth == PixelWidth && pixelHeight == PixelHeight && newScale == scale) return;
        PixelWidth = pixelWidth; PixelHeight = pixelHeight; scale = newScale;
        layoutDirty = true;
        fullRepaint = true;
        NeedsPaint = true;
    }

    /// <summary>The part of the screen not covered by notches or rounded corners, in panel units; the whole panel on desktop.</summary>
    public Rect SafeArea
    {
        get => safeArea is { } r ? r : new Rect(0, 0, Width, Height);
        set => safeArea = value;
    }

    public void ResetSafeArea() => safeArea = null;

    public Vector2 ScreenToPanel(Vector2 pixels) => pixels / scale;
    public Vector2 PanelToScreen(Vector2 p) => p * scale;

    // ---- frame ----

    internal void RequestLayout() { layoutDirty = true; NeedsPaint = true; }
    internal void RequestPaint() => NeedsPaint = true;

    /// <summary>Lay out and paint everything again at the next frame (after a lost surface, in measurements).</summary>
    public void InvalidateAll()
    {
        DirtyAll(Root);
        layoutDirty = true;
        fullRepaint = true;
        NeedsPaint = true;
    }

    static void DirtyAll(VisualElement e)
    {
        e.layoutDirty = true;
        e.layoutCache?.Clear();
        foreach (var c in e.Children) DirtyAll(c);
    }

    /// <summary>Whether the next Update will lay the tree out.</summary>
    public bool LayoutPending => layoutDirty;

    /// <summary>
    /// One frame of UI work: the immediate-mode pass, due scheduled items (real seconds), layout when
    /// anything changed, then geometry-changed events.
    /// </summary>
    public void Update(double nowSeconds)
    {
        Invoke(BeforeUpdate);
        RunScheduler(nowSeconds);
        LayOut();
        // the ring follows the focused element where layout put it; placing it is one more small layout
        if (PlaceFocusRing()) LayOut();
        // a field hidden with its dialog no longer takes the keys from the game
        if (FocusedElement is { } f && !f.IsVisibleInHierarchy) SetFocus(null);
    }

    void LayOut()
    {
        for (int round = 0; round < 3 && layoutDirty; round++)
        {
            layoutDirty = false;
            FlexLayout.Run(Root, Width, Height);
            CollectMoved(Root);
            // handlers may change the layout again: the flags are clean before they run
            foreach (var e in moved)
            {
                if (e.Panel != this) continue;
                var old = e.reportedLayout;
                e.reportedLayout = e.Layout;
                if (!float.IsNaN(old.X)) e.MarkDirtyRepaintSelf();
                // only its target hears it: no listener, no event object every frame something moves
                if (e.Hears(typeof(GeometryChangedEvent))) e.Send(new GeometryChangedEvent { OldRect = float.IsNaN(old.X) ? Rect.Empty : old, NewRect = e.Layout });
            }
            moved.Clear();
        }
    }

    readonly List<VisualElement> moved = new();

    /// <summary>Update on the engine's real-time clock, which a time scale of 0 does not stop.</summary>
    public void Update() => Update(Time.RealtimeSinceStartup);

    static void Invoke(Action? a)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Log.Exception("Ui", e); }
    }

    // elements whose rectangle changed, parents first; clean subtrees did not move inside
    void CollectMoved(VisualElement e)
    {
        if (e.Style.Display == DisplayStyle.None) return; // stays dirty until shown and laid out
        if (e.Layout != e.reportedLayout) moved.Add(e);
        if (!e.layoutDirty) return;
        e.layoutDirty = false;
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) CollectMoved(kids[i]);
    }

    // ---- scheduler ----

    internal void OnScheduled(VisualElement e)
    {
        if (e.Panel == this) scheduledElements.Add(e);
    }

    void RunScheduler(double now)
    {
        if (scheduledElements.Count == 0) return;
        scheduleSnapshot.Clear();
        scheduleSnapshot.AddRange(scheduledElements);
        foreach (var e in scheduleSnapshot)
        {
            if (e.Panel != this || e.scheduled == null) { scheduledElements.Remove(e); continue; }
            itemSnapshot.Clear();
            itemSnapshot.AddRange(e.scheduled);
            foreach (var item in itemSnapshot)
            {
                if (e.Panel != this) break; // a callback detached its own element
                if (!item.Tick(now)) e.scheduled.Remove(item);
            }
            if (e.scheduled.Count == 0) scheduledElements.Remove(e);
        }
        scheduleSnapshot.Clear();
        itemSnapshot.Clear();
    }

    // ---- attach / detach ----

    internal void OnAttach(VisualElement e)
    {
        if (e.HasScheduled) scheduledElements.Add(e);
        NeedsPaint = true;
    }

    internal void OnDetach(VisualElement e)
    {
        scheduledElements.Remove(e);
        foreach (var id in captures.Where(kv => kv.Value == e).Select(kv => kv.Key).ToArray()) captures.Remove(id);
        foreach (var p in presses.Values) if (p.DownTarget == e) p.DownTarget = null;
        if (FocusedElement == e) SetFocus(null);
        if (Hovered == e) Hovered = null;
    }

    internal void OnDisabled(VisualElement e)
    {
        if (FocusedElement != null && (FocusedElement == e || e.IsAncestorOf(FocusedElement))) SetFocus(null);
    }

    internal void OnElementRemoved(VisualElement e) => MarkRemovedBounds(e);

    /// <summary>Whatever the subtree painted last must be painted over.</summary>
    internal void MarkRemovedBounds(VisualElement e)
    {
        if (!e.paintedTree.IsEmpty) pendingDirty.Add(e.paintedTree);
        ForgetPainted(e);
        NeedsPaint = true;
    }

    static void ForgetPainted(VisualElement e)
    {
        e.paintedSelf = e.paintedTree = Rect.Empty;
        e.paintedOpacity = -1;
        e.repaintSelf = true;
        foreach (var c in e.Children) ForgetPainted(c);
    }

    // ---- picking ----

    /// <summary>The topmost element under a point that takes pointer input, or null.</summary>
    public VisualElement? Pick(Vector2 point) => Pick(Root, point, Matrix3x2.Identity);

    /// <summary>Is the point over an element that takes pointer input (so the game should not treat it as its own touch)?</summary>
    public bool IsOverPointerTarget(Vector2 point) => Pick(point) != null;

    static VisualElement? Pick(VisualElement e, Vector2 p, Matrix3x2 parent)
    {
        var s = e.Style;
        if (s.Display == DisplayStyle.None || s.Visibility == Visibility.Hidden) return null;
        var m = e.LocalTransform * parent;
        if (!Matrix3x2.Invert(m, out var inv)) return null;
        var local = Vector2.Transform(p, inv);
        if (s.Overflow == Overflow.Hidden && !e.PaddingRect.Contains(local) && !e.LocalBound.Contains(local)) return null;
        var kids = e.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = Pick(kids[i], p, m);
            if (hit != null) return hit;
        }
        return e.PickingMode == PickingMode.Position && e.ContainsLocalPoint(local) ? e : null;
    }

    // ---- pointer input ----

    internal void Capture(int pointerId, VisualElement? e)
    {
        if (e == null) captures.Remove(pointerId);
        else captures[pointerId] = e;
    }

    /// <summary>The element with a hover look under the mouse (pointer 0), if any.</summary>
    public VisualElement? Hovered { get; private set; }

    internal bool IsPressedElement(VisualElement e)
    {
        foreach (var p in presses.Values) if (PressLookOf(p.DownTarget) == e) return true;
        return false;
    }

    static VisualElement? PressLookOf(VisualElement? e)
    {
        while (e != null && !e.HasPressLook) e = e.Parent;
        return e;
    }

    void SetHover(Vector2 position)
    {
        var h = PressLookOf(Pick(position));
        if (h == Hovered) return;
        Hovered?.MarkDirtyRepaintSelf();
        Hovered = h;
        h?.MarkDirtyRepaintSelf();
    }

    public VisualElement? GetCapture(int pointerId) => captures.TryGetValue(pointerId, out var e) ? e : null;

    public bool IsPressed(int pointerId) => presses.ContainsKey(pointerId);

    VisualElement? TargetFor(int id, Vector2 pos) => GetCapture(id) ?? Pick(pos);

    public void PointerDown(int pointerId, Vector2 position, int button = 0, KeyModifiers modifiers = KeyModifiers.None)
    {
        if (presses.ContainsKey(pointerId)) PointerUp(pointerId, position, button, modifiers);
        lastPositions[pointerId] = position;
        var target = TargetFor(pointerId, position);
        presses[pointerId] = new Press { Position = position, DownTarget = Pick(position), Button = button };
        PressLookOf(presses[pointerId].DownTarget)?.MarkDirtyRepaintSelf();
        // focus follows the press: the nearest focusable ancestor, or nothing; the mouse needs no ring
        HideFocusRing();
        var f = target;
        while (f != null && !(f.Focusable && f.EnabledInHierarchy)) f = f.Parent;
        SetFocus(f);
        if (target == null) return;
        target.Send(new PointerDownEvent { PointerId = pointerId, Position = position, Button = button, Modifiers = modifiers });
    }

    public void PointerMove(int pointerId, Vector2 position, KeyModifiers modifiers = KeyModifiers.None)
    {
        var delta = lastPositions.TryGetValue(pointerId, out var last) ? position - last : Vector2.Zero;
        lastPositions[pointerId] = position;
        if (presses.TryGetValue(pointerId, out var pr)) pr.Position = position;
        if (pointerId == 0) SetHover(position);
        var target = TargetFor(pointerId, position);
        target?.Send(new PointerMoveEvent { PointerId = pointerId, Position = position, Button = -1, DeltaPosition = delta, Modifiers = modifiers });
    }

    public void PointerUp(int pointerId, Vector2 position, int button = 0, KeyModifiers modifiers = KeyModifiers.None)
    {
        lastPositions[pointerId] = position;
        presses.Remove(pointerId, out var press);
        PressLookOf(press?.DownTarget)?.MarkDirtyRepaintSelf();
        var target = TargetFor(pointerId, position);
        target?.Send(new PointerUpEvent { PointerId = pointerId, Position = position, Button = button, Modifiers = modifiers });
        captures.Remove(pointerId);
        var down = press?.DownTarget;
        if (down == null || down.Panel != this || press!.NoClick) return;
        var over = Pick(position);
        if (over != null && (over == down || down.IsAncestorOf(over)) && down.EnabledInHierarchy)
            down.Send(new ClickEvent { PointerId = pointerId, Position = position, Button = button, Modifiers = modifiers });
    }

    /// <summary>The press of this pointer became a drag: its release makes no click.</summary>
    public void SuppressClick(int pointerId)
    {
        if (presses.TryGetValue(pointerId, out var p)) p.NoClick = true;
    }

    /// <summary>Ends one press without a release: no click follows.</summary>
    public void PointerCancel(int pointerId)
    {
        if (!presses.Remove(pointerId, out var press)) { captures.Remove(pointerId); return; }
        PressLookOf(press.DownTarget)?.MarkDirtyRepaintSelf();
        var target = GetCapture(pointerId) ?? press.DownTarget;
        captures.Remove(pointerId);
        target?.Send(new PointerCancelEvent { PointerId = pointerId, Position = press.Position, Button = press.Button });
    }

    /// <summary>The window lost focus: every pressed pointer is cancelled.</summary>
    public void FocusLost()
    {
        foreach (var id in presses.Keys.ToArray()) PointerCancel(id);
        Hovered?.MarkDirtyRepaintSelf();
        Hovered = null;
    }

    /// <summary>A wheel turn over a point; positive y scrolls the content up.</summary>
    public void Wheel(Vector2 position, Vector2 delta, KeyModifiers modifiers = KeyModifiers.None)
    {
        var target = GetCapture(0) ?? Pick(position);
        target?.Send(new WheelEvent { PointerId = 0, Position = position, Delta = delta, Button = -1, Modifiers = modifiers });
    }

    // ---- keyboard ----

    /// <summary>True while a text field has the focus: game keys should not fire.</summary>
    public bool KeyboardCaptured => FocusedElement is { TakesTextInput: true };

    public void SetFocus(VisualElement? e)
    {
        if (e != null && e.Panel != this) e = null;
        if (FocusedElement == e) return;
        var old = FocusedElement;
        FocusedElement = e;
        if (FocusVisible) RequestLayout(); // the ring moves
        old?.Send(new FocusOutEvent());
        e?.Send(new FocusInEvent());
    }

    /// <summary>A key press; false when no element took it (the game may use it).</summary>
    public bool KeyDown(UiKey key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var target = FocusedElement;
        if (target == null) return false;
        var ev = new KeyDownEvent { Key = key, Modifiers = modifiers };
        target.Send(ev);
        return target.TakesTextInput || ev.IsPropagationStopped;
    }

    /// <summary>Typed text (already composed by the platform), to the focused element.</summary>
    public void TextInput(string text)
    {
        if (string.IsNullOrEmpty(text) || FocusedElement == null) return;
        FocusedElement.Send(new TextInputEvent { Text = text });
    }

    // ---- dirty regions ----

    /// <summary>
    /// Brings every element's painted state up to date and lists the panel-space regions that changed since
    /// the last call. full is true when everything must be painted (first frame, resize).
    /// </summary>
    public void CollectDirty(List<Rect> dirty, out bool full)
    {
        full = fullRepaint;
        fullRepaint = false;
        NeedsPaint = false;
        dirty.AddRange(pendingDirty);
        pendingDirty.Clear();
        var everything = new Rect(-1e6f, -1e6f, 2e6f, 2e6f);
        Walk(Root, Matrix3x2.Identity, 1f, everything, dirty);
    }

    static Rect Walk(VisualElement e, Matrix3x2 parent, float parentOpacity, Rect clip, List<Rect> dirty)
    {
        var s = e.Style;
        float op = parentOpacity * e.PaintOpacity;
        if (s.Display == DisplayStyle.None || s.Visibility == Visibility.Hidden || op <= 0.001f || clip.IsEmpty)
        {
            if (!e.paintedTree.IsEmpty) dirty.Add(e.paintedTree);
            if (e.paintedOpacity >= 0 || !e.paintedTree.IsEmpty) ForgetPainted(e);
            return Rect.Empty;
        }
        var m = e.LocalTransform * parent;
        var content = e.RecordContent();
        if (s.BackgroundImage is { } img)
        {
            img.Sync();
            if (img.Version != e.paintedImageVersion) { e.paintedImageVersion = img.Version; e.repaintSelf = true; }
        }
        var self = Rect.Empty;
        if (PaintsSomething(e, content))
        {
            var local = e.LocalBound;
            if (content != null) local = local.Union(content.Bounds);
            local = local.Union(e.PaintExtents());
            self = local.Transform(m).Intersect(clip);
        }
        if (e.repaintSelf || m != e.paintedMatrix || op != e.paintedOpacity || clip != e.paintedClip || self != e.paintedSelf)
        {
            if (!e.paintedSelf.IsEmpty) dirty.Add(e.paintedSelf);
            if (!self.IsEmpty) dirty.Add(self);
            e.paintedSelf = self;
            e.paintedMatrix = m;
            e.paintedOpacity = op;
            e.paintedClip = clip;
            e.repaintSelf = false;
        }
        var childClip = s.Overflow == Overflow.Hidden ? clip.Intersect(e.PaddingRect.Transform(m)) : clip;
        var tree = self;
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) tree = tree.Union(Walk(kids[i], m, op, childClip, dirty));
        e.paintedTree = tree;
        return tree;
    }

    static bool PaintsSomething(VisualElement e, Painter2D? content)
    {
        var s = e.Style;
        if (s.BackgroundColor.A > 0 || s.BackgroundImage != null || e.LiveTexture != null) return true;
        if (s.HasBorder && (s.BorderLeftColor.A > 0 || s.BorderTopColor.A > 0 || s.BorderRightColor.A > 0 || s.BorderBottomColor.A > 0)) return true;
        if (content is { IsEmpty: false }) return true;
        return e is TextElement t && t.ShownText.Length > 0;
    }
}
