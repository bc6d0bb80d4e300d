/*
 * Checks what BikeFeel sends to the rumble port and the camera. A single Recorder stands in for
 * both and writes their calls into one list, so their order can be compared too. The constructor
 * puts it into the static RideServices.Haptics after the base has built the scene, Feel hands it
 * to the bike as its camera, and Dispose puts the game's port back.
 */
using Tarnhollow.Bike;

namespace Tarnhollow.Game.Tests.Bike;

/// <summary>The player's bike feel: knocks, the rumble and the camera it shakes.</summary>
public sealed class BikeFeelTests : BikeFixture
{
    sealed class Recorder : IRideHaptics, IFeelCamera
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The shake is kept as a last value outside Calls, so setting it doesn't disturb the tests
        /// that compare the exact list of calls.
        /// </summary>
        public float Shake;
        public void Impact(float i) => Calls.Add($"impact {i:0.###}");
        public void Continuous(float i, float s) => Calls.Add($"rumble {i:0.###} {s:0.###}");
        public void Kick(float s) => Calls.Add($"kick {s:0.###}");
        public void PullBack(float a) => Calls.Add($"pull {a:0.###}");
        public float ContinuousShake { set => Shake = value; }
    }

    readonly Recorder rec = new();

    public BikeFeelTests() => RideServices.Haptics = rec;

    public override void Dispose()
    {
        // RideServices.Haptics is static and outlives this test, so without this line later tests
        // would go on sending to this recorder.
        RideServices.Haptics = Tarnhollow.Game.Haptics.Port;
        base.Dispose();
    }

    BikeFeel Feel(bool player)
    {
        Flat();
        var b = Bike();
        var f = b.GetComponent<BikeFeel>()!;
        f.isPlayer = player;
        f.Cam = rec;
        return f;
    }

    [Theory]
    [InlineData(true, new[] { "impact 0.8", "kick 0.8", "pull 0.5" })]
    [InlineData(false, new string[0])]
    public void Hits_and_throttle_kicks_reach_only_the_players_bike(bool player, string[] calls)
    {
        var f = Feel(player);
        f.Hit(0.8f);
        f.ThrottleKick(0.5f);
        Assert.Equal(calls, rec.Calls);
        // The kick is recorded on the component for both rows: only the output to rumble and
        // camera depends on isPlayer.
        Assert.Equal([0.5f], f.Kicks);
    }

    [Fact]
    public void The_rumble_follows_the_riding_bike_and_stops_without_input_and_when_disabled()
    {
        var f = Feel(true);
        Hold(throttle: 1);
        Seconds(1f);
        Assert.Contains(rec.Calls, c => c.StartsWith("rumble", StringComparison.Ordinal) && c != "rumble 0 0");
        Assert.True(rec.Shake > 0f);
        var b = f.GetComponent<BikeController>()!;
        b.InputEnabled = false;
        rec.Calls.Clear();
        Steps(1);
        // A single step without input must send exactly one zero, which ends the rumble left from
        // riding.
        Assert.Equal(["rumble 0 0"], rec.Calls);
        rec.Calls.Clear();
        f.Enabled = false;
        // No step runs after the bike feel is disabled, so the zero must come from the change of
        // Enabled itself.
        Assert.Equal(["rumble 0 0"], rec.Calls);
    }
}
