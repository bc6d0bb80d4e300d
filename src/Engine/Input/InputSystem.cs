/*
 * Attach ties the input devices to a host: window events go through OnEvent into Keyboard,
 * Pointer, Tilt and Gamepad as they arrive, and the loop's PollInput calls NextFrame to publish
 * them as one frame's state. Game code reads those static classes, not this one. Attach begins by
 * calling Detach, which unhooks the handlers and closes the SDL devices before quitting their
 * subsystems. Pads open and close as SDL reports them, while the accelerometer opens only when
 * Tilt is enabled.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using static SDL.SDL3;

namespace Tarnhollow.Engine.Input;

/// <summary>
/// Feeds keyboard, pointer and tilt from a host: the window's SDL events between frames, and at the
/// start of each frame (the loop's input phase) turns what arrived into that frame's state.
/// </summary>
public static unsafe class InputSystem
{
    const float StandardGravity = 9.80665f;
    static SdlHost? window;
    static IHost? attached;
    /// <summary>
    /// Null while the sensor is closed; accelId means something only once FindSensors has set
    /// Tilt.HasAccelerometer.
    /// </summary>
    static SDL_Sensor* accel;
    static SDL_SensorID accelId;
    /// <summary>
    /// The two init flags record which SDL subsystems started, so Detach quits just those.
    /// textInputWanted outlives a window: a choice made with none attached is applied when one gets
    /// focus.
    /// </summary>
    static bool sensorInit, padInit, textInputStarted, textInputWanted = true;
    /// <summary>
    /// Owns the open SDL handles, keyed by the same id that Gamepad knows the pad by.
    /// </summary>
    static readonly Dictionary<uint, SdlPad> openPads = new();

    /// <summary>Attaches to a host; the window's events feed the devices (a head-less host only advances frames).</summary>
    public static void Attach(IHost host)
    {
        // Without this, attaching twice would subscribe the handlers twice and advance the devices
        // two steps a frame, losing presses.
        Detach();
        attached = host;
        host.Loop.PollInput += NextFrame;
        Pointer.ScreenWidth = host.Width;
        Pointer.ScreenHeight = host.Height;
        if (host is SdlHost sdl)
        {
            window = sdl;
            sdl.SdlEvent += OnEvent;
            sdl.Resized += OnResized;
            FindSensors();
            // already plugged pads arrive as "added" events on the next pump
            padInit = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
            if (!padInit) Log.Info("[Input] no gamepad support: " + SDL_GetError());
        }
    }

    public static void Detach()
    {
        if (attached != null) attached.Loop.PollInput -= NextFrame;
        if (window != null)
        {
            window.SdlEvent -= OnEvent;
            textInputStarted = false;
            window.Resized -= OnResized;
            CloseSensor();
            if (sensorInit) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_SENSOR);
            sensorInit = false;
            // Cleared so that a later Tilt.Enable can't reach a sensor subsystem that has been
            // shut down.
            Tilt.SensorSwitch = null;
            // Gamepad lets go of the pad before its handle is closed, and the handles are closed
            // before the subsystem quits.
            foreach (var pad in openPads.Values) { Gamepad.Disconnect(pad.Id); pad.Close(); }
            openPads.Clear();
            if (padInit) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
            padInit = false;
        }
        attached = null;
        window = null;
    }

    /// <summary>The start of a frame for every device.</summary>
    public static void NextFrame()
    {
        // The order decides ties: Keyboard and Gamepad each note their use here, so when both were
        // used between two frames, the pad ends as InputDevices.LastUsed.
        Keyboard.NextFrame();
        Pointer.NextFrame();
        Tilt.NextFrame();
        Gamepad.NextFrame();
    }

    /// <summary>
    /// Text input events on or off for the window. SDL3 sends none until asked; the window asks as
    /// soon as it is seen, so typing reaches text fields without each one switching it on.
    /// </summary>
    public static void SetTextInput(bool on)
    {
        textInputWanted = on;
        if (window == null) return;
        var w = SDL_GetKeyboardFocus();
        if (w == null) { textInputStarted = false; return; }
        // The flag follows what SDL managed to do: a failed start leaves it false, so the next
        // focus event tries again, and a failed stop leaves it true.
        textInputStarted = on ? SDL_StartTextInput(w) : !SDL_StopTextInput(w);
    }

    static void EnsureTextInput(SDL_WindowID id)
    {
        if (textInputStarted || !textInputWanted) return;
        var w = SDL_GetWindowFromID(id);
        if (w != null) textInputStarted = SDL_StartTextInput(w);
    }

    static void OnResized(int w, int h)
    {
        Pointer.ScreenWidth = w;
        Pointer.ScreenHeight = h;
    }

    /// <summary>
    /// Pixels per window point; 1 when the window is unknown or SDL returns 0 for failure, so
    /// positions don't collapse to zero.
    /// </summary>
    static float Density(SDL_WindowID id)
    {
        var w = SDL_GetWindowFromID(id);
        float d = w == null ? 1f : SDL_GetWindowPixelDensity(w);
        return d > 0 ? d : 1f;
    }

    // SDL reports points from the top-left; the game wants pixels with y from the bottom
    static Vector2 ToPixels(float x, float y, SDL_WindowID id)
    {
        // At density 2 and a screen 1440 pixels high, point (100, 50) becomes pixel (200, 1340).
        float d = Density(id);
        return new Vector2(x * d, Pointer.ScreenHeight - y * d);
    }

    internal static void OnEvent(SDL_Event* e)
    {
        switch ((SDL_EventType)e->type)
        {
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                // Key uses the scancode numbers, so a plain cast is enough; Keyboard ignores
                // values outside its table.
                if (!e->key.repeat) Keyboard.KeyDown((Key)(int)e->key.scancode);
                break;
            case SDL_EventType.SDL_EVENT_KEY_UP:
                Keyboard.KeyUp((Key)(int)e->key.scancode);
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                // The text is copied into a managed string because SDL's buffer is not ours to
                // keep after the event.
                if (e->text.text != null) Keyboard.Type(Marshal.PtrToStringUTF8((IntPtr)e->text.text) ?? "");
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                // Key-up events may go to another window from now on, so held keys are let go
                // here.
                Keyboard.ReleaseAll();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                EnsureTextInput(e->window.windowID);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e->motion.which == SDL_TOUCH_MOUSEID) break; // the finger events carry it already
                {
                    float d = Density(e->motion.windowID);
                    // The movement is a difference, so its y is only negated, not measured from
                    // the screen height.
                    Pointer.MouseMove(ToPixels(e->motion.x, e->motion.y, e->motion.windowID), new Vector2(e->motion.xrel * d, -e->motion.yrel * d));
                }
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e->button.which == SDL_TOUCH_MOUSEID) break;
                Pointer.MouseButton(e->button.button, e->button.down, ToPixels(e->button.x, e->button.y, e->button.windowID));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                if (e->wheel.which == SDL_TOUCH_MOUSEID) break;
                {
                    // A flipped ("natural") wheel reports reversed signs; undoing that keeps y
                    // positive away from the player.
                    float sign = e->wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                    Pointer.MouseWheel(e->wheel.x * sign, e->wheel.y * sign);
                }
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                Pointer.FingerDown((long)(ulong)e->tfinger.fingerID, Finger(e));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                Pointer.FingerMove((long)(ulong)e->tfinger.fingerID, Finger(e));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            // A cancelled finger counts as lifted, otherwise it would stay on the screen as a held
            // touch.
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                Pointer.FingerUp((long)(ulong)e->tfinger.fingerID, Finger(e));
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                OpenPad((uint)e->gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                {
                    uint id = (uint)e->gdevice.which;
                    Gamepad.Disconnect(id);
                    // Name was stored when the pad was opened, so it can still be logged after
                    // Close.
                    if (openPads.Remove(id, out var gone)) { gone.Close(); Log.Info("[Input] pad unplugged: " + gone.Name); }
                }
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                {
                    // The lowest stick value, -32768, gives slightly less than -1; Gamepad.SetAxis
                    // clamps it.
                    float v = e->gaxis.value / 32767f;
                    Gamepad.SetAxis((uint)e->gaxis.which, (PadAxis)e->gaxis.axis, v);
                }
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                Gamepad.Button((uint)e->gbutton.which, (PadButton)e->gbutton.button, e->gbutton.down);
                break;
            case SDL_EventType.SDL_EVENT_SENSOR_UPDATE:
                if (accel != null && e->sensor.which == accelId)
                {
                    // SDL gives m/s² with gravity pointing up out of the device at rest; we want g towards the earth
                    float* v = (float*)&e->sensor.data;
                    // Upright at rest SDL reads about (0, 9.81, 0), which becomes (0, -1, 0). The
                    // null leaves the gravity reading untouched.
                    Tilt.Inject(null, new Vector3(v[0], v[1], v[2]) / -StandardGravity);
                }
                break;
        }
    }

    /// <summary>
    /// Finger positions are fractions of the window, so they scale by its pixel size without the
    /// density: (0.25, 0.25) on 1280 by 720 gives (320, 540).
    /// </summary>
    static Vector2 Finger(SDL_Event* e) =>
        new(e->tfinger.x * Pointer.ScreenWidth, (1f - e->tfinger.y) * Pointer.ScreenHeight);

    static void OpenPad(uint id)
    {
        // A repeated "added" event must not open a second handle. A pad that fails to open is not
        // connected, so Gamepad drops its events.
        if (openPads.ContainsKey(id)) return;
        var gp = SDL_OpenGamepad((SDL_JoystickID)id);
        if (gp == null) { Log.Info("[Input] pad " + id + " could not be opened: " + SDL_GetError()); return; }
        var pad = new SdlPad(id, gp);
        openPads[id] = pad;
        Gamepad.Connect(id, pad);
        Log.Info("[Input] pad plugged in: " + pad.Name + (pad.HasRumble ? " (rumble" + (pad.HasTriggerRumble ? ", trigger rumble)" : ")") : ""));
    }

    /// <summary>An open SDL pad: its name and motors.</summary>
    sealed class SdlPad : IPadDevice
    {
        SDL_Gamepad* pad;
        public uint Id { get; }
        public string Name { get; }
        public bool HasRumble { get; }
        public bool HasTriggerRumble { get; }

        public SdlPad(uint id, SDL_Gamepad* pad)
        {
            Id = id;
            this.pad = pad;
            Name = SDL_GetGamepadName(pad) ?? "gamepad";
            var props = SDL_GetGamepadProperties(pad);
            HasRumble = SDL_GetBooleanProperty(props, SDL_PROP_GAMEPAD_CAP_RUMBLE_BOOLEAN, false);
            HasTriggerRumble = SDL_GetBooleanProperty(props, SDL_PROP_GAMEPAD_CAP_TRIGGER_RUMBLE_BOOLEAN, false);
        }

        /// <summary>
        /// Maps 0..1 to SDL's 16-bit strength: 0.5 gives 32768, and values outside the range are
        /// clamped before the cast.
        /// </summary>
        static ushort Motor(float v) => (ushort)Math.Clamp((int)MathF.Round(v * 65535f), 0, 65535);

        public void Rumble(float low, float high, int milliseconds)
        {
            // The cast would turn a negative time into a huge one; Gamepad.Rumble raises it to at
            // least 0 first.
            if (pad != null) SDL_RumbleGamepad(pad, Motor(low), Motor(high), (uint)milliseconds);
        }

        public void RumbleTriggers(float left, float right, int milliseconds)
        {
            if (pad != null) SDL_RumbleGamepadTriggers(pad, Motor(left), Motor(right), (uint)milliseconds);
        }

        /// <summary>
        /// Clearing the handle makes a second Close, or a rumble through a reference kept after
        /// unplugging, do nothing.
        /// </summary>
        public void Close()
        {
            if (pad != null) SDL_CloseGamepad(pad);
            pad = null;
        }
    }

    static void FindSensors()
    {
        // Starts from "none", so a failed start or a device without an accelerometer leaves Tilt
        // reading zero. The first accelerometer found is used, and gravity is not offered here.
        Tilt.SetPresent(false, false);
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_SENSOR)) return;
        sensorInit = true;
        int count;
        var ids = SDL_GetSensors(&count);
        if (ids != null)
        {
            for (int i = 0; i < count; i++)
                if (SDL_GetSensorTypeForID(ids[i]) == SDL_SensorType.SDL_SENSOR_ACCEL) { accelId = ids[i]; Tilt.SetPresent(false, true); break; }
            // SDL_GetSensors hands over an array that the caller must free.
            SDL_free(ids);
        }
        Tilt.SensorSwitch = on => { if (on) OpenSensor(); else CloseSensor(); };
        // Tilt may have been enabled before the hook was set, and Enable does nothing when the
        // value is unchanged, so the sensor is opened here.
        if (Tilt.Enabled) OpenSensor();
    }

    static void OpenSensor()
    {
        // Does nothing if already open. A failed open leaves accel null, and OnEvent then skips
        // sensor updates.
        if (accel == null && Tilt.HasAccelerometer) accel = SDL_OpenSensor(accelId);
    }

    static void CloseSensor()
    {
        if (accel != null) SDL_CloseSensor(accel);
        accel = null;
    }
}
