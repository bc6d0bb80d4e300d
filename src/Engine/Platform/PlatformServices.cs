using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Input;

namespace Tarnhollow.Engine.Platform;

/// <summary>
/// Start-up of the platform services for a host: sound (the device with a window, the null sink
/// head-less), input fed from the window's events, app events, device facts, the system clipboard
/// and microphone. Dispose before the host.
/// </summary>
public sealed unsafe class PlatformServices : IDisposable
{
    readonly SdlHost? window;

    PlatformServices(SdlHost? window) => this.window = window;

    public static PlatformServices Start(Scene scene, IHost host)
    {
        var window = host as SdlHost;
        var s = new PlatformServices(window);
        DeviceInfo.IsBatchMode = host.IsHeadless;
        DeviceInfo.ScreenWidth = host.Width;
        DeviceInfo.ScreenHeight = host.Height;
        AudioOutput.Open(scene, host.IsHeadless);
        InputSystem.Attach(host);
        if (window != null)
        {
            Clipboard.UseSystem = true;
            DeviceInfo.GraphicsDeviceName = window.Device.Renderer;
            DeviceInfo.GraphicsDeviceVersion = window.Device.Version;
            DeviceInfo.GraphicsDeviceType = "OpenGLCore";
            DeviceInfo.ReadDisplay();
            window.SdlEvent += AppEvents.OnSdlEvent;
            window.Resized += OnResized;
            if (AudioOutput.Kind == AudioOutputKind.Device) Microphone.Current = new SdlMicrophone();
        }
        return s;
    }

    static void OnResized(int w, int h)
    {
        DeviceInfo.ScreenWidth = w;
        DeviceInfo.ScreenHeight = h;
    }

    public void Dispose()
    {
        if (window != null)
        {
            window.SdlEvent -= AppEvents.OnSdlEvent;
            window.Resized -= OnResized;
        }
        Microphone.Current.End();
        InputSystem.Detach();
        AudioOutput.Close();
        Clipboard.UseSystem = false;
    }
}
