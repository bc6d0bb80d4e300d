/*
 * Gives session tests a GameSession over a private temp folder, with made-up mountains and a clock
 * that moves only when a test sets it. Session and Ordered build it from ids, Conquer edits its
 * records directly, and Capture collects the log lines of one action.
 */
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Progression;

/// <summary>A session over a temp data folder and made-up content.</summary>
public abstract class SessionFixture : IDisposable
{
    protected readonly string dir = Directory.CreateTempSubdirectory("th-session-").FullName;
    protected string SavePath => Path.Combine(dir, "save.json");
    protected string CustomDir => Path.Combine(dir, "mountains");

    public virtual void Dispose() => Directory.Delete(dir, true);

    protected static MountainDefinition M(string id, float length = 40f, float angle = 20f)
    {
        var m = new MountainDefinition { id = id, name = "Гора " + id };
        m.sections.Add(new MountainSection { length = length, angle = angle });
        return m;
    }

    protected GameSession Session(params string[] ids) => Ordered(null, ids);

    /// <summary>
    /// A null campaign becomes an empty string. The save file is looked for at SavePath, so a test
    /// that needs an existing save must write it first.
    /// </summary>
    protected GameSession Ordered(string? campaign, params string[] ids) =>
        new(ids.Select(id => M(id)), SavePath, CustomDir, campaign ?? "") { Clock = clock };

    protected readonly FakeClock clock = new();

    protected sealed class FakeClock : IGameClock
    {
        public DateTime LocalNow { get; set; } = new(2026, 12, 27, 10, 0, 0);
        public long UtcUnixSeconds { get; set; } = 1_800_000_000;
    }

    protected static void Conquer(GameSession s, params string[] ids)
    {
        // Record creates a missing entry. Nothing is saved here and Changed is not raised.
        foreach (var id in ids) s.Data.Record(id).conquered = true;
    }

    protected static List<string> Capture(Action a)
    {
        var lines = new List<string>();
        Log.Sink = (_, m) => lines.Add(m);
        Log.Quiet = true;
        // The static sink is cleared even when the action throws, so later tests do not write into
        // this list.
        try { a(); }
        finally { Log.Sink = null; Log.Quiet = false; }
        return lines;
    }
}
