using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Rendering.Gl;
using Tarnhollow.Engine.Ui.Skia;
using static SDL.SDL3;

namespace Tarnhollow.Engine.Ui;

/// <summary>
/// Puts a UI layer in a window: SDL's mouse, wheel, key, text and focus events feed the panel, the panel
/// follows the window's size, and the overlay draws the raster over the frame (after the cameras). The game proper feeds its
/// panel from the input layer instead; this serves tool modes and galleries.
/// </summary>
public sealed unsafe class SdlUi : IDisposable
{
    readonly SdlHost host;
    readonly UiLayer layer;
    readonly GlOverlay overlay;
    readonly bool feedEvents;
    bool textInput, drawnThisFrame;

    public GlOverlay Overlay => overlay;

    /// <param name="feedEvents">False when the panel is fed from the input layer (InputPanelFeed) instead.</param>
    public SdlUi(SdlHost host, UiLayer layer, bool feedEvents = true)
    {
        this.host = host;
        this.layer = layer;
        overlay = new GlOverlay(host.Device, layer.Painter);
        layer.Shown = true;
        layer.PaintAside = true;
        layer.Panel.SetSize(host.Width, host.Height, layer.Panel.Scale);
        this.feedEvents = feedEvents;
        host.SdlEvent += OnEvent;
        GlRenderer.AfterCameras += DrawAfterCameras;
        host.BeforeSwap += DrawBeforeSwap;
        host.Resized += OnResized;
    }

    // over the 3D frame when a renderer draws one; before the swap when the scene has no cameras
    void DrawAfterCameras(GlDevice device, int w, int h)
    {
        if (device != host.Device) return;
        overlay.Draw(w, h);
        drawnThisFrame = true;
    }

    void DrawBeforeSwap()
    {
        layer.Painter.Finish(); // never into the next frame, whatever drew or did not
        if (!drawnThisFrame) overlay.Draw(host.Width, host.Height);
        drawnThisFrame = false;
    }

    void OnResized(int w, int h) => layer.Panel.SetSize(w, h, layer.Panel.Scale);

    static KeyModifiers Mods(SDL_Keymod m)
    {
        var k = KeyModifiers.None;
        if ((m & SDL_Keymod.SDL_KMOD_SHIFT) != 0) k |= KeyModifiers.Shift;
        if ((m & SDL_Keymod.SDL_KMOD_CTRL) != 0) k |= KeyModifiers.Control;
        if ((m & SDL_Keymod.SDL_KMOD_ALT) != 0) k |= KeyModifiers.Alt;
        if ((m & SDL_Keymod.SDL_KMOD_GUI) != 0) k |= KeyModifiers.Command;
        return k;
    }

    /// <summary>SDL's key codes to the keys the UI knows.</summary>
    public static UiKey KeyOf(SDL_Keycode k) => k switch
    {
        SDL_Keycode.SDLK_BACKSPACE => UiKey.Backspace,
        SDL_Keycode.SDLK_DELETE => UiKey.Delete,
        SDL_Keycode.SDLK_LEFT => UiKey.Left,
        SDL_Keycode.SDLK_RIGHT => UiKey.Right,
        SDL_Keycode.SDLK_UP => UiKey.Up,
        SDL_Keycode.SDLK_DOWN => UiKey.Down,
        SDL_Keycode.SDLK_HOME => UiKey.Home,
        SDL_Keycode.SDLK_END => UiKey.End,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => UiKey.Enter,
        SDL_Keycode.SDLK_ESCAPE => UiKey.Escape,
        SDL_Keycode.SDLK_TAB => UiKey.Tab,
        SDL_Keycode.SDLK_PAGEUP => UiKey.PageUp,
        SDL_Keycode.SDLK_PAGEDOWN => UiKey.PageDown,
        SDL_Keycode.SDLK_A => UiKey.A,
        SDL_Keycode.SDLK_C => UiKey.C,
        SDL_Keycode.SDLK_V => UiKey.V,
        SDL_Keycode.SDLK_X => UiKey.X,
        _ => UiKey.Other,
    };

    void OnEvent(SDL_Event* e)
    {
        var panel = layer.Panel;
        // losing the window cancels the presses whoever feeds the panel
        if (!feedEvents)
        {
            if ((SDL_EventType)e->type == SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST) panel.FocusLost();
            SyncTextInput(panel);
            return;
        }
        switch ((SDL_EventType)e->type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                if (e->button.which == SDL_TOUCH_MOUSEID) break; // the finger events carry it already
                panel.PointerDown(0, panel.ScreenToPanel(new Vector2(e->button.x, e->button.y)), ButtonOf(e->button.button));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e->button.which == SDL_TOUCH_MOUSEID) break;
                panel.PointerUp(0, panel.ScreenToPanel(new Vector2(e->button.x, e->button.y)), ButtonOf(e->button.button));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e->motion.which == SDL_TOUCH_MOUSEID) break;
                panel.PointerMove(0, panel.ScreenToPanel(new Vector2(e->motion.x, e->motion.y)));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                float dir = e->wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1 : 1;
                panel.Wheel(panel.ScreenToPanel(new Vector2(e->wheel.mouse_x, e->wheel.mouse_y)), new Vector2(e->wheel.x, e->wheel.y) * dir);
                break;
            }
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                panel.PointerDown(FingerId(e->tfinger.fingerID, true), FingerPos(e));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                panel.PointerMove(FingerId(e->tfinger.fingerID, false), FingerPos(e));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
                panel.PointerUp(FingerId(e->tfinger.fingerID, false), FingerPos(e));
                fingers.Remove((ulong)e->tfinger.fingerID);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                panel.PointerCancel(FingerId(e->tfinger.fingerID, false));
                fingers.Remove((ulong)e->tfinger.fingerID);
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                panel.KeyDown(KeyOf(e->key.key), Mods(e->key.mod));
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
            {
                var s = Marshal.PtrToStringUTF8((nint)e->text.text);
                if (!string.IsNullOrEmpty(s)) panel.TextInput(s);
                break;
            }
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                panel.FocusLost();
                break;
        }
        SyncTextInput(panel);
    }

    // fingers become pointers 1, 2, …; the mouse is pointer 0
    readonly Dictionary<ulong, int> fingers = new();

    int FingerId(SDL_FingerID id, bool down)
    {
        ulong key = (ulong)id;
        if (fingers.TryGetValue(key, out int p)) return p;
        p = 1;
        while (fingers.ContainsValue(p)) p++;
        if (down) fingers[key] = p;
        return p;
    }

    Vector2 FingerPos(SDL_Event* e) => layer.Panel.ScreenToPanel(new Vector2(e->tfinger.x * host.Width, e->tfinger.y * host.Height));

    static int ButtonOf(byte b) => b switch { 1 => 0, 3 => 1, 2 => 2, _ => b };

    // SDL sends typed text only while text input is on: switch it on when a text field first takes the focus
    // (and leave it on: the input layer wants it on for the whole session)
    void SyncTextInput(Panel panel)
    {
        if (textInput || !panel.KeyboardCaptured) return;
        var w = SDL_GetKeyboardFocus();
        if (w == null) return;
        textInput = SDL_StartTextInput(w);
    }

    public void Dispose()
    {
        host.SdlEvent -= OnEvent;
        GlRenderer.AfterCameras -= DrawAfterCameras;
        host.BeforeSwap -= DrawBeforeSwap;
        host.Resized -= OnResized;
        layer.PaintAside = false;
        layer.Painter.Finish();
        overlay.Dispose();
    }
}
