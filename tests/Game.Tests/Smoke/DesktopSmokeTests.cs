/*
 * Starts the real desktop program and checks it from outside, through exit codes, output,
 * screenshots and save files. DesktopSmokeTests covers the command line, the data folder and one
 * windowed run; HeadlessRideSmokeTests lets the bike ride itself without a window and reads the
 * result back from save.json. Each test hands the program a data folder through --data where it
 * needs one, and DesktopProgram.Run waits for the process to end, so files are read only after it
 * has finished writing.
 */
namespace Tarnhollow.Game.Tests.Smoke;

[Collection(nameof(DesktopSmokeTests))]
public class DesktopSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has a folder of its own and no save
    /// carries over to the next.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("th-smoke-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void HeadlessRunEndsCleanly()
    {
        var r = DesktopProgram.Run(false, "--headless", "--frames", "600", "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
    }

    [Fact]
    public void HelpListsEveryOptionWithItsMeaning()
    {
        var r = DesktopProgram.Run(false, "--help");
        Assert.Equal(0, r.ExitCode);
        var lines = r.Stdout.Split('\n');
        foreach (var flag in new[] { "--headless", "--frames N", "--screenshot FILE", "--data DIR", "--graphics", "--mountain ID", "--autoride", "--replay",
                     "--dev", "--help", "--demo", "--demo-scene", "--ui-gallery", "--slope" })
        {
            // Takes the first line that starts with the flag after its indent, so a flag mentioned
            // inside another option's meaning does not count as listed.
            int at = Array.FindIndex(lines, l => l.TrimStart().StartsWith(flag, StringComparison.Ordinal));
            Assert.True(at >= 0, $"--help does not list {flag}");
            // the meaning stands on the same line, or on the next when the flag is long
            string rest = lines[at].TrimStart()[flag.Length..] + (at + 1 < lines.Length && lines[at + 1].StartsWith("      ") ? lines[at + 1] : "");
            Assert.True(rest.Trim().Length > 10, $"{flag} has no meaning: \"{lines[at]}\"");
        }
    }

    [Theory]
    [InlineData("--bogus", "unknown option --bogus (see --help)")]
    [InlineData("--frames", "--frames needs a positive whole number")]
    [InlineData("--frames x", "--frames needs a positive whole number")]
    [InlineData("--graphics ultra", "--graphics takes low, medium or high")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    public void BadOptionsFailWithAOneLineReason(string args, string reason)
    {
        // Splitting at spaces makes separate arguments: "--frames x" arrives as two, while
        // "--frames" alone arrives with no value.
        var r = DesktopProgram.Run(false, args.Split(' '));
        Assert.NotEqual(0, r.ExitCode);
        // Only the first line of the error stream is searched, so the reason must come before any
        // other output there.
        Assert.Contains(reason, r.Stderr.Split('\n')[0]);
    }

    [Fact]
    public void AnUnwritableDataFolderIsRefused()
    {
        // A plain file stands where the parent folder should be, so "sub" cannot be created under
        // it, whatever rights the user running the tests has.
        var file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "");
        var r = DesktopProgram.Run(false, "--headless", "--frames", "1", "--data", Path.Combine(file, "sub"));
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("not writable", r.Stderr);
    }

    [Fact]
    public void WindowWritesAScreenshotOfItsSize()
    {
        if (!DesktopProgram.HasXvfb) return; // smoke test: needs a virtual X screen
        var png = Path.Combine(dir, "shot.png");
        var r = DesktopProgram.Run(true, "--frames", "20", "--screenshot", png, "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal((1280, 720), DesktopProgram.PngSize(png));
    }
}

/// <summary>
/// Each case starts with its own folder, so the only progress in it is what the test wrote or the
/// program saved.
/// </summary>
[Collection(nameof(HeadlessRideSmokeTests))]
public class HeadlessRideSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-ride-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDebugStartNeedsTheDevOption(bool dev)
    {
        // tests run a Debug build: how the program was compiled must not turn development features on
        File.WriteAllText(Path.Combine(dir, "save.json"), """{ "version": 6, "settings": { "debugStartBeforeSummit": 40 } }""");
        var args = new List<string> { "--headless", "--autoride", "--frames", "600", "--data", dir };
        if (dev) args.Add("--dev");
        var r = DesktopProgram.Run(false, args.ToArray());
        Assert.True(r.ExitCode == 0, r.Stderr);
        // 40 m before the summit the bike reaches it within 10 s; from the foot it does not
        var record = Tarnhollow.Progression.SaveData.Load(Path.Combine(dir, "save.json")).Find("m01");
        // A missing mountain record counts as not conquered, so the run without --dev passes
        // whether or not the program wrote a record.
        Assert.Equal(dev, record?.conquered ?? false);
    }

    [Fact]
    public void AHeadlessSelfRiddenRideIsRecordedInTheSave()
    {
        // 3600 frames are 60 s at the 60 frames per second that make 600 frames 10 s, time enough
        // to ride from the foot to the summit.
        var r = DesktopProgram.Run(false, "--headless", "--autoride", "--frames", "3600", "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var save = Tarnhollow.Progression.SaveData.Load(Path.Combine(dir, "save.json"));
        var record = save.Find("m01");
        Assert.NotNull(record);
        // The folder started empty, so exactly one attempt also shows that the ride was not
        // recorded twice.
        Assert.Equal(1, record!.attempts);
        Assert.True(record.conquered);
        Assert.True(save.money > 0);
    }

    [Fact]
    public void AnUnknownMountainFallsBackToTheCampaign()
    {
        var r = DesktopProgram.Run(false, "--headless", "--mountain", "nope", "--frames", "30", "--data", dir);
        // An unknown mountain is reported but is no failure: the program must still run its 30
        // frames and exit with 0.
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("no mountain nope", r.Stdout + r.Stderr);
    }
}
