using System.Diagnostics;

namespace Tarnhollow.Game.Tests.Smoke;

/// <summary>Starts the built desktop program, optionally under a virtual X screen.</summary>
public static class DesktopProgram
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    static string Dll => Path.Combine(AppContext.BaseDirectory, "Tarnhollow.Desktop.dll");

    public static bool HasXvfb => File.Exists("/usr/bin/xvfb-run");

    static readonly int FirstDisplay = 200 + Environment.ProcessId % 400 * 16;
    static int starts;

    public static Result Run(bool underXvfb, params string[] args)
    {
        var psi = new ProcessStartInfo
        {
            FileName = underXvfb ? "/usr/bin/xvfb-run" : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (underXvfb)
        {
            // smoke classes run side by side: each start searches for a free display from its own
            // number, so two starts in the same instant do not both take the first free one
            var from = FirstDisplay + Interlocked.Increment(ref starts) * 4;
            foreach (var a in new[] { "-a", "-n", from.ToString(), "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // a hang guard only: smoke programs share the machine with the rest of the suite
        if (!p.WaitForExit(360_000)) { p.Kill(true); throw new TimeoutException("the program did not end"); }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static (int W, int H) PngSize(string path)
    {
        var head = new byte[24];
        using (var f = File.OpenRead(path)) f.ReadExactly(head);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, head[..8]);
        int W = head[16] << 24 | head[17] << 16 | head[18] << 8 | head[19];
        int H = head[20] << 24 | head[21] << 16 | head[22] << 8 | head[23];
        return (W, H);
    }
}
