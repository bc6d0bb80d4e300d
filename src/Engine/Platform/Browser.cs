using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using static SDL.SDL3;

namespace Tarnhollow.Engine.Platform;

/// <summary>Opens web links in the system browser: https only, everything else is refused and logged.</summary>
public static class Browser
{
    /// <summary>What opens a checked link; tests replace it. The default asks SDL, except head-less.</summary>
    public static Func<string, bool> Opener { get; set; } = OpenWithSystem;

    /// <summary>True when the link was handed to the browser.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri, out var why))
        {
            Log.Warn($"[Browser] not opened: {why}");
            return false;
        }
        try
        {
            if (Opener(uri!.AbsoluteUri)) return true;
            Log.Warn($"[Browser] the system could not open {uri.Host}");
        }
        catch (Exception e)
        {
            Log.Warn($"[Browser] the system could not open {uri!.Host}: {e.Message}");
        }
        return false;
    }

    /// <summary>An absolute https link with a host; the reason otherwise.</summary>
    public static bool IsAllowed(string? url, out Uri? uri, out string? why)
    {
        uri = null;
        why = null;
        if (string.IsNullOrWhiteSpace(url)) { why = "empty link"; return false; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) { why = "not an absolute link"; return false; }
        if (u.Scheme != Uri.UriSchemeHttps) { why = $"only https links open, not {u.Scheme}:"; return false; }
        if (string.IsNullOrEmpty(u.Host)) { why = "link without a host"; return false; }
        uri = u;
        return true;
    }

    static bool OpenWithSystem(string url)
    {
        if (HeadlessHost.Active)
        {
            Log.Info($"[Browser] head-less: would open {url}");
            return true;
        }
        return SDL_OpenURL(url);
    }
}
