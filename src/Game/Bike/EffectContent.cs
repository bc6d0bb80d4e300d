/*
 * Ties shader source texts and a painted dust texture to the names that effect code loads them by.
 * Callers go through EnsureRegistered, which a static flag turns into a no-op after the first run,
 * or through Register, which puts the built-in versions back over whatever is there. Register
 * hands over the three sources first, then adds resource paths whose loaders find those shaders by
 * name. The dust path is different: its loader, DustMaterial, builds a material and has Puff paint
 * the texture for it, so no pixels are made until that path is loaded.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Bike;

/// <summary>
/// The ride effects' built-in assets, made in code: the soft dust puff, the mud overlay, the tyre
/// strip and the river water shaders, registered by resource path.
/// </summary>
public static class EffectContent
{
    public const string MudOverlay = "Tarnhollow/MudOverlay";
    public const string TireTrack = "Tarnhollow/TireTrack";
    public const string RiverWater = "Tarnhollow/RiverWater";

    /// <summary>
    /// Register sets this flag itself, so a direct call to it also counts and a later
    /// EnsureRegistered leaves the registrations alone.
    /// </summary>
    static bool registered;

    /// <summary>Registers once per process; a test that replaced an asset keeps its replacement.</summary>
    public static void EnsureRegistered()
    {
        if (!registered) Register();
    }

    /// <summary>Registers (again) every effect asset; each is made on first load.</summary>
    public static void Register()
    {
        registered = true;
        Shader.Register(MudOverlay, MudOverlaySource);
        Shader.Register(TireTrack, TireTrackSource);
        Shader.Register(RiverWater, RiverWaterSource);
        // The loader looks the shader up by name when it runs, so it returns whatever is
        // registered under that name at that moment, not a copy captured here.
        Resources.Register("Shaders/MudOverlay", () => Shader.Find(MudOverlay));
        Resources.Register("Shaders/TireTrack", () => Shader.Find(TireTrack));
        Resources.Register("Shaders/RiverWater", () => Shader.Find(RiverWater));
        Resources.Register("Materials/Dust", DustMaterial);
    }

    /// <summary>
    /// Soft particles fade against scene depth, so they are switched on only where a depth texture
    /// is available. The float and the keyword carry the same choice and have to be changed
    /// together.
    /// </summary>
    static Material DustMaterial()
    {
        var m = new Material("Tarnhollow/Particles") { Name = "Dust" };
        m.SetTexture("_BaseMap", Puff());
        bool soft = GraphicsQuality.DepthAvailable;
        m.SetFloat("_SoftParticlesEnabled", soft ? 1 : 0);
        m.SetKeyword("_SOFTPARTICLES_ON", soft);
        return m;
    }

    /// <summary>A soft round puff, denser in the middle, with a little billow at its edge.</summary>
    internal static Texture2D Puff()
    {
        // The side length feeds the coordinates, the row stride and the loops. Clamp wrapping
        // keeps one edge of the puff from bleeding into the opposite one when filtered.
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "DustPuff", Wrap = WrapMode.Clamp };
        var px = t.RawBytes!;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres map to -1..1: x = 0 gives -0.984 and x = 31 gives -0.016, so the
                // puff is centred between the four middle pixels.
                float u = 2f * (x + 0.5f) / n - 1f, v = 2f * (y + 0.5f) / n - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                // Noise shifts the radius a little before the falloff, which makes the outline
                // uneven instead of a perfect circle.
                float billow = 0.12f * (Perlin.Noise(0.09f * x + 3.1f, 0.09f * y + 7.7f) - 0.5f);
                // Opacity falls linearly from the middle to radius 1. The corners lie at about
                // 1.39, so the clamp leaves them fully clear.
                float a = MathX.Clamp01(1f - (r + billow)) ;
                // Smoothstep flattens both ends of the falloff: 0.25 becomes 0.156 (alpha byte
                // 39), while 0.5 stays 0.5.
                a = a * a * (3f - 2f * a);
                int i = (y * n + x) * 4;
                // Colour stays white even where alpha is zero, so the shape lives in alpha alone
                // and filtering cannot pull a dark rim into the puff.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(255f * a);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Cover is the largest of three layers: splatter, tyre bands and the fallen side. Splatter
    /// reaches 0.25 high when clean and 1.85 at full mud, and a metre further back counts as 0.15
    /// lower. Where spread is 1, full mud lowers the noise threshold from 0.55-0.75 to 0.15-0.35,
    /// so patches join up. At zero mud the last smoothstep removes splatter, but tyres and a fallen
    /// rider can still show. The tyre band runs from 0.72 to 1.08 of the radius in wheel.w, within
    /// 0.09 of the wheel's plane, and needs unit-length axes.
    /// </summary>
    const string MudOverlaySource = """
// Mud over a bike or rider surface: brown splatter thickest low at the rear around the ground
// point under the rear tyre, spreading with the mud level; caked tyres; a fallen rider plastered on one side.
#pragma th queue Transparent
#pragma th blend SrcAlpha OneMinusSrcAlpha
#pragma th zwrite off
#pragma th noshadows
#include "Tarnhollow/Common"

uniform float _Fallen; // 0
uniform float _TH_Mud;
uniform vec4 _TH_MudColor;
uniform vec4 _TH_BikePos;
uniform vec4 _TH_BikeUp;
uniform vec4 _TH_BikeForward;
uniform vec4 _TH_BikeRight;
uniform vec4 _TH_WheelMud;
uniform vec4 _TH_WheelFront;
uniform vec4 _TH_WheelRear;
uniform vec4 _TH_WheelFrontAxis;
uniform vec4 _TH_WheelRearAxis;
uniform float _TH_BikeWet;

#ifdef VERTEX
out vec3 v_World;
out vec3 v_Normal;
void main()
{
    vec4 w = TH_MODEL * vec4(th_Position, 1.0);
    v_World = w.xyz;
    v_Normal = TH_NORMAL_MATRIX(TH_MODEL) * th_Normal;
    // a hair outward so the overlay wins the depth test over its own surface
    gl_Position = th_ViewProj * (w + vec4(normalize(v_Normal) * 0.002, 0.0));
}
#endif

#ifdef FRAGMENT
in vec3 v_World;
in vec3 v_Normal;

float hash3(vec3 p) { return fract(sin(dot(p, vec3(12.9898, 78.233, 37.719))) * 43758.5453); }
float vnoise(vec3 p)
{
    vec3 i = floor(p), f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    float a = mix(mix(hash3(i), hash3(i + vec3(1, 0, 0)), f.x), mix(hash3(i + vec3(0, 1, 0)), hash3(i + vec3(1, 1, 0)), f.x), f.y);
    float b = mix(mix(hash3(i + vec3(0, 0, 1)), hash3(i + vec3(1, 0, 1)), f.x), mix(hash3(i + vec3(0, 1, 1)), hash3(i + vec3(1, 1, 1)), f.x), f.y);
    return mix(a, b, f.z);
}

float tyre(vec4 wheel, vec4 axis, float level)
{
    vec3 d = v_World - wheel.xyz;
    float across = abs(dot(d, axis.xyz));
    float radial = length(d - axis.xyz * dot(d, axis.xyz));
    float band = smoothstep(wheel.w * 0.72, wheel.w * 0.86, radial) * (1.0 - smoothstep(wheel.w * 1.02, wheel.w * 1.08, radial));
    return band * step(across, 0.09) * level;
}

void main()
{
    vec3 d = v_World - _TH_BikePos.xyz;
    float h = dot(d, _TH_BikeUp.xyz);
    float back = -dot(d, _TH_BikeForward.xyz);
    float side = dot(d, _TH_BikeRight.xyz);
    float m = clamp(_TH_Mud, 0.0, 1.0);
    // reach grows with the mud: low and behind first, then up the frame and rider
    float reach = 0.25 + 1.6 * m;
    float spread = clamp(1.0 - (h - 0.15 * back) / reach, 0.0, 1.0);
    float n1 = vnoise(v_World * 9.0), n2 = vnoise(v_World * 23.0 + 5.0);
    float splat = smoothstep(0.55 - 0.4 * spread * m, 0.75 - 0.4 * spread * m, 0.6 * n1 + 0.4 * n2);
    float cover = splat * spread * smoothstep(0.0, 0.15, m);
    cover = max(cover, tyre(_TH_WheelFront, _TH_WheelFrontAxis, _TH_WheelMud.x) * (0.6 + 0.4 * n2));
    cover = max(cover, tyre(_TH_WheelRear, _TH_WheelRearAxis, _TH_WheelMud.y) * (0.6 + 0.4 * n2));
    // a rider who fell is plastered along the side he landed on
    float fallen = _Fallen * smoothstep(-0.1, 0.2, side) * smoothstep(0.35, 0.6, n1 * 0.7 + n2 * 0.3);
    cover = max(cover, fallen);
    if (cover < 0.01) discard;
    vec3 n = normalize(v_Normal);
    vec3 albedo = _TH_MudColor.rgb * (0.7 + 0.45 * n2);
    float wet = clamp(_TH_BikeWet, 0.0, 1.0);
    albedo *= 1.0 - 0.3 * wet;
    vec3 col = th_Lighting(albedo, n, v_World, 1.0, 0.05 + 0.5 * wet, 0.0);
    th_FragColor = vec4(th_ApplyFog(col, v_World), clamp(cover, 0.0, 0.95));
}
#endif
""";

    /// <summary>
    /// The tread repeats nine times per unit of v, and the second half of u is shifted by half a
    /// repeat, which staggers the two rows. Between blocks alpha is 0.65 of the vertex alpha and
    /// the colour is scaled by 0.7; on a block these become 1.0 and 0.52. The edge term falls to
    /// zero at u = 0 and u = 1, so the strip has no hard border, and pixels under 0.01 alpha are
    /// discarded. The mesh has to supply u across, v along, and colour with strength in alpha.
    /// </summary>
    const string TireTrackSource = """
// A tyre's mark on the ground: dark tread blocks across u, metres along v; alpha is the mark's strength.
#pragma th queue Transparent
#pragma th blend SrcAlpha OneMinusSrcAlpha
#pragma th zwrite off
#pragma th cull off
#pragma th noshadows
#include "Tarnhollow/Common"

#ifdef VERTEX
out vec3 v_World;
out vec3 v_Normal;
out vec2 v_UV;
out vec4 v_Color;
void main()
{
    vec4 w = TH_MODEL * vec4(th_Position, 1.0);
    v_World = w.xyz;
    v_Normal = TH_NORMAL_MATRIX(TH_MODEL) * th_Normal;
    v_UV = th_UV0.xy;
    v_Color = th_Color;
    gl_Position = th_ViewProj * w;
}
#endif

#ifdef FRAGMENT
in vec3 v_World;
in vec3 v_Normal;
in vec2 v_UV;
in vec4 v_Color;
void main()
{
    float u = v_UV.x;
    // knobs: staggered blocks, two rows across the tyre
    float row = step(0.5, u);
    float phase = fract(v_UV.y * 9.0 + row * 0.5);
    // soft-edged prints: hard steps read as a chequered ladder from the chase camera
    float knob = smoothstep(0.28, 0.42, phase) * (1.0 - smoothstep(0.9, 1.0, phase)) * smoothstep(0.08, 0.18, u) * smoothstep(0.08, 0.18, 1.0 - u);
    float edge = smoothstep(0.0, 0.12, u) * smoothstep(0.0, 0.12, 1.0 - u);
    float a = v_Color.a * edge * (0.65 + 0.35 * knob);
    if (a < 0.01) discard;
    vec3 albedo = v_Color.rgb * mix(0.7, 0.52, knob);
    vec3 col = th_Lighting(albedo, normalize(v_Normal), v_World, 1.0, 0.02, 0.0);
    th_FragColor = vec4(th_ApplyFog(col, v_World), a);
}
#endif
""";

    /// <summary>
    /// The mesh supplies depth in uv1.x and the bank fade in vertex alpha. A depth of 0.3 gives an
    /// even mix of the two colours, and 0.6 or more gives the deep one. The three wave weights add
    /// up to 1, so r stays within -1..1 and the pale crest tint starts at 0.6. At grazing angles
    /// the Fresnel term mixes in up to 30% of the fog-coloured sky and adds up to 0.2 alpha. Vertex
    /// alpha multiplies after the clamp, so the water can still fade to nothing at its edges.
    /// </summary>
    const string RiverWaterSource = """
// Murky translucent river water: darker where deep (uv1.x), rippling with time, faded at the edges (alpha).
#pragma th queue Transparent
#pragma th blend SrcAlpha OneMinusSrcAlpha
#pragma th zwrite off
#pragma th cull off
#pragma th noshadows
#include "Tarnhollow/Common"

uniform vec4 _ShallowColor; // 0.36 0.38 0.27 0.5
uniform vec4 _DeepColor; // 0.07 0.11 0.09 0.9

#ifdef VERTEX
out vec3 v_World;
out vec2 v_UV;
out vec2 v_UV1;
out vec4 v_Color;
void main()
{
    vec4 w = TH_MODEL * vec4(th_Position, 1.0);
    v_World = w.xyz;
    v_UV = th_UV0.xy;
    v_UV1 = th_UV1.xy;
    v_Color = th_Color;
    gl_Position = th_ViewProj * w;
}
#endif

#ifdef FRAGMENT
in vec3 v_World;
in vec2 v_UV;
in vec2 v_UV1;
in vec4 v_Color;
void main()
{
    float t = th_Time.x;
    vec2 p = v_World.xz;
    // two ripple trains drifting downstream (v), a slow wobble across
    float r = sin(p.x * 3.1 + p.y * 1.7 - t * 2.3) * 0.5 + sin(p.x * -1.9 + p.y * 4.3 - t * 3.1) * 0.35 + sin(v_UV.x * 17.0 + t * 0.9) * 0.15;
    // ripples steep enough to break the sky's reflection up, so the water never reads as a plate
    vec3 n = normalize(vec3(0.24 * r, 1.0, 0.18 * cos(p.y * 2.7 - t * 2.0) + 0.08 * sin(p.x * 5.3 + t * 1.7)));
    // depth in metres: most of the murk by 0.6 m
    float deep = smoothstep(0.0, 0.6, v_UV1.x);
    vec4 base = mix(_ShallowColor, _DeepColor, deep);
    vec3 v = normalize(th_CameraPos - v_World);
    float fres = pow(1.0 - max(dot(n, v), 0.0), 3.0);
    vec3 sky = th_FogColor.rgb;
    vec3 col = base.rgb * (th_Ambient + th_SunColor * max(dot(n, th_SunDir), 0.0) * 0.6);
    col = mix(col, sky * 0.85, 0.3 * fres);
    float spec = pow(max(dot(reflect(-th_SunDir, n), v), 0.0), 60.0);
    col += th_SunColor * spec * 0.4;
    col += vec3(0.05) * smoothstep(0.6, 0.95, r);
    float a = clamp(base.a + 0.2 * fres, 0.0, 0.95) * v_Color.a;
    th_FragColor = vec4(th_ApplyFog(col, v_World), a);
}
#endif
""";
}
