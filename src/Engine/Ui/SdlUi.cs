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
    bool textInput, drawnThisFrame;

    public GlOverlay Overlay => overlay;

    public SdlUi(SdlHost host, UiLayer layer)
    {
        this.host = host;
        this.layer = layer;
        overlay = new GlOverlay(host.Device, layer.Painter);
        layer.Panel.SetSize(host.Width, host.Height, layer.Panel.Scale);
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
        switch ((SDL_EventType)e->type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                panel.PointerDown(0, panel.ScreenToPanel(new Vector2(e->button.x, e->button.y)), ButtonOf(e->button.button));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                panel.PointerUp(0, panel.ScreenToPanel(new Vector2(e->button.x, e->button.y)), ButtonOf(e->button.button));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                panel.PointerMove(0, panel.ScreenToPanel(new Vector2(e->motion.x, e->motion.y)));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                float dir = e->wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1 : 1;
                panel.Wheel(panel.ScreenToPanel(new Vector2(e->wheel.mouse_x, e->wheel.mouse_y)), new Vector2(e->wheel.x, e->wheel.y) * dir);
                break;
            }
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

    static int ButtonOf(byte b) => b switch { 1 => 0, 3 => 1, 2 => 2, _ => b };

    // SDL sends typed text only while text input is on: keep it on exactly while a text field has the focus
    void SyncTextInput(Panel panel)
    {
        bool want = panel.KeyboardCaptured;
        if (want == textInput) return;
        var w = SDL_GetKeyboardFocus();
        if (w == null) return;
        if (want) SDL_StartTextInput(w); else SDL_StopTextInput(w);
        textInput = want;
    }

    public void Dispose()
    {
        host.SdlEvent -= OnEvent;
        GlRenderer.AfterCameras -= DrawAfterCameras;
        host.BeforeSwap -= DrawBeforeSwap;
        host.Resized -= OnResized;
        overlay.Dispose();
    }
}
