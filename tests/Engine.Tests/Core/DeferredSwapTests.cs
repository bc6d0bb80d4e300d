using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;

namespace Tarnhollow.Engine.Tests.Core;

public class DeferredSwapTests : CoreFixture
{
    sealed class Updates : Component
    {
        public List<string>? log;
        protected override void Update() => log!.Add("update " + Time.FrameCount);
    }

    /// <summary>Frames as the window host runs them: simulate, the waiting swap, draw, then swap or defer; spare time swaps before the sleep.</summary>
    List<string> Run(bool deferred, int frames, bool spareTime = false)
    {
        var log = new List<string>();
        new SceneObject("u").AddComponent<Updates>().log = log;
        int drawn = 0;
        scene.RenderPhase += () => log.Add("render " + ++drawn);
        int shown = 0;
        void Swap() => log.Add("swap " + ++shown);
        var swaps = new DeferredSwap(deferred);
        for (int i = 0; i < frames; i++)
        {
            loop.Simulate(Frame);
            swaps.Flush(Swap);
            loop.Draw();
            swaps.Drawn(Swap);
            if (spareTime) swaps.Flush(Swap);
        }
        swaps.Flush(Swap);
        return log;
    }

    public static TheoryData<bool, bool, string[]> Orders => new()
    {
        // a graphics card: each frame goes out right after its draws
        { false, false, ["update 1", "render 1", "swap 1", "update 2", "render 2", "swap 2"] },
        // a software rasteriser behind time: the next frame's simulation runs while the last one rasterises
        { true, false, ["update 1", "render 1", "update 2", "swap 1", "render 2", "swap 2"] },
        // with time to spare the frame goes out before the sleep, so it is never shown a frame late
        { true, true, ["update 1", "render 1", "swap 1", "update 2", "render 2", "swap 2"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Each_frame_is_shown_once_in_order_and_before_the_next_draws(bool deferred, bool spareTime, string[] expected)
    {
        Assert.Equal(expected, Run(deferred, 2, spareTime));
    }
}
