/*
 * Starts a private database server for the tests that need PostgreSQL. The constructor finds the
 * programs, prepares a folder, picks a port, then runs initdb and pg_ctl; it stops at the first
 * failure and sets Why. Running is then false, and callers must check it before they use
 * NewDatabase. The tests of the collection share one instance, so their isolation comes from a new
 * database per call.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tarnhollow.Server.Tests.Services;

/// <summary>
/// A throw-away PostgreSQL cluster on a free loopback port, run as the postgres user when the
/// tests run as root. Where none can be started, Why says so and the PostgreSQL cases skip.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    readonly string? dir;
    readonly string? bin;
    readonly bool asPostgres;
    int databases;

    public string? Why { get; }
    public int Port { get; }
    public bool Running => Why == null;

    public PostgresCluster()
    {
        bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderDescending().FirstOrDefault()
            : null;
        if (bin == null) { Why = "PostgreSQL is not installed (setup.sh installs it)"; return; }
        // initdb and the server refuse to run as root, so in that case they are started through
        // runuser.
        asPostgres = Environment.UserName == "root";
        dir = Path.Combine(Path.GetTempPath(), "th-pg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        if (asPostgres && Run("chown", $"postgres {dir}", asUser: false) != 0) { Why = "cannot hand the cluster folder to the postgres user"; return; }
        Port = FreePort();
        if (Run(Path.Combine(bin, "initdb"), $"-D {dir}/data -A trust -U postgres --no-sync -E UTF8", asPostgres) != 0)
        {
            Why = "initdb failed";
            return;
        }
        // The socket goes into the cluster's own folder, which its user can write to; fsync=off
        // gives up crash durability, of no use to data that is deleted anyway.
        var opts = $"-p {Port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off";
        if (Run(Path.Combine(bin, "pg_ctl"), $"-D {dir}/data -l {dir}/log -w -t 30 -o \"{opts}\" start", asPostgres) != 0)
            Why = "the cluster did not start";
    }

    /// <summary>A fresh database's connection string.</summary>
    public string NewDatabase()
    {
        var name = "th" + Interlocked.Increment(ref databases);
        // Trust authentication over TCP lets any system user connect as postgres, so no user
        // switch is needed here.
        if (Run(Path.Combine(bin!, "createdb"), $"-h 127.0.0.1 -p {Port} -U postgres {name}", asUser: false) != 0)
            throw new InvalidOperationException("createdb failed");
        return $"Host=127.0.0.1;Port={Port};Username=postgres;Database={name};Pooling=true";
    }

    /// <summary>
    /// Port 0 makes the system choose; the listener must be stopped before returning, or the
    /// cluster could not bind the port.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>
    /// Gives the exit code, or -1 when the program cannot be started or runs past 60 seconds.
    /// </summary>
    static int Run(string file, string args, bool asUser)
    {
        var psi = asUser
            ? new ProcessStartInfo("runuser", $"-u postgres -- {file} {args}")
            : new ProcessStartInfo(file, args);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        try
        {
            using var p = Process.Start(psi)!;
            // Both pipes are drained in the background, or a talkative program would block on a
            // full one.
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60000)) { p.Kill(true); return -1; }
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    public void Dispose()
    {
        if (bin == null || dir == null) return;
        Run(Path.Combine(bin, "pg_ctl"), $"-D {dir}/data -m immediate -w stop", asPostgres);
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The store and end-to-end tests: one cluster, and run alone, since the game's online state is process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "postgres";
}
