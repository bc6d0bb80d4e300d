namespace Tarnhollow.Game.Tests.Smoke;

/// <summary>
/// The last two campaign mountains, ridden head-less by the self-riding bike on what the campaign pays
/// for by then, each in a process of its own: both summited, and the same ride twice is the same to the
/// last telemetry digit (a tenth of a millimetre).
/// </summary>
[Collection(nameof(HeadlessSummitTests))]
public class HeadlessSummitTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-summit-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    // the levels the campaign's own pay has bought before m14 and m15 (BuiltinRidesTests.Shopping)
    const string Before14 = """{ "engine": 3, "clutch": 2, "tires": 4, "suspension": 2, "gearing": 1, "weight": 1 }""";
    const string Before15 = """{ "engine": 3, "clutch": 2, "tires": 4, "suspension": 2, "gearing": 2, "weight": 1 }""";

    string[] Ride(string name, string mountain, string upgrades)
    {
        var data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        // one summit behind it: the beginners' locked gear is over
        File.WriteAllText(Path.Combine(data, "save.json"), $$"""
            { "version": 6, "upgrades": {{upgrades}}, "active": {{upgrades}},
              "mountains": [ { "id": "m01", "conquered": true, "bestProgress": 1, "attempts": 1, "medal": 1 } ] }
            """);
        var telemetry = Path.Combine(dir, name + ".csv");
        var r = DesktopProgram.Run(false, "--headless", "--autoride", "--mountain", mountain, "--weather", "2",
            "--frames", "6300", "--data", data, "--telemetry", telemetry);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return File.ReadAllLines(telemetry);
    }

    [Fact]
    public async Task M14AndM15AreSummitedAndM15RidesTheSameInTwoProcesses()
    {
        var rides = await Task.WhenAll(new[] { ("a", "m14", Before14), ("b", "m15", Before15), ("c", "m15", Before15) }
            .Select(x => Task.Run(() => Ride(x.Item1, x.Item2, x.Item3))));
        foreach (var (ride, id) in rides.Zip(new[] { "m14", "m15", "m15" }))
        {
            var last = ride[^1];
            Assert.True(last.EndsWith(",Finished", StringComparison.Ordinal), $"{id} was not summited: {last}");
        }
        var (first, second) = (rides[1], rides[2]);
        Assert.Equal(first.Length, second.Length);
        int differs = Enumerable.Range(0, first.Length).FirstOrDefault(i => first[i] != second[i], -1);
        Assert.True(differs < 0, differs < 0 ? "" : $"the two rides part at row {differs}:\n{first[differs]}\n{second[differs]}");
    }
}
