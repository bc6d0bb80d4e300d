namespace Tarnhollow.Game.Tests.Smoke;

public class DesktopSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-smoke-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void HeadlessRunEndsCleanly()
    {
        var r = DesktopProgram.Run(false, "--headless", "--frames", "600", "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
    }

    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("--frames", "--frames needs a positive whole number")]
    [InlineData("--frames x", "--frames needs a positive whole number")]
    [InlineData("--graphics ultra", "--graphics takes low, medium or high")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    public void BadOptionsFailWithAOneLineReason(string args, string reason)
    {
        var r = DesktopProgram.Run(false, args.Split(' '));
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains(reason, r.Stderr.Split('\n')[0]);
    }

    [Fact]
    public void AnUnwritableDataFolderIsRefused()
    {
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

public class HeadlessRideSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-ride-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void AHeadlessSelfRiddenRideIsRecordedInTheSave()
    {
        var r = DesktopProgram.Run(false, "--headless", "--autoride", "--frames", "3600", "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var save = Tarnhollow.Progression.SaveData.Load(Path.Combine(dir, "save.json"));
        var record = save.Find("m01");
        Assert.NotNull(record);
        Assert.Equal(1, record!.attempts);
        Assert.True(record.conquered);
        Assert.True(save.money > 0);
    }

    [Fact]
    public void AnUnknownMountainFallsBackToTheCampaign()
    {
        var r = DesktopProgram.Run(false, "--headless", "--mountain", "nope", "--frames", "30", "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("no mountain nope", r.Stdout + r.Stderr);
    }
}
