using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Common;

/// <summary>What the tier rules need to know about the device.</summary>
public readonly record struct DeviceFacts(bool Mobile, string Model, string GpuName, int MemoryMb, string GraphicsApi)
{
    public static DeviceFacts FromEngine() => new(DeviceInfo.IsMobilePlatform, DeviceInfo.DeviceModel ?? "",
        DeviceInfo.GraphicsDeviceName ?? "", DeviceInfo.SystemMemoryMb, DeviceInfo.GraphicsDeviceType ?? "");
}

/// <summary>The owner of the render scale, as the tiers see it (it lives with the ride's scalers).</summary>
public interface IRenderScale
{
    void Configure(QualitySettings? asset, GraphicsQuality.Tier tier, bool mobile);
    void SetThermalCap(float cap);
}

/// <summary>
/// The game's quality tier and everything it switches in the renderer; also the thermal level a hot
/// phone runs at, turned into caps on multisampling and on the render scale.
/// </summary>
public static class GraphicsQuality
{
    public enum Tier { Low = 0, Medium = 1, High = 2 }

    public const float ThermalScale1 = 0.79f;
    public const float ThermalScale2 = 0.72f;
    public const string LowKeyword = "_TH_LOW";

    public static Tier Current { get; private set; } = Tier.High;
    public static int ThermalLevel { get; private set; }
    /// <summary>Configures the renderer as a phone would (a debug switch; nothing in the game sets it).</summary>
    public static bool SimulateMobile;
    /// <summary>The High tier's sample count when positive (a debug switch).</summary>
    public static int DebugHighMsaa = -1;
    /// <summary>A tier given on the command line: it stands in for the automatic choice.</summary>
    public static string? Forced;
    /// <summary>The device the rules read; none reads the engine's facts.</summary>
    public static DeviceFacts? Device;
    /// <summary>Where the tier's render-scale bounds and the thermal cap go.</summary>
    public static IRenderScale? RenderScale;

    public static bool Low => Current == Tier.Low;
    public static bool DepthAvailable => Current > Tier.Low;
    public static float ParticleScale => Current == Tier.Low ? 0.35f : 1f;

    /// <summary>The renderer's sample count now; 1 below 2.</summary>
    public static int Msaa => QualitySettings.Current is { } q && q.Msaa >= 2 ? q.Msaa : 1;

    static DeviceFacts Facts => Device ?? DeviceFacts.FromEngine();

    /// <summary>A desktop whose GL runs on the processor: the one weak desktop, drawn at a lower render scale and without multisampling.</summary>
    public static bool SoftwareDesktop => !Phone && SoftwareRasteriser((Facts.GpuName ?? "").ToLowerInvariant());
    static bool Phone => Facts.Mobile || SimulateMobile;

    public static int HighMsaa(bool mobile)
    {
        if (DebugHighMsaa > 0) return DebugHighMsaa;
        // a software rasteriser shades every sample: two of them cost High two and a half times its frame
        if (!mobile) return SoftwareDesktop ? 1 : 2;
        return Tune.I("perf.highMsaa", 1, 1, 4) switch { 1 => 1, 2 => 2, _ => 4 };
    }

    static Tier? Named(string? setting) => setting switch
    {
        "low" => Tier.Low,
        "medium" => Tier.Medium,
        "high" => Tier.High,
        _ => null,
    };

    public static void Apply(string? setting)
    {
        var tier = Named(setting) ?? Named(Forced) ?? Detect();
        Current = tier;
        bool phone = Phone;
        var asset = QualitySettings.Current;

        if (asset != null)
        {
            WriteTier(asset, tier, phone);
            RenderScale?.Configure(asset, tier, phone);
        }

        // the engine's own quality values live on the same settings object
        if (asset != null)
        {
            asset.TextureMipLimit = tier == Tier.Low ? 1 : 0;
            asset.LodBias = tier == Tier.Low ? 0.5f : 1f;
            // Medium's levels change by at most two pixels on screen; High draws every mesh whole
            asset.MeshLodThreshold = tier switch { Tier.Low => 4, Tier.Medium => 2, _ => 0 };
            // anisotropic taps cost as much as the ground's shading on a software rasteriser; the dropped mip softens Low anyway
            asset.MaxAnisotropy = tier == Tier.Low ? 1 : 16;
        }

        // no ambient-occlusion pass exists in this renderer: nothing to switch

        ApplyThermalCaps(asset);

        if (Camera.Main is { } cam)
        {
            cam.PostProcessing = tier != Tier.Low;
            cam.AntiAliasing = tier == Tier.Medium ? CameraAntiAliasing.Fxaa : CameraAntiAliasing.None;
            cam.ForceDepthTexture = DepthAvailable;
        }

        ApplySoftParticles(DepthAvailable);
        GlobalShaderValues.SetKeyword(LowKeyword, tier == Tier.Low);

        var f = Facts;
        if (f.Mobile)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Graphics] {0} → {1} ({2}, {3}, {4} MB)", setting, tier, f.Model, f.GpuName, f.MemoryMb));
    }

    static void WriteTier(QualitySettings q, Tier tier, bool phone)
    {
        q.Name = tier.ToString();
        bool low = tier == Tier.Low;
        q.Shadows = !low;
        q.Hdr = !low;
        q.Msaa = tier == Tier.High ? HighMsaa(phone) : 1;
        q.ShadowDistance = tier switch { Tier.Low => 0, Tier.Medium => 60, _ => 90 };
        q.ShadowCascades = tier switch { Tier.Low => 1, Tier.Medium => 2, _ => phone ? 2 : 4 };
        q.ShadowMapSize = tier switch { Tier.Low => 512, Tier.Medium => 2048, _ => phone ? 2048 : 4096 };
        // on a software rasteriser Medium's four shadow taps a pixel cost more than the rest of its shading
        q.SoftShadows = !low && !(tier == Tier.Medium && SoftwareDesktop);
        // a shadow's soft edge hides a coarser caster and a small one; what stands still is drawn into the far cascades once
        q.ShadowLodBias = tier == Tier.Medium ? 0.4f : tier == Tier.High ? 0.7f : 1f;
        q.ShadowCullHeight = tier == Tier.Medium ? 0.015f : tier == Tier.High ? 0.008f : 0f;
        q.ShadowCache = !low;
        q.DepthTexture = !low;
        q.CascadeBorder = 0.15f;
        // the cameras decide on post-processing; the renderer allows it
        q.PostProcessing = true;
    }

    public static void SetThermalLevel(int level)
    {
        level = Math.Clamp(level, 0, 2);
        if (level == ThermalLevel) return;
        ThermalLevel = level;
        ApplyThermalCaps(QualitySettings.Current);
    }

    static void ApplyThermalCaps(QualitySettings? asset)
    {
        if (asset != null && Current == Tier.High)
        {
            int samples = HighMsaa(Phone);
            if (ThermalLevel > 0) samples = Math.Min(samples, Tune.I("perf.thermalMsaa", 1, 1, 4));
            asset.Msaa = samples;
        }
        float cap = ThermalLevel switch
        {
            2 => Tune.F("perf.thermalScale2", ThermalScale2, 0.5f, 1f),
            1 => Tune.F("perf.thermalScale1", ThermalScale1, 0.5f, 1f),
            _ => 1f,
        };
        RenderScale?.SetThermalCap(cap);
    }

    static readonly Regex WeakGpu = new(@"mali-g[1-5]\d\b|mali-t|adreno \(tm\) ([1-5]\d\d|6[01]\d)\b|powervr", RegexOptions.CultureInvariant);
    static readonly Regex StrongGpu = new(@"adreno \(tm\) (7[3-9]\d|8\d\d)|mali-g7[1-9]\d|mali-g\d{3}|xclipse|immortalis", RegexOptions.CultureInvariant);
    static readonly Regex IPhone = new(@"^iPhone(\d+),(\d+)", RegexOptions.CultureInvariant);
    static readonly Regex IPad = new(@"^iPad(\d+),(\d+)", RegexOptions.CultureInvariant);

    /// <summary>The automatic tier of this device.</summary>
    public static Tier Detect()
    {
        var f = Facts;
        var model = f.Model ?? "";
        var gpu = (f.GpuName ?? "").ToLowerInvariant();
        // the phone rules do not fit a desktop; its one weak case is a software rasteriser
        // with no graphics device at all (head-less) nothing is drawn: the cheapest tier
        if (!f.Mobile) return SoftwareRasteriser(gpu) || gpu == "null device" ? Tier.Low : Tier.High;
        var m = IPhone.Match(model);
        if (m.Success)
        {
            int gen = Generation(m);
            return gen > 14 ? Tier.High : gen == 14 ? Tier.Medium : Tier.Low;
        }
        m = IPad.Match(model);
        if (m.Success)
        {
            int gen = Generation(m);
            return gen == 8 || gen > 11 ? Tier.Medium : Tier.Low;
        }
        if (model.StartsWith("iPad", StringComparison.Ordinal)) return Tier.Medium;
        if (WeakGpu.IsMatch(gpu)) return Tier.Low;
        bool modernApi = f.GraphicsApi is "Vulkan" or "Metal";
        if (StrongGpu.IsMatch(gpu) && f.MemoryMb >= 8000 && modernApi) return Tier.High;
        if (f.MemoryMb >= 6000 && modernApi) return Tier.Medium;
        return Tier.Low;
    }

    static int Generation(Match m) => int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int g) ? g : 0;

    static bool SoftwareRasteriser(string lowerGpu) =>
        lowerGpu.Contains("llvmpipe") || lowerGpu.Contains("softpipe") || lowerGpu.Contains("swrast");

    static readonly Vector4 SoftFade = new(0, 1.25f, 0, 0);
    const string SoftOn = "_SoftParticlesEnabled", SoftKeyword = "_SOFTPARTICLES_ON";

    static void ApplySoftParticles(bool on)
    {
        var dust = Resources.Load<Material>("Materials/Dust");
        if (dust == null) return;
        dust.SetFloat(SoftOn, on ? 1 : 0);
        dust.SetFloat("_SoftParticlesNearFadeDistance", 0);
        dust.SetFloat("_SoftParticlesFarFadeDistance", 0.8f);
        dust.SetVector("_SoftParticleFadeParams", SoftFade);
        dust.SetKeyword(SoftKeyword, on);
        foreach (var m in Material.Loaded())
        {
            if (m == dust || m.Shader != dust.Shader || !m.HasProperty(SoftOn)) continue;
            if (m.Name is not ("Rain" or "Spray" or "Debris") && !m.Name.StartsWith("Dust", StringComparison.Ordinal)) continue;
            m.SetFloat(SoftOn, on ? 1 : 0);
            m.SetVector("_SoftParticleFadeParams", SoftFade);
            m.SetKeyword(SoftKeyword, on);
        }
    }
}
