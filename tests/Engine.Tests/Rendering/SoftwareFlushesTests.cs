/*
 * Checks that the renderer name decides whether opaque draws get periodic flushes: one string goes
 * through the static test, whose answer then configures the counter.
 */
using Tarnhollow.Engine.Rendering.Gl;

namespace Tarnhollow.Engine.Tests.Rendering;

public class SoftwareFlushesTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void Only_a_software_rasteriser_gets_flushes_every_few_opaque_draws(string renderer, bool software)
    {
        Assert.Equal(software, SoftwareFlushes.IsSoftware(renderer));
        var f = new SoftwareFlushes(SoftwareFlushes.IsSoftware(renderer));
        int due = 0;
        // Three intervals' worth of draws; Flushed follows each due report, so software yields
        // exactly three.
        for (int i = 0; i < SoftwareFlushes.DrawsPerFlush * 3; i++)
            if (f.Count()) { due++; f.Flushed(); }
        Assert.Equal(software ? 3 : 0, due);
    }
}
