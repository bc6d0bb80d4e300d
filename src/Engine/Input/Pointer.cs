using System.Numerics;

namespace Tarnhollow.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger in this frame: its id (0 is the mouse), position in pixels with y from the bottom.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase)
{
    /// <summary>Still on the screen this frame.</summary>
    public bool IsPressed => Phase != TouchPhase.Ended;
}

/// <summary>
/// Touches, the mouse and the wheel. Positions are in pixels, y measured from the bottom edge.
/// On desktop the left mouse button is touch 0; fingers get the lowest free id from 1 and keep it
/// until lifted. A finger that goes down and up between two frames is seen as Began, then Ended.
/// </summary>
public static class Pointer
{
    /// <summary>Wheel units of one notch (as the Parts count them).</summary>
    public const float WheelNotch = 120f;
    public const long MouseFinger = -1;

    sealed class Finger
    {
        public int Id;
        public Vector2 Pos, LastFramePos;
        public bool Began, Up, EndReported;
    }

    static readonly Dictionary<long, Finger> fingers = new();
    static readonly List<long> gone = new();
    static readonly List<Touch> touches = new();
    static Vector2 mouse, mouseDeltaPending, wheelPending;
    static bool rightLive, rightDown, rightUp, leftDown, leftUp;

    public static float ScreenWidth { get; set; } = 1280;
    public static float ScreenHeight { get; set; } = 720;

    /// <summary>Touch input exists (the mouse stands in for it on desktop).</summary>
    public static bool TouchSupported { get; set; } = true;

    public static IReadOnlyList<Touch> Touches => touches;
    public static int TouchCount => touches.Count;
    public static Touch GetTouch(int i) => touches[i];

    public static Vector2 MousePosition { get; private set; }
    /// <summary>Mouse movement this frame in pixels (y up).</summary>
    public static Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel this frame in units of 120 a notch; y positive away from the player, x to the right.</summary>
    public static Vector2 Wheel { get; private set; }
    public static bool LeftHeld { get; private set; }
    public static bool LeftPressed { get; private set; }
    public static bool LeftReleased { get; private set; }
    public static bool RightHeld { get; private set; }
    public static bool RightPressed { get; private set; }
    public static bool RightReleased { get; private set; }

    // ---- feeding (the window's events, or tests) ----

    public static void FingerDown(long finger, Vector2 pos)
    {
        if (fingers.TryGetValue(finger, out var f) && !f.Up) { f.Pos = pos; return; }
        if (f != null && f.Up) fingers.Remove(finger); // lifted and down again before a frame: a new touch
        var n = new Finger { Id = finger == MouseFinger ? 0 : FreeId(), Pos = pos, LastFramePos = pos, Began = true };
        fingers[finger] = n;
        // the mouse goes with the keyboard; a finger is a touch screen
        InputDevices.Note(finger == MouseFinger ? InputDeviceKind.Keyboard : InputDeviceKind.Touch);
    }

    public static void FingerMove(long finger, Vector2 pos)
    {
        if (fingers.TryGetValue(finger, out var f) && !f.Up) f.Pos = pos;
    }

    public static void FingerUp(long finger, Vector2 pos)
    {
        if (!fingers.TryGetValue(finger, out var f) || f.Up) return;
        f.Pos = pos;
        f.Up = true;
    }

    /// <summary>The whole set of fingers on the screen now: unlisted ones lift, new ones begin, the rest move.</summary>
    public static void SetTouches(ReadOnlySpan<(long Finger, Vector2 Position)> down)
    {
        gone.Clear();
        foreach (var (k, f) in fingers)
        {
            if (k == MouseFinger || f.Up) continue;
            bool listed = false;
            foreach (var d in down) if (d.Finger == k) { listed = true; break; }
            if (!listed) gone.Add(k);
        }
        foreach (var k in gone) FingerUp(k, fingers[k].Pos);
        foreach (var d in down)
        {
            if (fingers.TryGetValue(d.Finger, out var f) && !f.Up) f.Pos = d.Position;
            else FingerDown(d.Finger, d.Position);
        }
    }

    public static void MouseMove(Vector2 pos, Vector2 delta)
    {
        mouse = pos;
        mouseDeltaPending += delta;
        FingerMove(MouseFinger, pos);
    }

    public static void MouseButton(int button, bool down, Vector2 pos)
    {
        mouse = pos;
        if (button == 1)
        {
            bool was = MouseDownNow;
            if (down) { if (!was) leftDown = true; FingerDown(MouseFinger, pos); }
            else { if (was) leftUp = true; FingerUp(MouseFinger, pos); }
        }
        else if (button == 3)
        {
            if (down && !rightLive) rightDown = true;
            if (!down && rightLive) rightUp = true;
            rightLive = down;
        }
    }

    /// <summary>Wheel movement in notches (fractions from smooth wheels and touchpads are kept).</summary>
    public static void MouseWheel(float notchesX, float notchesY) => wheelPending += new Vector2(notchesX, notchesY) * WheelNotch;

    static bool MouseDownNow => fingers.TryGetValue(MouseFinger, out var f) && !f.Up;

    static int FreeId()
    {
        for (int id = 1; ; id++)
        {
            bool used = false;
            foreach (var f in fingers.Values) if (f.Id == id && !f.EndReported) { used = true; break; }
            if (!used) return id;
        }
    }

    /// <summary>Start of a frame: the touches of this frame from the events since the last one.</summary>
    public static void NextFrame()
    {
        // fingers reported as ended last frame are gone now
        gone.Clear();
        foreach (var (k, f) in fingers) if (f.EndReported) gone.Add(k);
        foreach (var k in gone) fingers.Remove(k);

        touches.Clear();
        foreach (var f in fingers.Values)
        {
            TouchPhase phase;
            if (f.Began) { phase = TouchPhase.Began; f.Began = false; }
            else if (f.Up) { phase = TouchPhase.Ended; f.EndReported = true; }
            else phase = f.Pos != f.LastFramePos ? TouchPhase.Moved : TouchPhase.Stationary;
            var delta = phase == TouchPhase.Began ? Vector2.Zero : f.Pos - f.LastFramePos;
            touches.Add(new Touch(f.Id, f.Pos, delta, phase));
            f.LastFramePos = f.Pos;
        }
        touches.Sort(static (a, b) => a.Id.CompareTo(b.Id));

        MousePosition = mouse;
        MouseDelta = mouseDeltaPending;
        mouseDeltaPending = Vector2.Zero;
        Wheel = wheelPending;
        wheelPending = Vector2.Zero;
        LeftPressed = leftDown; LeftReleased = leftUp; LeftHeld = MouseDownNow;
        leftDown = leftUp = false;
        RightPressed = rightDown; RightReleased = rightUp; RightHeld = rightLive;
        rightDown = rightUp = false;
    }

    public static void Reset()
    {
        fingers.Clear();
        touches.Clear();
        mouse = mouseDeltaPending = wheelPending = Vector2.Zero;
        MousePosition = MouseDelta = Wheel = Vector2.Zero;
        rightLive = rightDown = rightUp = leftDown = leftUp = false;
        LeftPressed = LeftReleased = LeftHeld = RightHeld = RightPressed = RightReleased = false;
        ScreenWidth = 1280;
        ScreenHeight = 720;
        TouchSupported = true;
    }
}
