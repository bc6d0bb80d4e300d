using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Ui;

public enum SliderDirection { Horizontal, Vertical }

/// <summary>
/// A value in a range, set by dragging along the track. Parts by name: "slider-label", "slider-input"
/// (the area that takes the pointer), "slider-track" and "slider-handle" (a child of the track, placed by the value).
/// </summary>
public class Slider : LabeledControl
{
    public const string LabelName = "slider-label", InputName = "slider-input", TrackName = "slider-track", HandleName = "slider-handle";

    float value, low, high;
    int dragPointer = -1;

    public VisualElement Input { get; }
    public VisualElement Track { get; }
    public VisualElement Handle { get; }
    public SliderDirection Direction { get; }
    /// <summary>Handle length along the track as a fraction of it (scroll bars); 0 keeps the handle's own size.</summary>
    public float HandleFraction { get; set; }

    public Slider(string? label = null, float lowValue = 0, float highValue = 1, SliderDirection direction = SliderDirection.Horizontal)
        : base(label, LabelName)
    {
        Direction = direction;
        low = lowValue;
        high = highValue;
        value = lowValue;
        bool h = direction == SliderDirection.Horizontal;
        Style.FlexDirection = h ? FlexDirection.Row : FlexDirection.Column;
        Style.AlignItems = h ? Align.Center : Align.Stretch;

        Input = new VisualElement(InputName);
        Input.Style.FlexGrow = 1;
        Input.Style.JustifyContent = Justify.Center;
        Input.Style.AlignItems = Align.Stretch;
        if (h) Input.Style.MinHeight = 24; else Input.Style.MinWidth = 12;
        HierarchyAdd(Input);

        // a horizontal track is a thin bar with a disc on it; a vertical one (a scroll bar) fills its width
        Track = new VisualElement(TrackName) { PickingMode = PickingMode.Ignore };
        if (h) { Track.Style.Height = 4; Track.Style.BackgroundColor = new Color(1, 1, 1, 0.25f); }
        else { Track.Style.FlexGrow = 1; Track.Style.AlignSelf = Align.Stretch; Track.Style.BackgroundColor = new Color(1, 1, 1, 0.08f); }
        Track.Style.SetBorderRadius(2);
        Input.Add(Track);

        Handle = new VisualElement(HandleName) { PickingMode = PickingMode.Ignore };
        Handle.Style.Position = Position.Absolute;
        if (h)
        {
            Handle.Style.Width = 14;
            Handle.Style.Height = 14;
            Handle.Style.MarginTop = -5;
            Handle.Style.SetBorderRadius(7);
        }
        else
        {
            Handle.Style.Width = Length.Percent(100);
            Handle.Style.Height = 14;
            Handle.Style.SetBorderRadius(3);
        }
        Handle.Style.BackgroundColor = new Color(0.92f, 0.92f, 0.94f, 1);
        Track.Add(Handle);

        Track.RegisterCallback<GeometryChangedEvent>(_ => PlaceHandle());
        Handle.RegisterCallback<GeometryChangedEvent>(_ => PlaceHandle());
        Input.RegisterCallback<PointerDownEvent>(OnDown);
        Input.RegisterCallback<PointerMoveEvent>(OnMove);
        Input.RegisterCallback<PointerUpEvent>(OnUp);
        Input.RegisterCallback<PointerCancelEvent>(_ => dragPointer = -1);
        RegisterCallback<KeyDownEvent>(OnKey);
        RegisterCallback<NavigationEvent>(OnStep);
        PlaceHandle();
    }

    public float LowValue { get => low; set { low = value; SetValue(this.value, true); PlaceHandle(); } }
    public float HighValue { get => high; set { high = value; SetValue(this.value, true); PlaceHandle(); } }

    /// <summary>Setting it clamps to the range and sends a ChangeEvent when it changed.</summary>
    public float Value { get => value; set => SetValue(value, true); }

    /// <summary>Sets the value without sending a ChangeEvent.</summary>
    public void SetValueWithoutNotify(float v) => SetValue(v, false);

    public void RegisterValueChangedCallback(Action<ChangeEvent<float>> callback) => RegisterCallback(callback);

    float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = low;
        float lo = MathF.Min(low, high), hi = MathF.Max(low, high);
        return MathX.Clamp(v, lo, hi);
    }

    void SetValue(float v, bool notify)
    {
        v = Clamp(v);
        if (v == value) return;
        float old = value;
        value = v;
        PlaceHandle();
        if (notify) Send(new ChangeEvent<float> { PreviousValue = old, NewValue = v });
    }

    /// <summary>Where the value sits along the track, 0 … 1.</summary>
    public float Fraction => high == low ? 0 : MathX.Clamp01((value - low) / (high - low));

    void PlaceHandle()
    {
        bool h = Direction == SliderDirection.Horizontal;
        float trackLen = h ? Track.Layout.Width : Track.Layout.Height;
        if (HandleFraction > 0)
        {
            float len = MathF.Max(16, trackLen * MathX.Clamp01(HandleFraction));
            if (h) Handle.Style.Width = len; else Handle.Style.Height = len;
        }
        float handleLen = h ? Handle.Layout.Width : Handle.Layout.Height;
        float pos = MathF.Max(0, trackLen - handleLen) * Fraction;
        if (h) Handle.Style.Left = pos; else Handle.Style.Top = pos;
    }

    void SetFromPointer(Vector2 panelPos)
    {
        bool h = Direction == SliderDirection.Horizontal;
        var local = Track.WorldToLocal(panelPos);
        float trackLen = h ? Track.Layout.Width : Track.Layout.Height;
        float handleLen = h ? Handle.Layout.Width : Handle.Layout.Height;
        float span = MathF.Max(1e-3f, trackLen - handleLen);
        float t = MathX.Clamp01(((h ? local.X : local.Y) - handleLen * 0.5f) / span);
        Value = low + (high - low) * t;
    }

    // a drag lasts while the input holds the pointer: leaving the panel or being disabled ends it unheard
    bool Dragging(int pointerId) => pointerId == dragPointer && Input.HasPointerCapture(pointerId);

    void OnDown(PointerDownEvent e)
    {
        if (Dragging(dragPointer)) return;
        dragPointer = e.PointerId;
        Input.CapturePointer(e.PointerId);
        SetFromPointer(e.Position);
        e.StopPropagation();
    }

    void OnMove(PointerMoveEvent e)
    {
        if (!Dragging(e.PointerId)) return;
        SetFromPointer(e.Position);
        e.StopPropagation();
    }

    void OnUp(PointerUpEvent e)
    {
        if (e.PointerId != dragPointer) return;
        dragPointer = -1;
        Input.ReleasePointer(e.PointerId);
        e.StopPropagation();
    }

    // a menu step along the slider moves it a twentieth; across it goes on to the next element
    void OnStep(NavigationEvent e)
    {
        bool h = Direction == SliderDirection.Horizontal;
        if (Nudge(e.Command == (h ? NavCommand.Left : NavCommand.Up), e.Command == (h ? NavCommand.Right : NavCommand.Down))) e.StopPropagation();
    }

    void OnKey(KeyDownEvent e)
    {
        bool h = Direction == SliderDirection.Horizontal;
        if (Nudge(e.Key == (h ? UiKey.Left : UiKey.Up), e.Key == (h ? UiKey.Right : UiKey.Down))) e.StopPropagation();
    }

    bool Nudge(bool down, bool up)
    {
        float step = (high - low) / 20f;
        if (down) Value -= step;
        else if (up) Value += step;
        return down || up;
    }
}
