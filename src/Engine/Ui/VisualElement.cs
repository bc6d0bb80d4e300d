using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Ui;

public enum PickingMode { Position, Ignore }

/// <summary>What a content-painting callback gets: the painter and the element's content box in its own space.</summary>
public readonly record struct PaintContext(VisualElement Element, Painter2D Painter, Rect ContentRect);

/// <summary>
/// One box of the retained UI: children, inline style, events, painting. Coordinates in its own space
/// start at the top-left of its border box; translate, rotate and scale apply about its centre.
/// </summary>
public class VisualElement
{
    readonly List<VisualElement> children = new();
    Handler[] handlers = [];
    bool enabledSelf = true;
    ResolvedText? resolvedText;
    Scheduler? scheduler;
    internal List<ScheduledItem>? scheduled;

    public string? Name { get; set; }
    public Style Style { get; }
    /// <summary>Ignore: pointers pass through this element (its children still pick).</summary>
    public PickingMode PickingMode { get; set; } = PickingMode.Position;
    /// <summary>Takes keyboard focus when pressed, and the menu steps of keys and pad reach it.</summary>
    public bool Focusable { get; set; }
    /// <summary>A modal layer (a dialog, the pause card): while shown, focus stays among its descendants.</summary>
    public bool FocusScope { get; set; }
    /// <summary>Where focus lands first in its scope when a key or pad button is pressed with nothing focused.</summary>
    public bool DefaultFocus { get; set; }
    /// <summary>Back in its scope, when nothing else takes it, activates this element (a back or cancel button).</summary>
    public bool BackAction { get; set; }
    public VisualElement? Parent { get; private set; }
    public Panel? Panel { get; private set; }
    /// <summary>Arbitrary data for the code that built the element.</summary>
    public object? UserData { get; set; }

    public VisualElement(string? name = null)
    {
        Name = name;
        Style = new Style(this);
    }

    // ---- tree ----

    /// <summary>The element's own children, parts included.</summary>
    public IReadOnlyList<VisualElement> Children => children;
    /// <summary>Where Add puts children; controls with inner parts point it at their content box.</summary>
    public virtual VisualElement ContentContainer => this;

    public void Add(VisualElement child) => Insert(ContentContainer.children.Count, child);

    public void Insert(int index, VisualElement child)
    {
        var host = ContentContainer;
        if (host != this) { host.Insert(index, child); return; }
        HierarchyInsert(index, child);
    }

    /// <summary>Adds a part of this control (not into its content container).</summary>
    protected internal void HierarchyAdd(VisualElement child) => HierarchyInsert(children.Count, child);

    protected internal void HierarchyInsert(int index, VisualElement child)
    {
        ArgumentNullException.ThrowIfNull(child);
        for (var p = this; p != null; p = p.Parent)
            if (p == child) throw new InvalidOperationException("an element cannot be added into itself");
        if (child.Parent == this)
        {
            int old = children.IndexOf(child);
            children.RemoveAt(old);
            if (old < index) index--;
            children.Insert(Math.Clamp(index, 0, children.Count), child);
            MarkDirtyLayout();
            return;
        }
        child.RemoveFromHierarchy();
        children.Insert(Math.Clamp(index, 0, children.Count), child);
        child.Parent = this;
        child.OnInheritedTextChanged();
        child.RefreshEnabled();
        if (Panel != null) child.SetPanel(Panel);
        MarkDirtyLayout();
    }

    public void Remove(VisualElement child)
    {
        if (child.Parent == this) child.RemoveFromHierarchy();
        else if (ContentContainer != this) ContentContainer.Remove(child);
    }

    public void RemoveAt(int index) => ContentContainer.children[index].RemoveFromHierarchy();

    /// <summary>Removes every child of the content container.</summary>
    public void Clear()
    {
        var host = ContentContainer;
        for (int i = host.children.Count - 1; i >= 0; i--) host.children[i].RemoveFromHierarchy();
    }

    public void RemoveFromHierarchy()
    {
        var p = Parent;
        if (p == null) return;
        Panel?.OnElementRemoved(this);
        p.children.Remove(this);
        Parent = null;
        if (Panel != null) SetPanel(null);
        p.MarkDirtyLayout();
    }

    /// <summary>Moves the element to the end of its parent's children: painted last, picked first.</summary>
    public void BringToFront()
    {
        if (Parent == null || Parent.children[^1] == this) return;
        Parent.HierarchyInsert(Parent.children.Count, this);
        Panel?.MarkRemovedBounds(this);
    }

    public void SendToBack()
    {
        if (Parent == null || Parent.children[0] == this) return;
        Parent.HierarchyInsert(0, this);
        Panel?.MarkRemovedBounds(this);
    }

    public int IndexOf(VisualElement child) => ContentContainer.children.IndexOf(child);
    public int ChildCount => ContentContainer.children.Count;
    public VisualElement this[int index] => ContentContainer.children[index];

    /// <summary>The first element of type T (and name, when given) in this subtree, this one included.</summary>
    public T? Q<T>(string? name = null) where T : VisualElement
    {
        if (this is T t && (name == null || Name == name)) return t;
        foreach (var c in children)
        {
            var hit = c.Q<T>(name);
            if (hit != null) return hit;
        }
        return null;
    }

    public VisualElement? Q(string name) => Q<VisualElement>(name);

    public IEnumerable<VisualElement> Descendants()
    {
        foreach (var c in children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    public bool IsAncestorOf(VisualElement? e)
    {
        for (var p = e?.Parent; p != null; p = p.Parent) if (p == this) return true;
        return false;
    }

    internal void SetPanelAsRoot(Panel panel)
    {
        Panel = panel;
        panel.OnAttach(this);
    }

    /// <summary>True for elements that take typed text (a focused one keeps game keys from firing).</summary>
    public virtual bool TakesTextInput => false;

    internal void SetPanel(Panel? panel)
    {
        if (Panel == panel) return;
        if (Panel != null)
        {
            Panel.OnDetach(this);
            Panel = null;
            Send(new DetachFromPanelEvent());
        }
        Panel = panel;
        if (panel != null)
        {
            panel.OnAttach(this);
            repaintSelf = true;
            Send(new AttachToPanelEvent());
        }
        foreach (var c in children.ToArray()) c.SetPanel(panel);
    }

    // ---- enabled ----

    public bool EnabledSelf => enabledSelf;
    public bool EnabledInHierarchy { get; private set; } = true;

    /// <summary>A disabled element and its children get no pointer, click or key events.</summary>
    public void SetEnabled(bool value)
    {
        if (enabledSelf == value) return;
        enabledSelf = value;
        RefreshEnabled();
    }

    void RefreshEnabled()
    {
        bool now = enabledSelf && (Parent?.EnabledInHierarchy ?? true);
        if (now == EnabledInHierarchy) return;
        EnabledInHierarchy = now;
        MarkDirtyRepaintSelf();
        OnEnabledChanged();
        if (!now) Panel?.OnDisabled(this);
        foreach (var c in children) c.RefreshEnabled();
    }

    protected virtual void OnEnabledChanged() { }

    /// <summary>Buttons brighten under the mouse and while pressed.</summary>
    protected internal virtual bool HasPressLook => false;
    /// <summary>The mouse is over it (elements with a press look only).</summary>
    public bool IsHovered => Panel?.Hovered == this;
    /// <summary>A pointer that went down on it is still down (elements with a press look only).</summary>
    public bool IsPressed => Panel != null && Panel.IsPressedElement(this);

    /// <summary>Controls paint at half opacity while disabled.</summary>
    protected internal virtual bool DimWhenDisabled => false;

    bool InDimmedControl
    {
        get
        {
            for (var p = Parent; p != null; p = p.Parent) if (p.DimWhenDisabled && !p.EnabledInHierarchy) return true;
            return false;
        }
    }

    /// <summary>The element's own opacity as painted (style opacity, dimmed while disabled).</summary>
    internal float PaintOpacity => DimWhenDisabled && !EnabledInHierarchy && !InDimmedControl ? Style.Opacity * 0.5f : Style.Opacity;

    // ---- layout results ----

    /// <summary>The border box in the parent's space, before this element's transform.</summary>
    public Rect Layout { get; internal set; }
    internal float padL, padT, padR, padB;
    internal FlexLayout.Cache? layoutCache;
    /// <summary>Something in this subtree changed its layout since the last pass (display-none subtrees stay dirty).</summary>
    internal bool layoutDirty = true;
    /// <summary>The inputs of the last committed layout; a clean element laid out with the same ones is skipped.</summary>
    internal FlexLayout.Key? committed;
    internal Rect reportedLayout = new(float.NaN, float.NaN, float.NaN, float.NaN);

    /// <summary>The border box in the element's own space.</summary>
    public Rect LocalBound => new(0, 0, Layout.Width, Layout.Height);

    /// <summary>Inside the border and the padding, in the element's own space.</summary>
    public Rect ContentRect
    {
        get
        {
            var s = Style;
            float l = s.BorderLeftWidth + padL, t = s.BorderTopWidth + padT;
            return new(l, t, MathF.Max(0, Layout.Width - l - s.BorderRightWidth - padR), MathF.Max(0, Layout.Height - t - s.BorderBottomWidth - padB));
        }
    }

    /// <summary>Inside the border, in the element's own space (what overflow hidden clips to).</summary>
    public Rect PaddingRect
    {
        get
        {
            var s = Style;
            return new(s.BorderLeftWidth, s.BorderTopWidth, MathF.Max(0, Layout.Width - s.BorderLeftWidth - s.BorderRightWidth),
                MathF.Max(0, Layout.Height - s.BorderTopWidth - s.BorderBottomWidth));
        }
    }

    /// <summary>From the element's own space to its parent's.</summary>
    public Matrix3x2 LocalTransform
    {
        get
        {
            var s = Style;
            var l = Layout;
            var m = Matrix3x2.CreateTranslation(l.X + s.Translate.X, l.Y + s.Translate.Y);
            if (s.Rotate == 0 && s.Scale == Vector2.One) return m;
            var c = new Vector2(l.Width * 0.5f, l.Height * 0.5f);
            return Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(s.Scale) * Matrix3x2.CreateRotation(s.Rotate * MathX.Deg2Rad)
                   * Matrix3x2.CreateTranslation(c) * m;
        }
    }

    /// <summary>From the element's own space to panel space.</summary>
    public Matrix3x2 WorldTransform
    {
        get
        {
            var m = LocalTransform;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalTransform;
            return m;
        }
    }

    /// <summary>The bounding box of the transformed border box, in panel space.</summary>
    public Rect WorldBound => LocalBound.Transform(WorldTransform);

    public Vector2 LocalToWorld(Vector2 p) => Vector2.Transform(p, WorldTransform);

    public Vector2 WorldToLocal(Vector2 p) => Matrix3x2.Invert(WorldTransform, out var inv) ? Vector2.Transform(p, inv) : p;

    public Rect LocalToWorld(Rect r) => r.Transform(WorldTransform);

    public Rect WorldToLocal(Rect r) => Matrix3x2.Invert(WorldTransform, out var inv) ? r.Transform(inv) : r;

    /// <summary>A rectangle of this element's space in another element's space (bounding box under rotation).</summary>
    public Rect ChangeCoordinatesTo(VisualElement dest, Rect r)
    {
        var m = WorldTransform;
        if (Matrix3x2.Invert(dest.WorldTransform, out var inv)) m *= inv;
        return r.Transform(m);
    }

    public Vector2 ChangeCoordinatesTo(VisualElement dest, Vector2 p) => dest.WorldToLocal(LocalToWorld(p));

    /// <summary>Whether this element takes part in layout (display not none).</summary>
    public bool IsDisplayed => Style.Display != DisplayStyle.None;

    /// <summary>Shown on screen: displayed and visible up to the root.</summary>
    public bool IsVisibleInHierarchy
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
                if (e.Style.Display == DisplayStyle.None || e.Style.Visibility == Visibility.Hidden) return false;
            return true;
        }
    }

    /// <summary>Whether a point in the element's own space hits it; controls with holes override.</summary>
    protected internal virtual bool ContainsLocalPoint(Vector2 p) => LocalBound.Contains(p);

    // ---- measuring (text) ----

    /// <summary>True for elements whose size comes from content the layout cannot see (text).</summary>
    protected internal virtual bool HasMeasure => false;

    /// <summary>The content size for a width limit (NaN: none).</summary>
    protected internal virtual Vector2 Measure(float widthLimit) => Vector2.Zero;

    // ---- live picture ----

    Rendering.RenderTexture? liveTexture;

    /// <summary>
    /// A render texture shown as the element's background without reading it back: the raster stays
    /// clear over the element and the GL overlay draws the texture under it, scaled by the background scale mode.
    /// </summary>
    public Rendering.RenderTexture? LiveTexture
    {
        get => liveTexture;
        set
        {
            if (liveTexture == value) return;
            liveTexture = value;
            MarkDirtyRepaintSelf();
        }
    }

    // ---- invalidation ----

    internal bool repaintSelf = true;
    internal bool contentDirty = true;

    /// <summary>Asks for the content-painting callback to run again at the next paint.</summary>
    public void MarkDirtyRepaint()
    {
        contentDirty = true;
        MarkDirtyRepaintSelf();
    }

    internal void MarkDirtyRepaintSelf()
    {
        repaintSelf = true;
        Panel?.RequestPaint();
    }

    /// <summary>Sizes or the tree changed: lay out again before the next paint.</summary>
    public void MarkDirtyLayout()
    {
        repaintSelf = true;
        // the whole chain up: every ancestor's size may depend on this one
        for (var p = this; p != null; p = p.Parent)
        {
            p.layoutDirty = true;
            p.layoutCache?.Clear();
        }
        Panel?.RequestLayout();
    }

    internal void OnInheritedTextChanged()
    {
        resolvedText = null;
        contentDirty = true; // content painters may draw with the text style
        OnTextStyleChanged();
        MarkDirtyLayout();
        foreach (var c in children) c.OnInheritedTextChanged();
    }

    // a text colour moves no glyph: whoever inherits it repaints (content painters may read it), nothing is measured again
    internal void OnInheritedColorChanged()
    {
        resolvedText = null;
        MarkDirtyRepaint();
        foreach (var c in children) if (c.Style.Color == null) c.OnInheritedColorChanged();
    }

    /// <summary>Called when the resolved text style may have changed.</summary>
    protected virtual void OnTextStyleChanged() { }

    /// <summary>The text style after inheritance from the ancestors.</summary>
    public ResolvedText ResolvedText
    {
        get
        {
            if (resolvedText != null) return resolvedText;
            var b = Parent?.ResolvedText ?? Panel?.DefaultText ?? ResolvedText.Default;
            var s = Style;
            if (s.Color == null && s.Font == null && s.FontSize == null && s.FontStyle == null && s.LetterSpacing == null &&
                s.WhiteSpace == null && s.TextAlign == null && s.TextShadow == null) return resolvedText = b;
            return resolvedText = new ResolvedText(s.Color ?? b.Color, s.Font ?? b.Font, s.FontSize ?? b.FontSize, s.FontStyle ?? b.FontStyle,
                s.LetterSpacing ?? b.LetterSpacing, s.WhiteSpace ?? b.WhiteSpace, s.TextAlign ?? b.Align, s.TextShadow ?? b.Shadow);
        }
    }

    // ---- painting ----

    /// <summary>Paints the element's own content with the painter; cached until MarkDirtyRepaint or a size change.</summary>
    public event Action<PaintContext>? PaintContent;
    internal Painter2D? recorded;
    internal Vector2 recordedSize;

    internal bool HasContentPainter => PaintContent != null;

    /// <summary>Runs the content callback again if its cache is stale; the recorded painter, or null.</summary>
    internal Painter2D? RecordContent()
    {
        if (PaintContent == null) { recorded = null; return null; }
        var size = Layout.Size;
        if (!contentDirty && recorded != null && recordedSize == size) return recorded;
        recorded ??= new Painter2D();
        recorded.Reset();
        recordedSize = size;
        contentDirty = false;
        try { PaintContent(new PaintContext(this, recorded, ContentRect)); }
        catch (Exception e) { Log.Exception("Ui", e); }
        return recorded;
    }

    /// <summary>Extra local area this element paints beyond its box (text that overflows, shadows).</summary>
    protected internal virtual Rect PaintExtents() => Rect.Empty;

    // painted state of the last frame, for dirty regions
    internal Rect paintedSelf, paintedTree;
    internal Matrix3x2 paintedMatrix;
    internal float paintedOpacity = -1;
    internal Rect paintedClip;
    internal int paintedImageVersion = int.MinValue;

    // ---- events ----

    readonly record struct Handler(Type Type, Delegate Original, Action<EventBase> Call, bool Trickle, bool Once);

    public void RegisterCallback<T>(Action<T> callback, TrickleDown phase = TrickleDown.NoTrickleDown) where T : EventBase
        => AddHandler(callback, phase, false);

    /// <summary>Runs once, on the first event of that type, then unregisters itself.</summary>
    public void RegisterCallbackOnce<T>(Action<T> callback, TrickleDown phase = TrickleDown.NoTrickleDown) where T : EventBase
        => AddHandler(callback, phase, true);

    void AddHandler<T>(Action<T> callback, TrickleDown phase, bool once) where T : EventBase
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool trickle = phase == TrickleDown.TrickleDown;
        foreach (var h in handlers) if (h.Original == (Delegate)callback && h.Trickle == trickle && h.Type == typeof(T)) return;
        handlers = [.. handlers, new Handler(typeof(T), callback, e => callback((T)e), trickle, once)];
    }

    public void UnregisterCallback<T>(Action<T> callback, TrickleDown phase = TrickleDown.NoTrickleDown) where T : EventBase
    {
        bool trickle = phase == TrickleDown.TrickleDown;
        handlers = handlers.Where(h => !(h.Original == (Delegate)callback && h.Trickle == trickle && h.Type == typeof(T))).ToArray();
    }

    internal bool HasHandlers => handlers.Length > 0;

    /// <summary>Some handler of this element takes events of the type.</summary>
    internal bool Hears(Type type)
    {
        foreach (var h in handlers) if (h.Type == type) return true;
        return false;
    }

    /// <summary>Runs this element's handlers of one phase; false when the event was stopped immediately.</summary>
    internal void Invoke(EventBase e, bool trickle)
    {
        var list = handlers; // a snapshot: handlers added while dispatching wait for the next event
        var type = e.GetType();
        foreach (var h in list)
        {
            if (h.Type != type || h.Trickle != trickle) continue;
            if (h.Once) handlers = handlers.Where(x => !x.Equals(h)).ToArray();
            try { h.Call(e); }
            catch (Exception ex) { Log.Exception("Ui", ex); }
            if (e.IsImmediatePropagationStopped) return;
        }
    }

    /// <summary>Dispatches an event with this element as its target (trickle down, at target, bubble up).</summary>
    public void Send(EventBase e) => EventDispatch.Dispatch(e, this);

    // ---- pointers and focus ----

    public void CapturePointer(int pointerId) => Panel?.Capture(pointerId, this);
    public void ReleasePointer(int pointerId) { if (Panel?.GetCapture(pointerId) == this) Panel.Capture(pointerId, null); }
    public bool HasPointerCapture(int pointerId) => Panel != null && Panel.GetCapture(pointerId) == this;

    public bool IsFocused => Panel?.FocusedElement == this;
    public void Focus() => Panel?.SetFocus(this);
    public void Blur() { if (IsFocused) Panel!.SetFocus(null); }

    // ---- scheduler ----

    /// <summary>Timed callbacks that live on this element and run only while it is on a panel.</summary>
    public Scheduler Schedule => scheduler ??= new Scheduler(this);

    internal bool HasScheduled => scheduled is { Count: > 0 };

    public override string ToString() => $"{GetType().Name}{(Name != null ? " #" + Name : "")} {Layout}";
}

static class EventDispatch
{
    [ThreadStatic] static List<VisualElement>? pathCache;

    public static void Dispatch(EventBase e, VisualElement target)
    {
        e.Target = target;
        bool pointer = e is PointerEventBase or KeyDownEvent or TextInputEvent or NavigationEvent;
        if (!e.Propagates)
        {
            e.Phase = PropagationPhase.AtTarget;
            e.CurrentTarget = target;
            target.Invoke(e, true);
            if (!e.IsImmediatePropagationStopped) target.Invoke(e, false);
            Done(e);
            return;
        }
        var path = pathCache ?? new List<VisualElement>();
        pathCache = null;
        path.Clear();
        for (var p = target.Parent; p != null; p = p.Parent) path.Add(p);
        try
        {
            e.Phase = PropagationPhase.TrickleDown;
            for (int i = path.Count - 1; i >= 0 && !e.IsPropagationStopped; i--) Run(e, path[i], true, pointer);
            e.Phase = PropagationPhase.AtTarget;
            if (!e.IsPropagationStopped)
            {
                // every handler of the target hears it; stopping only keeps it from the ancestors
                Run(e, target, true, pointer);
                if (!e.IsImmediatePropagationStopped) Run(e, target, false, pointer);
            }
            e.Phase = PropagationPhase.BubbleUp;
            for (int i = 0; i < path.Count && !e.IsPropagationStopped; i++) Run(e, path[i], false, pointer);
        }
        finally
        {
            path.Clear();
            pathCache = path;
            Done(e);
        }
    }

    static void Run(EventBase e, VisualElement el, bool trickle, bool needsEnabled)
    {
        if (needsEnabled && !el.EnabledInHierarchy) return;
        if (!el.HasHandlers) return;
        e.CurrentTarget = el;
        el.Invoke(e, trickle);
    }

    static void Done(EventBase e)
    {
        e.Phase = PropagationPhase.None;
        e.CurrentTarget = null;
    }
}
