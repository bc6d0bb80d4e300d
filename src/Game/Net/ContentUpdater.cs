using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Net;

/// <summary>
/// Asks the content server for a newer bundle 3 s after start (confirming the bundle in use,
/// which the crash guard counts on) and again on coming back after 6 hours; a bundle it gets
/// is stored for the next start. Nothing downloaded changes the running game.
/// </summary>
public sealed class ContentUpdater : Component
{
    public const double ConfirmDelay = 3, RetryDelay = 60, ResumeInterval = 21600;
    public const int Attempts = 3;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Real seconds since start-up; tests drive it.</summary>
    internal Func<double> Clock = () => Time.RealtimeSinceStartup;

    bool busy, started, confirmed;
    double checkedAt = -1, waitUntil;
    int attempt;
    string baseUrl = "";
    HttpRequest? request;

    public bool Busy => busy;
    public double CheckedAt => checkedAt;
    internal bool Waiting => request != null;

    protected override void Awake()
    {
        RemoteContent.GameServerUrl ??= () => Ghosts.ServerUrl;
        AppEvents.Pause += OnPause;
    }

    protected override void OnDestroy()
    {
        AppEvents.Pause -= OnPause;
        request?.Dispose();
        request = null;
    }

    protected override void Update() => Tick();

    internal void OnPause(bool paused)
    {
        if (paused || busy || checkedAt < 0 || Clock() - checkedAt <= ResumeInterval) return;
        Begin(0);
    }

    void Begin(double delay)
    {
        busy = true;
        confirmed = false;
        attempt = 1;
        waitUntil = Clock() + delay;
    }

    internal void Tick()
    {
        if (!started)
        {
            started = true;
            Begin(ConfirmDelay);
        }
        if (!busy) return;
        double now = Clock();
        if (request == null)
        {
            if (now < waitUntil) return;
            if (!confirmed)
            {
                confirmed = true;
                RemoteContent.Confirm();
                baseUrl = RemoteContent.ServerUrl;
                if (!RemoteContent.Enabled || baseUrl.Length == 0) { End(now); return; }
            }
            request = HttpRequest.Get(string.Format(CultureInfo.InvariantCulture, "{0}/content?v={1}&at={2}",
                baseUrl, Uri.EscapeDataString(RemoteContent.AppVersion ?? ""), RemoteContent.LatestAt), RequestTimeout);
            return;
        }
        if (!request.IsDone) return;
        bool answered;
        if (request.TooLarge)
        {
            // the server did answer; asking again would bring the same oversized reply
            Log.Warn("[Content] пакет с сервера не взят: больше " + (HttpRequest.DefaultMaxBytes >> 20) + " МиБ");
            answered = true;
        }
        else if (request.Error == null && request.Status == 200)
        {
            RemoteContent.Store(request.Text);
            answered = true;
        }
        else answered = request.Error == null && request.Status is 204 or 404;
        request.Dispose();
        request = null;
        if (answered || attempt >= Attempts) { End(now); return; }
        waitUntil = now + attempt * RetryDelay;
        attempt++;
    }

    void End(double now)
    {
        checkedAt = now;
        busy = false;
    }
}
