/*
 * Checks how a graphics tier is chosen and what choosing it writes. GraphicsQuality,
 * RenderResolution, RemoteContent and the logger hold process-wide state, so ScalerFixture resets
 * them around each test case. A test usually sets Device, calls Apply with a setting and then
 * reads GraphicsQuality, QualitySettings.Current, the main camera or materials. Device, and any
 * tuning, must be set before Apply because they decide what it writes; thermal levels come after
 * it and adjust the tier already in force.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Tier = Tarnhollow.Common.GraphicsQuality.Tier;

namespace Tarnhollow.Game.Tests.Cameras;

/// <summary>The tiers' statics, the render scale and the settings object back as a fresh process has them.</summary>
public abstract class ScalerFixture : IDisposable
{
    /// <summary>
    /// The arguments are: whether it is a phone or tablet, the model, the GPU name, the memory in
    /// MB and the graphics API. With these facts "auto" gives High for Desktop, Low for Software
    /// and High for Phone.
    /// </summary>
    protected static readonly DeviceFacts Desktop = new(false, "", "Mesa Intel(R) UHD Graphics 620", 16000, "OpenGLCore");
    protected static readonly DeviceFacts Software = new(false, "", "llvmpipe (LLVM 15.0.6, 256 bits)", 16000, "OpenGLCore");
    protected static readonly DeviceFacts Phone = new(true, "SM-S918B", "Adreno (TM) 740", 11000, "Vulkan");

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every row of a theory
    /// and Dispose runs after it.
    /// </summary>
    protected ScalerFixture()
    {
        Log.Quiet = true;
        Reset();
        // Replaced after Reset, since a change of thermal level writes to the settings object that
        // is current at that moment.
        QualitySettings.Current = QualitySettings.Medium();
    }

    static void Reset()
    {
        GraphicsQuality.Device = null;
        GraphicsQuality.Forced = null;
        GraphicsQuality.SimulateMobile = false;
        GraphicsQuality.DebugHighMsaa = -1;
        GraphicsQuality.SetThermalLevel(0);
        RenderResolution.Reset();
        // Ends whatever Tuning applied. A perf.highMsaa of 4 left behind would spoil the phone
        // test that expects a single sample.
        RemoteContent.Reject("test over");
    }

    /// <summary>Every log line from now until the test ends.</summary>
    protected static List<string> CaptureLog()
    {
        var lines = new List<string>();
        Log.Sink = (_, m) => lines.Add(m);
        return lines;
    }

    /// <summary>
    /// Values are keyed by name, and ToDictionary throws if the same key is passed twice.
    /// </summary>
    protected static void Tuning(params (string Key, double Value)[] values) =>
        RemoteContent.Apply("t", values.ToDictionary(v => v.Key, v => v.Value), null, null);

    public virtual void Dispose()
    {
        Reset();
        QualitySettings.Current = QualitySettings.Medium();
        // The Low tier turns on a global shader keyword that Reset leaves alone, so it is turned
        // off here, or it would stay on for later tests.
        GlobalShaderValues.DisableKeyword(GraphicsQuality.LowKeyword);
        Log.Sink = null;
        Log.Quiet = false;
    }
}

public sealed class GraphicsQualityTests : ScalerFixture
{
    /// <summary>
    /// Detection gives High for the desktop and Low for the software rasteriser. The rows that
    /// force "low" on the desktop, or "medium" and "high" on the rasteriser, therefore expect a
    /// tier that detection would not have given.
    /// </summary>
    [Theory]
    [InlineData("auto", false, Tier.High)]
    [InlineData("", false, Tier.High)]
    [InlineData(null, false, Tier.High)]
    [InlineData("Low", false, Tier.High)] // the names are exact: a capitalised one is detected like any other text
    [InlineData("ultra", false, Tier.High)]
    [InlineData("auto", true, Tier.Low)]
    [InlineData("Low", true, Tier.Low)]
    [InlineData("low", false, Tier.Low)]
    [InlineData("medium", true, Tier.Medium)]
    [InlineData("high", true, Tier.High)]
    public void ASettingForcesItsTierAndAnythingElseIsDetected(string? setting, bool software, Tier expected)
    {
        GraphicsQuality.Device = software ? Software : Desktop;
        GraphicsQuality.Apply(setting);
        Assert.Equal(expected, GraphicsQuality.Current);
        Assert.Equal(expected == Tier.Low, GraphicsQuality.Low);
    }

    /// <summary>
    /// The order of precedence is an exact tier name in the setting, then Forced, then the device.
    /// Detection alone would give High here, so Medium can only come from Forced.
    /// </summary>
    [Fact]
    public void TheCommandLineTierStandsInForDetection()
    {
        GraphicsQuality.Device = Desktop;
        GraphicsQuality.Forced = "medium";
        GraphicsQuality.Apply("auto");
        Assert.Equal(Tier.Medium, GraphicsQuality.Current);
        GraphicsQuality.Apply("low"); // the player's own choice still wins
        Assert.Equal(Tier.Low, GraphicsQuality.Current);
    }

    /// <summary>
    /// The tier test deconstructs this record by position, so a reordered member must be reordered
    /// there too. Neighbours of the same type would otherwise swap without a compile error.
    /// </summary>
    public sealed record TierRow(bool Shadows, bool Hdr, int Msaa, float Distance, int Cascades, int Map, bool Soft, bool Depth,
        bool Post, CameraAntiAliasing Aa, int MipLimit, float LodBias);

    /// <summary>
    /// These are the values for a desktop. A phone's High uses fewer cascades, a smaller shadow map
    /// and one sample, and a software rasteriser changes the samples, soft shadows and render
    /// scale; other tests cover those cases.
    /// </summary>
    static readonly Dictionary<string, TierRow> TierTable = new()
    {
        ["low"] = new(false, false, 1, 0f, 1, 512, false, false, false, CameraAntiAliasing.None, 1, 0.5f),
        ["medium"] = new(true, true, 1, 60f, 2, 2048, true, true, true, CameraAntiAliasing.Fxaa, 0, 1f),
        ["high"] = new(true, true, 2, 90f, 4, 4096, true, true, true, CameraAntiAliasing.None, 0, 1f),
    };

    /// <summary>
    /// The scale applies to both axes, so the drawn pixels go with its square. Of 1280 × 720 =
    /// 921,600 pixels, 0.667 leaves about 410,000 on Medium and 0.751 about 520,000 on High, while
    /// Low draws them all. Medium also loses the soft shadows it has on a desktop, and High keeps
    /// them.
    /// </summary>
    [Theory]
    [InlineData("low", 1, false, 1f)]
    [InlineData("medium", 1, false, 0.667f)]
    [InlineData("high", 1, true, 0.751f)]
    public void ASoftwareRasteriserDrawsWithoutMultisamplingAtAPixelBudget(string setting, int msaa, bool soft, float scale)
    {
        GraphicsQuality.Device = Software;
        // Fixes the screen size the budget is divided by, so the expected scales don't depend on
        // the machine running the test.
        RenderResolution.DebugPixels = 1280 * 720;
        GraphicsQuality.Apply(setting);
        var q = QualitySettings.Current;
        Assert.Equal((msaa, soft && setting != "low"), (q.Msaa, q.SoftShadows));
        Assert.Equal(scale, q.RenderScale, 0.002f);
        // fixed for the tier: the adaptive loop is a phone's
        Assert.Equal(scale, RenderResolution.Current, 0.002f);
        Assert.False(RenderResolution.Adaptive);
    }

    [Theory]
    [InlineData("low")]
    [InlineData("medium")]
    [InlineData("high")]
    public void EachTierWritesItsTableTheEngineValuesAndTheMainCamera(string setting)
    {
        var (shadows, hdr, msaa, distance, cascades, map, soft, depth, post, aa, mipLimit, lodBias) = TierTable[setting];
        var scene = new Scene();
        // The scene must be current, and its camera tagged, before Apply, which has to find the
        // main camera by itself.
        Scene.Current = scene;
        var cam = new SceneObject("Main Camera", null, scene) { Tag = "MainCamera" }.AddComponent<Camera>();
        // the start-up's own shadow reach is overridden by every tier
        QualitySettings.Current.ShadowDistance = 130;
        // No tier uses 3 cascades or a distance of 130, so a value that Apply failed to write
        // would show up in the comparison.
        QualitySettings.Current.ShadowCascades = 3;
        GraphicsQuality.Device = Desktop;

        GraphicsQuality.Apply(setting);

        // Read after Apply, so the check holds whether Apply changes the settings object or puts
        // another in its place.
        var q = QualitySettings.Current;
        Assert.Equal((shadows, hdr, msaa, distance, cascades, map, soft, depth), (q.Shadows, q.Hdr, q.Msaa, q.ShadowDistance, q.ShadowCascades, q.ShadowMapSize, q.SoftShadows, q.DepthTexture));
        Assert.Equal(0.15f, q.CascadeBorder);
        // High draws every mesh whole: levels made for Medium before a switch must not show there
        Assert.Equal((mipLimit, lodBias, setting switch { "low" => 4, "medium" => 2, _ => 0 }), (q.TextureMipLimit, q.LodBias, q.MeshLodThreshold));
        Assert.Equal((setting != "low", setting switch { "low" => 1f, "medium" => 0.4f, _ => 0.7f }), (q.ShadowCache, q.ShadowLodBias));
        // One depth flag in the table drives three results: the pipeline's depth texture, the
        // camera's forced one and DepthAvailable, which tells others whether scene depth can be
        // read.
        Assert.Equal((post, aa, depth), (cam.PostProcessing, cam.AntiAliasing, cam.ForceDepthTexture));
        Assert.Equal(depth, GraphicsQuality.DepthAvailable);
        Assert.Equal(setting == "low" ? 0.35f : 1f, GraphicsQuality.ParticleScale);
        // Spelled out rather than taken from LowKeyword, so a change to that constant's text fails
        // here.
        Assert.Equal(setting == "low", GlobalShaderValues.IsKeywordEnabled("_TH_LOW"));
        Assert.Equal(1f, q.RenderScale); // a desktop draws at full size
    }

    /// <summary>
    /// A desktop's High has 4 cascades, a 4096 map and 2 samples. The single sample is the phone's
    /// value when perf.highMsaa is not tuned.
    /// </summary>
    [Fact]
    public void APhoneHighTierKeepsTwoCascadesAndASmallerShadowMap()
    {
        GraphicsQuality.Device = Phone;
        GraphicsQuality.Apply("high");
        Assert.Equal((2, 2048, 1), (QualitySettings.Current.ShadowCascades, QualitySettings.Current.ShadowMapSize, QualitySettings.Current.Msaa));
    }

    /// <summary>
    /// Several rows differ in one deciding fact. The same Adreno 740 phone is High on Vulkan but
    /// Low on OpenGLES3, and 12,000 MB does not lift a Mali-G57 above Low. An unknown phone with
    /// empty names falls to Low, while a bare "iPad" gets Medium. On the desktop the GPU name
    /// decides: llvmpipe, softpipe and the null device are Low, and a Radeon is High.
    /// </summary>
    [Theory]
    [InlineData(true, "iPhone15,2", "Apple A16 GPU", 6000, "Metal", Tier.High)]
    [InlineData(true, "iPhone14,7", "Apple A15 GPU", 6000, "Metal", Tier.Medium)]
    [InlineData(true, "iPhone13,1", "Apple A14 GPU", 4000, "Metal", Tier.Low)]
    [InlineData(true, "iPad8,1", "Apple A12X GPU", 4000, "Metal", Tier.Medium)]
    [InlineData(true, "iPad13,4", "Apple M1 GPU", 8000, "Metal", Tier.Medium)]
    [InlineData(true, "iPad11,6", "Apple A12 GPU", 3000, "Metal", Tier.Low)]
    [InlineData(true, "iPad", "Apple GPU", 3000, "Metal", Tier.Medium)]
    [InlineData(true, "SM-S918B", "Adreno (TM) 740", 11000, "Vulkan", Tier.High)]
    [InlineData(true, "SM-S918B", "Adreno (TM) 740", 11000, "OpenGLES3", Tier.Low)]
    [InlineData(true, "Pixel", "Adreno (TM) 650", 7600, "Vulkan", Tier.Medium)]
    [InlineData(true, "A-Phone", "Mali-G57 MC2", 12000, "Vulkan", Tier.Low)]
    [InlineData(true, "B-Phone", "Mali-G710 MC10", 7900, "Vulkan", Tier.Medium)]
    [InlineData(true, "C-Phone", "PowerVR Rogue GE8320", 12000, "Vulkan", Tier.Low)]
    [InlineData(true, "", "", 4000, "Vulkan", Tier.Low)]
    [InlineData(false, "", "llvmpipe (LLVM 15.0.6, 256 bits)", 16000, "OpenGLCore", Tier.Low)]
    [InlineData(false, "", "softpipe", 16000, "OpenGLCore", Tier.Low)]
    [InlineData(false, "", "Null Device", 16000, "", Tier.Low)]
    [InlineData(false, "", "AMD Radeon RX 6600 (radeonsi, navi23)", 16000, "OpenGLCore", Tier.High)]
    public void DetectFollowsTheDeviceRules(bool mobile, string model, string gpu, int memory, string api, Tier expected)
    {
        GraphicsQuality.Device = new DeviceFacts(mobile, model, gpu, memory, api);
        // Detect only needs Device; no Apply has run, so the result is read from its return value
        // and not from Current.
        Assert.Equal(expected, GraphicsQuality.Detect());
    }

    /// <summary>
    /// Only 3 is not a power of two already, and it goes up to 4 rather than down to 2. The desktop
    /// count stays at 2 whatever the tuning says.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    public void APhonesHighSampleCountRoundsToAPowerOfTwo(int tuned, int expected)
    {
        Tuning(("perf.highMsaa", tuned));
        Assert.Equal(expected, GraphicsQuality.HighMsaa(true));
        Assert.Equal(2, GraphicsQuality.HighMsaa(false));
    }

    [Fact]
    public void HeatOnAPhonesHighTierDropsMultisamplingAndCapsTheScaleThenGivesThemBack()
    {
        // Tuned to 4 because a phone's untuned High has one sample already, which would leave heat
        // nothing to drop.
        Tuning(("perf.highMsaa", 4));
        GraphicsQuality.Device = Phone;
        GraphicsQuality.Apply("high");
        Assert.Equal(4, GraphicsQuality.Msaa);

        // Takes effect at once, without another Apply: samples go from 4 to 1 and the render scale
        // is capped at 0.79.
        GraphicsQuality.SetThermalLevel(1);
        Assert.Equal((1, 0.79f), (GraphicsQuality.Msaa, RenderResolution.ThermalCap));

        GraphicsQuality.SetThermalLevel(0);
        Assert.Equal((4, 1f), (GraphicsQuality.Msaa, RenderResolution.ThermalCap));
        Assert.Equal(Tier.High, GraphicsQuality.Current); // heat never changes the tier
    }

    /// <summary>
    /// Medium has one sample even when cool, so at level 2 only the cap moves, from 1 to 0.72.
    /// </summary>
    [Fact]
    public void MediumWhenHotKeepsOneSampleAndTheSecondCap()
    {
        GraphicsQuality.Device = Phone;
        GraphicsQuality.Apply("medium");
        GraphicsQuality.SetThermalLevel(2);
        Assert.Equal((1, 0.72f), (GraphicsQuality.Msaa, RenderResolution.ThermalCap));
    }

    [Fact]
    public void TheThermalLevelIsClampedAndTheSameLevelChangesNothing()
    {
        GraphicsQuality.Device = Desktop;
        GraphicsQuality.Apply("high");
        GraphicsQuality.SetThermalLevel(5);
        Assert.Equal(2, GraphicsQuality.ThermalLevel);
        // A marker value: heat on High would put a single sample here, so a surviving 4 shows that
        // repeating the level returned without writing.
        QualitySettings.Current.Msaa = 4; // would be rewritten by a new cap
        GraphicsQuality.SetThermalLevel(2);
        Assert.Equal(4, QualitySettings.Current.Msaa);
    }

    [Fact]
    public void SoftParticlesFollowTheSceneDepthOnTheDustFamilyOnly()
    {
        // Only dust is registered as a resource. Rain and puff have to be found among the live
        // materials by name and shader, and the last two each fail one of those conditions.
        var dust = new Material("Tarnhollow/Particles") { Name = "Dust" };
        var rain = new Material("Tarnhollow/Particles") { Name = "Rain" };
        var puff = new Material("Tarnhollow/Particles") { Name = "DustPuff" };
        var other = new Material("Tarnhollow/Particles") { Name = "Smoke" };
        var unlit = new Material("Tarnhollow/Unlit") { Name = "Spray" }; // another shader
        // The registration outlives the test, so the finally block swaps in a factory that returns
        // null.
        Resources.Register("Materials/Dust", () => dust);
        try
        {
            GraphicsQuality.Device = Desktop;
            // Low stands between the other two so that the same materials are switched on, off and
            // on again.
            foreach (var (setting, on) in new[] { ("medium", true), ("low", false), ("high", true) })
            {
                GraphicsQuality.Apply(setting);
                foreach (var m in new[] { dust, rain, puff })
                {
                    Assert.Equal(on ? 1f : 0f, m.GetFloat("_SoftParticlesEnabled"));
                    Assert.Equal(on, m.IsKeywordEnabled("_SOFTPARTICLES_ON"));
                    // The second component is the inverse of the fade range: 1 / (0.8 - 0) = 1.25,
                    // with 0.8 the far distance checked below. It stays the same when the tier
                    // turns the effect off.
                    Assert.Equal(new Vector4(0, 1.25f, 0, 0), m.GetVector("_SoftParticleFadeParams"));
                }
                Assert.Equal(0.8f, dust.GetFloat("_SoftParticlesFarFadeDistance"));
                Assert.False(other.IsKeywordEnabled("_SOFTPARTICLES_ON"));
                Assert.False(unlit.IsKeywordEnabled("_SOFTPARTICLES_ON"));
            }
        }
        finally { Resources.Register("Materials/Dust", () => null); }
        // KeepAlive counts as a use, so the garbage collector cannot take these two materials
        // before this point.
        GC.KeepAlive(other);
        GC.KeepAlive(unlit);
    }

    [Fact]
    public void OnlyAPhoneLogsTheChosenTier()
    {
        var lines = CaptureLog();
        GraphicsQuality.Device = Desktop;
        // The log goes by the real device and not by the simulated one, so this half must add no
        // such line.
        GraphicsQuality.SimulateMobile = true; // configures as a phone, but is not one
        GraphicsQuality.Apply("auto");
        Assert.DoesNotContain(lines, l => l.StartsWith("[Graphics]"));
        GraphicsQuality.SimulateMobile = false;
        GraphicsQuality.Device = Phone;
        GraphicsQuality.Apply("auto");
        // The same list has been filling since the desktop half, so equality with one entry also
        // shows that the phone logged its tier just once. The line gives the setting as passed,
        // then the tier, model, GPU and memory.
        Assert.Equal(["[Graphics] auto → High (SM-S918B, Adreno (TM) 740, 11000 MB)"], lines.Where(l => l.StartsWith("[Graphics]")));
    }
}
