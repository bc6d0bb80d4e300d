/*
 * Covers the small platform services: opening links, the desktop bridge that takes the place of a
 * phone, and pause events. The constructor replaces the browser opener and the log sink with
 * recorders, so no real browser starts and tests can inspect the two lists. Opener, sink and
 * events are static, so Dispose puts them back.
 */
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Engine.Tests.Platform;

public class ServicesTests : IDisposable
{
    readonly List<string> opened = new();
    readonly List<string> log = new();
    /// <summary>
    /// Taken before the constructor body installs the recorder, so Dispose can hand the real opener
    /// back.
    /// </summary>
    readonly Func<string, bool> oldOpener = Browser.Opener;

    public ServicesTests()
    {
        Time.Reset();
        Scene.Current = new Scene();
        Browser.Opener = u => { opened.Add(u); return true; };
        Log.Sink = (_, m) => log.Add(m);
    }

    public void Dispose()
    {
        Browser.Opener = oldOpener;
        Log.Sink = null;
        AppEvents.Reset();
    }

    /// <summary>
    /// Each of these must be stopped before the opener is called, and the refusal must be logged;
    /// plain http is refused as well as null.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("http://example.org/")]
    [InlineData("javascript:alert(1)")]
    [InlineData("//example.org/no-scheme")]
    [InlineData("")]
    [InlineData(null)]
    public void OnlyHttpsLinksOpen(string? url)
    {
        Assert.False(Browser.Open(url));
        Assert.Empty(opened);
        Assert.Contains(log, l => l.StartsWith("[Browser] not opened"));
    }

    [Fact]
    public void HttpsLinkIsHandedOnEscaped()
    {
        // The outer spaces are trimmed, while the one inside the query becomes %20.
        Assert.True(Browser.Open(" https://store.example/app?id=th game "));
        Assert.Equal(["https://store.example/app?id=th%20game"], opened);
    }

    [Fact]
    public void DesktopStandInsAnswerAsAPhoneWithoutThoseServices()
    {
        var b = new DesktopBridge();
        b.Vibrate(25, 120);
        // A strength of −1 is accepted, and the pulse is recorded even though the bridge reports
        // no vibrator.
        b.Vibrate(10, -1);
        Assert.False(b.HasVibrator);
        Assert.Equal([25, 10], b.Pulses.Select(p => p.Milliseconds));
        Assert.Equal("", b.SimCountry);
        Assert.Equal("", b.NetworkCountry);
        Assert.Equal(CpuHeat.Status(), b.Thermal);
        Assert.True(b.HasPermission("android.permission.RECORD_AUDIO"));
        // Starts as null, so the check fails unless the callback has run by the time
        // RequestPermission returns.
        bool? answer = null;
        b.RequestPermission("android.permission.RECORD_AUDIO", a => answer = a);
        Assert.True(answer);
        b.KeepAwake(true);
        Assert.True(b.KeptAwake);
        Assert.False(string.IsNullOrEmpty(b.Locale));
        Assert.False(DeviceInfo.IsMobilePlatform);
        Assert.True(DeviceInfo.SystemMemoryMb > 0);
    }

    [Theory]
    [InlineData(SDL.SDL_EventType.SDL_EVENT_WINDOW_RESTORED)]
    [InlineData(SDL.SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED)] // straight from the task bar back to maximised
    [InlineData(SDL.SDL_EventType.SDL_EVENT_DID_ENTER_FOREGROUND)]
    public unsafe void AMinimisedWindowResumesWhenItComesBack(SDL.SDL_EventType back)
    {
        // Only the event type is filled in; the pause logic needs nothing else from these events.
        var e = new SDL.SDL_Event { type = (uint)SDL.SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED };
        AppEvents.OnSdlEvent(&e);
        Assert.True(AppEvents.IsPaused);
        e.type = (uint)back;
        AppEvents.OnSdlEvent(&e);
        Assert.False(AppEvents.IsPaused);
    }

    [Fact]
    public void AppEventsFireOnChangeOnlyAndAThrowingHandlerDoesNotStopTheOthers()
    {
        var seen = new List<bool>();
        // Added first, so the second handler sees a change only if the exception is caught. The
        // repeated SetPaused(true) raises nothing, leaving just true and false.
        AppEvents.Pause += _ => throw new InvalidOperationException("bad handler");
        AppEvents.Pause += p => seen.Add(p);
        AppEvents.SetPaused(true);
        AppEvents.SetPaused(true);
        AppEvents.SetPaused(false);
        Assert.Equal([true, false], seen);
        Assert.Contains(log, l => l.Contains("bad handler"));
    }
}
