using System.Net;
using System.Text;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Net;

namespace Tarnhollow.Game.Tests.Net;

/// <summary>Answers every polled request of the game; records what was asked and when (by a clock the test drives).</summary>
sealed class FakeHttp : HttpMessageHandler
{
    public sealed record Sent(double At, string Method, string Url, string Body, string? ContentType);

    public readonly List<Sent> Requests = new();
    public Func<HttpRequestMessage, string, HttpResponseMessage> Answer = (_, _) => Reply(204);
    public double Now;

    public static HttpResponseMessage Reply(int status, string body = "", long? declaredLength = null)
    {
        var r = new HttpResponseMessage((HttpStatusCode)status) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        if (declaredLength != null) r.Content.Headers.ContentLength = declaredLength;
        return r;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(ct);
        lock (Requests) Requests.Add(new Sent(Now, request.Method.Method, request.RequestUri!.AbsoluteUri, body, request.Content?.Headers.ContentType?.ToString()));
        return Answer(request, body);
    }
}

/// <summary>
/// A temp data folder for the preferences, fake HTTP and a server address for the online
/// services; everything back as it was afterwards.
/// </summary>
sealed class OnlineScope : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("th-online-").FullName;
    public readonly FakeHttp Http = new();
    readonly string oldRoot = DataFolder.Root;
    readonly string oldUrl = Ghosts.ServerUrl;

    public OnlineScope()
    {
        DataFolder.Root = Dir;
        Prefs.Reload();
        HttpRequest.Handler = Http;
        Ghosts.ServerUrl = "ws://game.test";
        Ghosts.Enabled = true;
        Records.ResetState();
        OnlineStats.ResetState();
    }

    /// <summary>Ticks until the condition holds (requests complete on the thread pool).</summary>
    public static void Until(Func<bool> done, Action tick, string what = "condition")
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("timed out waiting for " + what);
            tick();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        HttpRequest.Handler = null;
        Ghosts.ServerUrl = oldUrl;
        Records.ResetState();
        OnlineStats.ResetState();
        DataFolder.Root = oldRoot;
        Prefs.Reload();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
