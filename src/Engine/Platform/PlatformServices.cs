using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;

namespace Tarnhollow.Engine.Platform;

/// <summary>
/// Start-up of the platform services for a host: sound (the device with a window, the null sink
/// head-less), input fed from the window's events, the system clipboard. Dispose before the host.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    PlatformServices() { }

    public static PlatformServices Start(Scene scene, IHost host)
    {
        var s = new PlatformServices();
        AudioOutput.Open(scene, host.IsHeadless);
        if (host is SdlHost)
        {
            Clipboard.UseSystem = true;
        }
        return s;
    }

    public void Dispose()
    {
        AudioOutput.Close();
        Clipboard.UseSystem = false;
    }
}
