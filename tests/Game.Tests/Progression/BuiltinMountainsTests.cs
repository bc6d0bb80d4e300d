/*
 * Loads a session from the built-in resources and checks that the campaign arrives complete and in
 * order, beside non-empty training and unconquerable lists.
 */
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Progression;

public class BuiltinMountainsTests : SessionFixture
{
    [Fact]
    public void TheBuiltInContentMakesACampaignInOrder()
    {
        var s = GameSession.LoadFromResources(SavePath, CustomDir);
        Assert.Equal(15, s.Mountains.Count);
        Assert.Equal("m01", s.Mountains[0].id);
        Assert.Equal("m15", s.Mountains[^1].id);
        Assert.NotEmpty(s.Training);
        Assert.NotEmpty(s.Unconquerable);
        // Equal counts mean no two mountains share a name.
        Assert.Equal(s.Mountains.Count, s.Mountains.Select(m => m.name).Distinct().Count());
    }
}
