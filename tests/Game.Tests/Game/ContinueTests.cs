/*
 * Crashes a ride through RunEndTests, calls ContinueRun and looks at the bike the run then holds.
 * That bike must carry an AutoRider bound to itself, and its config must be a fresh object with
 * the steering and easy-mode figures chosen during the ride.
 */
using Tarnhollow.Common;
using Tarnhollow.Controls;

namespace Tarnhollow.Game.Tests.Game;

/// <summary>A crashed ride put back on the track by the game root.</summary>
public class ContinueTests
{
    [Fact]
    public void AContinuedBikeIsRiddenByItsOwnSelfRider()
    {
        using var f = RunEndTests.Riding();
        RunEndTests.TipOver(f);
        f.Game.ContinueRun();
        Assert.Equal(RunState.Riding, f.Game.Run.State);
        var rider = Assert.IsType<AutoRider>(f.Game.Run.Bike!.InputSource);
        Assert.Same(f.Game.Run.Bike, rider.Bike);
    }

    [Fact]
    public void SettingsChangedDuringTheRideStayOnTheContinuedBike()
    {
        using var f = RunEndTests.Riding();
        var g = f.Game;
        var s = g.Session.Data.settings;
        s.steerSharpness = 1.6f;
        s.easyMode = true;
        g.ApplySettings();
        // Kept as plain numbers, so the later checks compare against the figures in force before
        // the crash.
        var chosen = g.Run.Bike!.config;
        (float steer, float rate, float roll) = (chosen.maxSteerAngle, chosen.steerRate, chosen.rollAssist);

        RunEndTests.TipOver(f);
        g.ContinueRun();
        var c = g.Run.Bike!.config;
        Assert.NotSame(chosen, c);
        Assert.Equal(steer, c.maxSteerAngle);
        Assert.Equal(rate, c.steerRate);
        Assert.Equal(roll, c.rollAssist);
    }
}
