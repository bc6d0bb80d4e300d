using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Ui;

/// <summary>
/// A scroll bar: "scroller-low" and "scroller-high" arrow buttons around "scroller-slider", a slider whose
/// handle length shows how much of the content is in view.
/// </summary>
public class Scroller : VisualElement
{
    public const string LowName = "scroller-low", HighName = "scroller-high", SliderName = "scroller-slider";

    public Button LowButton { get; }
    public Button HighButton { get; }
    public Slider Slider { get; }

    public Scroller(SliderDirection direction, Action<float> changed)
    {
        bool v = direction == SliderDirection.Vertical;
        Style.FlexDirection = v ? FlexDirection.Column : FlexDirection.Row;
        LowButton = new Button(null, v ? "▲" : "◀") { Name = LowName };
        HighButton = new Button(null, v ? "▼" : "▶") { Name = HighName };
        foreach (var b in new[] { LowButton, HighButton })
        {
            b.Style.SetPadding(0);
            b.Style.Height = 12; b.Style.FontSize = 8;
            b.Style.FlexShrink = 0;
            b.Style.BackgroundColor = new Color(1, 1, 1, 0.12f);
            b.Style.SetBorderRadius(2);
            b.Focusable = false; // keys reach the content itself, which scrolls into sight
        }
        Slider = new Slider(null, 0, 1, direction) { Name = SliderName };
        Slider.Style.FlexGrow = 1;
        Slider.Style.MarginTop = Slider.Style.MarginBottom = v ? 2 : 0;
        Slider.Focusable = false;
        HierarchyAdd(LowButton);
        HierarchyAdd(Slider);
        HierarchyAdd(HighButton);
        LowButton.Clicked += () => Slider.Value -= 40;
        HighButton.Clicked += () => Slider.Value += 40;
        Slider.RegisterValueChangedCallback(e => { changed(e.NewValue); e.StopPropagation(); });
    }
}

/// <summary>
/// A vertically scrolling box: "scroll-viewport" clips "scroll-content" (where Add puts children), moved by
/// the scroll offset; "scroll-vertical" is its scroller, "scroll-horizontal" another, hidden. The wheel and a
/// drag on the content scroll it; ScrollChanged tells the new offset.
/// </summary>
public class ScrollView : VisualElement
{
    public const string ViewportName = "scroll-viewport", ContentName = "scroll-content", VerticalName = "scroll-vertical", HorizontalName = "scroll-horizontal";

    /// <summary>Panel units per wheel step.</summary>
    public float WheelStep { get; set; } = 48;

    Vector2 offset;
    int dragPointer = -1;
    Vector2 dragStart;
    float dragOffset;
    bool dragging;
    bool syncing; // the offset is being shown on the scroller: its echo is not a new request

    public VisualElement Viewport { get; }
    public VisualElement Content { get; }
    public Scroller VerticalScroller { get; }
    public Scroller HorizontalScroller { get; }
    public override VisualElement ContentContainer => Content;

    public event Action<Vector2>? ScrollChanged;

    public ScrollView()
    {
        Style.FlexDirection = FlexDirection.Row;
        Style.Overflow = Overflow.Hidden;
        Viewport = new VisualElement(ViewportName);
        Viewport.Style.FlexGrow = 1;
        Viewport.Style.FlexShrink = 1;
        Viewport.Style.Overflow = Overflow.Hidden;
        HierarchyAdd(Viewport);

        Content = new VisualElement(ContentName) { PickingMode = PickingMode.Ignore };
        Content.Style.Position = Position.Absolute;
        Content.Style.Left = 0;
        Content.Style.Top = 0;
        Content.Style.Right = 0;
        Viewport.HierarchyAdd(Content);

        VerticalScroller = new Scroller(SliderDirection.Vertical, v => { if (!syncing) SetOffset(new Vector2(offset.X, v), true); }) { Name = VerticalName };
        VerticalScroller.Style.Width = 12;
        VerticalScroller.Style.FlexShrink = 0;
        HierarchyAdd(VerticalScroller);
        HorizontalScroller = new Scroller(SliderDirection.Horizontal, _ => { }) { Name = HorizontalName };
        HorizontalScroller.Style.Display = DisplayStyle.None;
        HorizontalScroller.Style.Position = Position.Absolute;
        HierarchyAdd(HorizontalScroller);

        Viewport.RegisterCallback<GeometryChangedEvent>(_ => Refresh());
        Content.RegisterCallback<GeometryChangedEvent>(_ => Refresh());
        RegisterCallback<WheelEvent>(OnWheel);
        Viewport.RegisterCallback<PointerDownEvent>(OnDown, TrickleDown.TrickleDown);
        Viewport.RegisterCallback<PointerMoveEvent>(OnMove, TrickleDown.TrickleDown);
        Viewport.RegisterCallback<PointerUpEvent>(OnUp, TrickleDown.TrickleDown);
        Viewport.RegisterCallback<PointerCancelEvent>(_ => EndDrag());
    }

    /// <summary>How far the content can scroll down.</summary>
    public float MaxOffset => MathF.Max(0, Content.Layout.Height - Viewport.Layout.Height);

    /// <summary>The scroll position; setting it clamps to the content.</summary>
    public Vector2 ScrollOffset { get => offset; set => SetOffset(value, true); }

    void SetOffset(Vector2 v, bool notify)
    {
        v = new Vector2(0, MathX.Clamp(float.IsFinite(v.Y) ? v.Y : 0, 0, MaxOffset));
        if (v == offset) return;
        offset = v;
        Content.Style.Translate = new Vector2(0, -v.Y);
        ShowOnScroller(notify);
        if (notify) ScrollChanged?.Invoke(v);
    }

    // whoever listens to the scroller hears every move of the list, not only drags of its handle
    void ShowOnScroller(bool notify)
    {
        var s = VerticalScroller.Slider;
        syncing = true;
        try
        {
            if (notify) s.Value = offset.Y;
            else s.SetValueWithoutNotify(offset.Y);
        }
        finally { syncing = false; }
    }

    void Refresh()
    {
        var s = VerticalScroller.Slider;
        s.HighValue = MaxOffset;
        float content = Content.Layout.Height;
        s.HandleFraction = content > 0 ? MathX.Clamp01(Viewport.Layout.Height / content) : 1;
        SetOffset(offset, true);
        ShowOnScroller(true);
    }

    /// <summary>Scrolls so that a descendant is in view.</summary>
    public void ScrollTo(VisualElement child)
    {
        var r = child.ChangeCoordinatesTo(Content, child.LocalBound);
        float top = offset.Y, view = Viewport.Layout.Height;
        if (r.Y < top) SetOffset(new Vector2(0, r.Y), true);
        else if (r.YMax > top + view) SetOffset(new Vector2(0, r.YMax - view), true);
    }

    void OnWheel(WheelEvent e)
    {
        if (MaxOffset <= 0) return;
        SetOffset(offset - new Vector2(0, e.Delta.Y * WheelStep), true);
        e.StopPropagation();
    }

    void OnDown(PointerDownEvent e)
    {
        if (dragPointer >= 0 && dragPointer != e.PointerId && Panel?.IsPressed(dragPointer) == true) return;
        EndDrag();
        dragPointer = e.PointerId;
        dragStart = e.Position;
        dragOffset = offset.Y;
        dragging = false;
    }

    void OnMove(PointerMoveEvent e)
    {
        if (e.PointerId != dragPointer) return;
        // released where the view did not hear it: the mouse moving on is only a hover
        if (Panel?.IsPressed(e.PointerId) != true) { EndDrag(); return; }
        var cap = Panel?.GetCapture(e.PointerId);
        if (!dragging)
        {
            if (cap != null && cap != Viewport) { dragPointer = -1; return; } // a control inside took the pointer
            if (MathF.Abs(e.Position.Y - dragStart.Y) < 6) return;
            if (MaxOffset <= 0) return; // nothing to scroll: the press stays a tap on what is under it
            dragging = true;
            Viewport.CapturePointer(e.PointerId);
            Panel?.SuppressClick(e.PointerId);
        }
        SetOffset(new Vector2(0, dragOffset - (e.Position.Y - dragStart.Y)), true);
        e.StopPropagation();
    }

    void OnUp(PointerUpEvent e)
    {
        if (e.PointerId != dragPointer) return;
        if (dragging) e.StopPropagation();
        EndDrag();
    }

    void EndDrag()
    {
        if (dragPointer >= 0) Viewport.ReleasePointer(dragPointer);
        dragPointer = -1;
        dragging = false;
    }
}
