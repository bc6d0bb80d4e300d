namespace Tarnhollow.Engine.Input;

/// <summary>Pad buttons by position (south is A on most pads), in SDL's order.</summary>
public enum PadButton
{
    South = 0, East = 1, West = 2, North = 3, Back = 4, Guide = 5, Start = 6, LeftStick = 7, RightStick = 8,
    LeftShoulder = 9, RightShoulder = 10, DpadUp = 11, DpadDown = 12, DpadLeft = 13, DpadRight = 14,
}

/// <summary>Pad axes in SDL's order; sticks -1..1 (y positive down), triggers 0..1.</summary>
public enum PadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

/// <summary>What a connected pad can do besides report: its motors. The SDL layer wraps a real pad; tests use a fake.</summary>
public interface IPadDevice
{
    string Name { get; }
    bool HasRumble { get; }
    bool HasTriggerRumble { get; }
    /// <summary>Low- and high-frequency motors 0..1 for the given milliseconds (0 stops).</summary>
    void Rumble(float low, float high, int milliseconds);
    /// <summary>The trigger motors 0..1, where the pad has them.</summary>
    void RumbleTriggers(float left, float right, int milliseconds);
}

/// <summary>
/// Gamepads: any number plugged in or out at any time; the one used last drives. Events between two
/// frames are gathered and become the next frame's state, as for the keyboard. The window feeds it
/// from SDL's gamepad events; tests call Connect/Button/Axis the same way.
/// </summary>
public static class Gamepad
{
    public const int ButtonCount = 15, AxisCount = 6;
    /// <summary>A stick or trigger moved this far from rest counts as the pad being used.</summary>
    public const float UseThreshold = 0.35f;

    sealed class Pad
    {
        public uint Id;
        public IPadDevice? Device;
        public int live, gotDown, gotUp;
        public readonly float[] axes = new float[AxisCount];
        public bool stirred;
    }

    static readonly List<Pad> pads = new();
    static Pad? active;
    static int held, pressed, released, pendingRelease;
    static readonly float[] axes = new float[AxisCount];

    /// <summary>Raised when a pad is plugged in (true) or out (false), with how many are left.</summary>
    public static event Action<bool, int>? ConnectionChanged;

    public static int Count => pads.Count;
    public static bool Connected => pads.Count > 0;
    /// <summary>The id of the pad that drives, 0 when none.</summary>
    public static uint ActiveId => active?.Id ?? 0;
    /// <summary>The driving pad's motors, or none.</summary>
    public static IPadDevice? ActiveDevice => active?.Device;

    public static bool IsHeld(PadButton b) => (held & Bit(b)) != 0;
    public static bool WasPressed(PadButton b) => (pressed & Bit(b)) != 0;
    public static bool WasReleased(PadButton b) => (released & Bit(b)) != 0;
    /// <summary>Any button of the driving pad pressed this frame.</summary>
    public static bool AnyPressed => pressed != 0;

    /// <summary>The driving pad's axis this frame (0 with no pad).</summary>
    public static float Axis(PadAxis a) => (uint)a < AxisCount ? axes[(int)a] : 0f;

    static int Bit(PadButton b) => (uint)b < ButtonCount ? 1 << (int)b : 0;

    static Pad? Find(uint id)
    {
        foreach (var p in pads) if (p.Id == id) return p;
        return null;
    }

    public static void Connect(uint id, IPadDevice? device = null)
    {
        var p = Find(id);
        if (p != null) { p.Device = device ?? p.Device; return; }
        p = new Pad { Id = id, Device = device };
        pads.Add(p);
        active ??= p;
        InputDevices.GamepadConnected = true;
        ConnectionChanged?.Invoke(true, pads.Count);
    }

    /// <summary>A pad pulled out: its buttons are let go and the ride carries on with whatever is left.</summary>
    public static void Disconnect(uint id)
    {
        var p = Find(id);
        if (p == null) return;
        pads.Remove(p);
        if (active == p)
        {
            // the next frame sees the releases and the axes of whatever drives now
            active = pads.Count > 0 ? pads[^1] : null;
            pendingRelease |= held;
        }
        InputDevices.GamepadConnected = pads.Count > 0;
        ConnectionChanged?.Invoke(false, pads.Count);
    }

    public static void Button(uint id, PadButton b, bool down)
    {
        var p = Find(id);
        int bit = Bit(b);
        if (p == null || bit == 0) return;
        if (down == ((p.live & bit) != 0)) return;
        if (down) { p.live |= bit; p.gotDown |= bit; }
        else { p.live &= ~bit; p.gotUp |= bit; }
        if (down) p.stirred = true;
    }

    public static void SetAxis(uint id, PadAxis a, float value)
    {
        var p = Find(id);
        if (p == null || (uint)a >= AxisCount) return;
        bool trigger = a is PadAxis.LeftTrigger or PadAxis.RightTrigger;
        value = Math.Clamp(value, trigger ? 0f : -1f, 1f);
        if (MathF.Abs(value) >= UseThreshold && MathF.Abs(p.axes[(int)a]) < UseThreshold) p.stirred = true;
        p.axes[(int)a] = value;
    }

    /// <summary>Start of a frame: the pad used last becomes the driver and its events become this frame's state.</summary>
    public static void NextFrame()
    {
        Pad? used = null;
        foreach (var p in pads)
            if (p.stirred) { used = p; p.stirred = false; }
        int letGo = pendingRelease;
        pendingRelease = 0;
        if (used != null && used != active)
        {
            // the old driver lets go of everything it held
            letGo |= held;
            if (active != null) active.gotDown = active.gotUp = 0;
            active = used;
        }
        if (active == null)
        {
            pressed = held = 0;
            released = letGo;
            Array.Clear(axes);
        }
        else
        {
            pressed = active.gotDown;
            released = active.gotUp | (letGo & ~active.live);
            held = active.live;
            Array.Copy(active.axes, axes, AxisCount);
            active.gotDown = active.gotUp = 0;
        }
        if (used != null) InputDevices.Note(InputDeviceKind.Gamepad);
    }

    /// <summary>The driving pad's motors, 0..1 each; nothing without a pad or motors.</summary>
    public static void Rumble(float low, float high, int milliseconds)
    {
        var d = active?.Device;
        if (d == null || !d.HasRumble) return;
        d.Rumble(Math.Clamp(low, 0f, 1f), Math.Clamp(high, 0f, 1f), Math.Max(0, milliseconds));
    }

    public static void RumbleTriggers(float left, float right, int milliseconds)
    {
        var d = active?.Device;
        if (d == null || !d.HasTriggerRumble) return;
        d.RumbleTriggers(Math.Clamp(left, 0f, 1f), Math.Clamp(right, 0f, 1f), Math.Max(0, milliseconds));
    }

    public static void Reset()
    {
        pads.Clear();
        active = null;
        held = pressed = released = pendingRelease = 0;
        Array.Clear(axes);
        ConnectionChanged = null;
        InputDevices.GamepadConnected = false;
    }
}
