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
}
