using System.Numerics;

namespace Tarnhollow.Engine.Ui;

public enum PropagationPhase { None, TrickleDown, AtTarget, BubbleUp }

/// <summary>Whether a handler runs while the event goes down to the target, or at the target and on the way up.</summary>
public enum TrickleDown { NoTrickleDown, TrickleDown }

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4, Command = 8 }

/// <summary>The keys the UI itself reacts to; others arrive as Other.</summary>
public enum UiKey { Other, Backspace, Delete, Left, Right, Up, Down, Home, End, Enter, Escape, Tab, A, C, V, X, PageUp, PageDown, Space }

public abstract class EventBase
{
    public VisualElement? Target { get; internal set; }
    public VisualElement? CurrentTarget { get; internal set; }
    public PropagationPhase Phase { get; internal set; }
    public bool IsPropagationStopped { get; private set; }
    public bool IsImmediatePropagationStopped { get; private set; }
    /// <summary>False: only the target hears it.</summary>
    public virtual bool Propagates => true;

    /// <summary>Handlers of the current element still run; no further element hears it.</summary>
    public void StopPropagation() => IsPropagationStopped = true;
    public void StopImmediatePropagation() { IsPropagationStopped = true; IsImmediatePropagationStopped = true; }
}

public abstract class PointerEventBase : EventBase
{
    public int PointerId { get; internal set; }
    /// <summary>Panel units.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>0 left/touch, 1 right, 2 middle; -1 for moves.</summary>
    public int Button { get; internal set; }
    public Vector2 DeltaPosition { get; internal set; }
    public KeyModifiers Modifiers { get; internal set; }
    /// <summary>The position in the current element's own space.</summary>
    public Vector2 LocalPosition => CurrentTarget?.WorldToLocal(Position) ?? Position;
}

public sealed class PointerDownEvent : PointerEventBase;
public sealed class PointerMoveEvent : PointerEventBase;
public sealed class PointerUpEvent : PointerEventBase;
/// <summary>A press ended without release (the window lost focus, the panel went away).</summary>
public sealed class PointerCancelEvent : PointerEventBase;
/// <summary>Down and up on the same element.</summary>
public sealed class ClickEvent : PointerEventBase;

public sealed class WheelEvent : PointerEventBase
{
    /// <summary>As the platform reports it: positive y is the wheel turned away from the user (towards the top of a list).</summary>
    public Vector2 Delta { get; internal set; }
}

public sealed class KeyDownEvent : EventBase
{
    public UiKey Key { get; internal set; }
    public KeyModifiers Modifiers { get; internal set; }
    public bool Ctrl => (Modifiers & (KeyModifiers.Control | KeyModifiers.Command)) != 0;
}

/// <summary>A menu step (keyboard or pad) at the focused element, bubbling up; a handler that stops it has used it.</summary>
public sealed class NavigationEvent : EventBase
{
    public NavCommand Command { get; internal set; }
}

public sealed class TextInputEvent : EventBase
{
    public string Text { get; internal set; } = "";
}

public sealed class FocusInEvent : EventBase { public override bool Propagates => false; }
public sealed class FocusOutEvent : EventBase { public override bool Propagates => false; }

public sealed class GeometryChangedEvent : EventBase
{
    public Rect OldRect { get; internal set; }
    public Rect NewRect { get; internal set; }
    public override bool Propagates => false;
}

public sealed class AttachToPanelEvent : EventBase { public override bool Propagates => false; }
public sealed class DetachFromPanelEvent : EventBase { public override bool Propagates => false; }

/// <summary>A control's value changed (not sent by SetValueWithoutNotify).</summary>
public sealed class ChangeEvent<T> : EventBase
{
    public T PreviousValue { get; internal set; } = default!;
    public T NewValue { get; internal set; } = default!;
}
