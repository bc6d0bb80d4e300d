using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

/// <summary>
/// The track's own shaders. The ribbon shader reads the vertex colour as ambient occlusion (red),
/// dent (green), berm (blue) and dryness (alpha), and draws ruts and grain from the same hash and
/// value noise the processor uses; the terrain shader blends grass, dirt (red) and rock (green).
/// </summary>
public static class TrackShaders
{
    public const string TrackSurface = "Tarnhollow/TrackSurface";
    public const string Terrain = "Tarnhollow/Terrain";
    const string Stages = "Tarnhollow/TrackStages";

    static readonly object gate = new();
    static bool registered;

    public static void Register()
    {
        lock (gate)
        {
            if (registered) return;
            Shader.Register(Stages, StagesSource);
            Shader.Register(TrackSurface, TrackSurfaceSource);
            Shader.Register(Terrain, TerrainSource);
            Shader.Register(FoliageShaders.Foliage, FoliageShaders.FoliageSource);
            Shader.Register(FoliageShaders.GrassBlades, FoliageShaders.GrassBladesSource);
            registered = true;
        }
    }

    const string StagesSource = """
// What the ground shaders share: the lit vertex stage, the fragment's inputs and the lit shading
// of an albedo. A shader may define TH_VERTEX_EXTRA (statements) to fill varyings of its own.
// A shader that defines TH_GROUND_VERTEX_LIGHT is lit at its vertices on Low, where nothing but the
// sun and the sky lights it (no shadows, cloud cookie or point lights): its ground is smooth and
// matte, so the corners' light and fog interpolated look the same, and every pixel's cost counts.
#ifndef TH_TRACK_STAGES
#define TH_TRACK_STAGES
#include "Tarnhollow/Common"

#if defined(TH_GROUND_VERTEX_LIGHT) && defined(_TH_LOW) && !defined(TH_SHADOW_PASS) && !defined(TH_SHADOWS) && !defined(TH_COOKIE) && !defined(TH_POINT_LIGHTS)
#define TH_GROUND_LIT_VERTEX 1
#endif

#ifdef VERTEX
out vec3 v_World;
out vec3 v_Normal;
out vec2 v_UV;
out vec4 v_Color;
out float v_Depth;
#ifdef TH_GROUND_LIT_VERTEX
out vec3 v_Light;
out float v_Fog;
#endif
void main()
{
    mat4 model = TH_MODEL;
    vec4 w = model * vec4(th_Position, 1.0);
    v_World = w.xyz;
    v_Normal = TH_NORMAL_MATRIX(model) * th_Normal;
#ifdef TH_GROUND_LIT_VERTEX
    v_Light = th_SunColor * max(dot(normalize(v_Normal), th_SunDir), 0.0) + th_Ambient;
    float fogAt = distance(th_CameraPos, w.xyz);
    v_Fog = th_FogParams.z < 0.5 ? 0.0 : clamp((fogAt - th_FogParams.x) / max(th_FogParams.y - th_FogParams.x, 0.001), 0.0, 1.0);
#endif
    v_UV = th_UV0.xy * _BaseMap_ST.xy + _BaseMap_ST.zw;
    v_Color = th_Color;
    v_Depth = (th_View * w).z;
#ifdef TH_VERTEX_EXTRA
    TH_VERTEX_EXTRA
#endif
    gl_Position = th_ViewProj * w;
}
#endif

#ifdef FRAGMENT
in vec3 v_World;
in vec3 v_Normal;
in vec2 v_UV;
in vec4 v_Color;
in float v_Depth;
#ifdef TH_GROUND_LIT_VERTEX
in vec3 v_Light;
in float v_Fog;
#endif

// sun, ambient, points, shadow, cookie and fog on an albedo; white in the shadow pass
vec4 groundShade(vec3 albedo, vec3 n, float smoothness)
{
#ifdef TH_SHADOW_PASS
    return vec4(1.0);
#elif defined(TH_GROUND_LIT_VERTEX)
    return vec4(mix(albedo * v_Light, th_FogColor.rgb, v_Fog), 1.0);
#else
    if (!gl_FrontFacing) n = -n;
    float sh = dot(n, th_SunDir) > 0.0 ? th_Shadow(v_World, v_Depth, n) * th_CookieAt(v_World) : 1.0;
#if defined(_TH_LOW) && !defined(TH_POINT_LIGHTS)
    // Low: sun and sky only; the ground's highlight is faint, and each pixel's cost counts here
    vec3 col = albedo * (th_SunColor * (max(dot(n, th_SunDir), 0.0) * sh) + th_Ambient);
#else
    vec3 col = th_Lighting(albedo, n, v_World, sh, smoothness, 0.0);
#endif
    return vec4(th_ApplyFog(col, v_World), 1.0);
#endif
}
#endif

#endif
""";

    const string TrackSurfaceSource = """
// The ribbon: surface texture, ruts, grain, wet ground, dents and berms, edges fading into the hillside.
#pragma th queue Geometry
#pragma th keywords _TH_BAKED _TH_FOREST _TH_LOW

uniform vec4 _BaseColor; // 1 1 1 1
uniform sampler2D _BaseMap; // white
uniform vec4 _BaseMap_ST; // 1 1 0 0
uniform sampler2D _EdgeTex; // white
uniform vec4 _EdgeColor; // 0.5 0.45 0.4 1
uniform float _Smoothness; // 0.06
uniform float _Loose; // 0.7
uniform float _RutWidth; // 0.32
uniform float _Forest; // 0
uniform sampler2D _MossTex; // white
uniform sampler2D _CoverTex; // white
uniform float _Cover; // 0
uniform sampler2D _RutTex; // white
uniform sampler2D _BakeTex; // black
uniform sampler2D _GrainTex; // gray
uniform vec4 _BakeParams; // 1 0 1 8
uniform float _TH_Runup;

// Forest ground (_TH_FOREST, with _Forest = 1) has no ruts drawn; other ground works them out here
// unless they are baked. A rut's offset across changes slowly along the track, so the vertices
// place the ruts and the fragments only measure the distance to them.
#if !defined(_TH_BAKED) && !defined(_TH_FOREST)
#define TH_RUTS 1
#endif

#ifdef TH_RUTS
float rutOffset(int k, float s, float hw)
{
    float fk = float(k);
    if (k == 6) return sin(0.045 * s) * hw * 0.25 + sin(0.13 * s + 1.7) * 0.35;
    return (fk / 12.0 * 1.8 - 0.9) * hw
        + sin(1.7 * fk + (0.03 + 0.012 * float(k - (k / 3) * 3)) * s) * (0.1 + 0.1 * fract(0.37 * fk)) * hw
        + 0.3 * sin(0.11 * s + fk);
}
#endif

// On Low the grain comes from one read of a tiling texture and the ruts' slow depth noise from
// the vertices: per-pixel noise is the dearest thing on a software rasteriser.
#if defined(TH_RUTS) && defined(_TH_LOW)
#define TH_RUT_NOISE_VERTEX 1
#endif

float trackHash(vec2 q)
{
    vec2 p = fract(q * vec2(123.34, 456.21));
    float d = p.x * (p.x + 45.32) + p.y * (p.y + 45.32);
    return fract((p.x + d) * (p.y + d));
}

float trackNoise(vec2 q)
{
    vec2 i = floor(q);
    vec2 f = q - i;
    float a = trackHash(i), b = trackHash(i + vec2(1.0, 0.0));
    float c = trackHash(i + vec2(0.0, 1.0)), d = trackHash(i + vec2(1.0, 1.0));
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(a, b, u.x), mix(c, d, u.x), u.y);
}

#ifdef VERTEX
out vec3 v_Track;
#ifdef TH_RUTS
out float v_Rut[13];
#ifdef TH_RUT_NOISE_VERTEX
out float v_RutNoise;
#define TH_VERTEX_EXTRA v_Track = th_UV1.xyz; v_RutNoise = trackNoise(vec2(0.4 * th_UV1.z, 3.1)); for (int k = 0; k < 13; k++) v_Rut[k] = rutOffset(k, th_UV1.z, max(th_UV1.y, 0.5));
#else
#define TH_VERTEX_EXTRA v_Track = th_UV1.xyz; for (int k = 0; k < 13; k++) v_Rut[k] = rutOffset(k, th_UV1.z, max(th_UV1.y, 0.5));
#endif
#else
#define TH_VERTEX_EXTRA v_Track = th_UV1.xyz;
#endif
#endif
#include "Tarnhollow/TrackStages"

#ifdef FRAGMENT
in vec3 v_Track;
#ifdef TH_RUTS
in float v_Rut[13];
#ifdef TH_RUT_NOISE_VERTEX
in float v_RutNoise;
#endif
#endif

float rutDepth(int k) { return k == 6 ? 1.0 : 0.4 + 0.45 * fract(0.61 * float(k)); }

void main()
{
    float x = v_Track.x, hw = max(v_Track.y, 0.5), s = v_Track.z;
    float rut, h;
#ifdef _TH_BAKED
    vec4 bake = texture(_BakeTex, vec2(0.5 + x * _BakeParams.x, (s - _BakeParams.y) * _BakeParams.z));
    rut = bake.r * 1.25;
    h = bake.g;
#else
    rut = 0.0;
#ifdef _TH_LOW
    vec4 grain = texture(_GrainTex, vec2(x + 0.37 * s, s) * (1.0 / 5.0));
#endif
#ifdef TH_RUTS
#ifdef TH_RUT_NOISE_VERTEX
    float nr = v_RutNoise;
#else
    float nr = trackNoise(vec2(0.4 * s, 3.1));
#endif
    float best = 0.0;
    for (int k = 0; k < 13; k++)
    {
        float c = k == 6 ? 1.0 : 0.8;
        float t = clamp(abs(x - v_Rut[k]) / (c * _RutWidth), 0.0, 1.0);
        best = max(best, (1.0 - t * t * (3.0 - 2.0 * t)) * rutDepth(k));
    }
    rut = (0.5 * nr + 0.75) * best;
#endif
#ifdef _TH_LOW
    h = grain.r;
#else
    h = 0.6 * trackNoise(vec2(3.2 * x, 3.2 * s)) + 0.4 * trackNoise(vec2(1.1 * s + 7.3, 1.1 * x + 7.3));
#endif
#endif
    float ao = v_Color.r, dent = v_Color.g, berm = v_Color.b, dry = v_Color.a;

    vec3 albedo = (_BaseColor * texture(_BaseMap, v_UV)).rgb;
#ifdef _TH_FOREST
    {
        // leaf litter and low cover between the ruts, soft dirt in them
        vec3 moss = texture(_MossTex, v_UV * 0.7).rgb;
        vec3 cover = texture(_CoverTex, v_UV * 0.5).rgb;
        float between = smoothstep(0.05, 0.16, v_Color.r - 0.62);
        albedo = mix(albedo, mix(moss, cover, h), _Cover * between * (0.5 + 0.5 * h));
        albedo = mix(albedo, texture(_RutTex, v_UV).rgb, 1.0 - between);
    }
#endif
    // worn lines are darker and smoother; loose ground shows more grain
    albedo *= mix(1.0, 0.74, clamp(rut / 1.25, 0.0, 1.0) * (0.6 + 0.4 * _Loose));
    albedo *= 0.9 + 0.2 * h * _Loose;
    albedo *= mix(1.0, 0.7, dent) * mix(1.0, 1.08, berm);
    albedo *= ao;
    // towards the edges the ribbon takes the hillside's dirt
    float edge = smoothstep(0.82, 1.0, abs(x) / hw);
#ifdef _TH_LOW
    albedo = mix(albedo, _EdgeColor.rgb * ao, edge * 0.6);
#else
    albedo = mix(albedo, texture(_EdgeTex, v_UV).rgb * ao, edge * 0.6);
#endif
    float wet = 1.0 - dry;
    albedo *= mix(1.0, 0.55, wet);
    float gloss = mix(_Smoothness, 0.7, wet);

    // a little tilt from the grain so the ground does not read as plastic; baked chunks take it
    // from the height noise's slopes
#ifdef _TH_BAKED
    vec2 slope = (bake.ba - 0.5) * _BakeParams.w;
    vec3 g = vec3(slope.x, 0.0, slope.y) * 0.12;
#elif defined(_TH_LOW)
    vec3 g = vec3(grain.g - 0.5, 0.0, grain.b - 0.5);
#else
    vec3 g = vec3(trackNoise(vec2(9.0 * x + 3.0, 9.0 * s)) - 0.5, 0.0, trackNoise(vec2(9.0 * s + 5.0, 9.0 * x)) - 0.5);
#endif
    th_FragColor = groundShade(albedo, normalize(normalize(v_Normal) + g * 0.25 * _Loose), gloss);
}
#endif
""";

    const string TerrainSource = """
// Hillside: grass, with dirt where the vertex colour's red says and rock where its green says;
// on the distant ridges fir cover where alpha is below 1 and snow where blue says.
#pragma th queue Geometry
#pragma th keywords _TH_LOW

uniform vec4 _BaseColor; // 1 1 1 1
uniform sampler2D _BaseMap; // white
uniform vec4 _BaseMap_ST; // 1 1 0 0
uniform sampler2D _DirtTex; // white
uniform vec4 _DirtTint; // 1 1 1 1
uniform sampler2D _RockTex; // gray
uniform vec4 _RockTint; // 1 1 1 1
uniform float _Smoothness; // 0.05

#define TH_GROUND_VERTEX_LIGHT 1
#include "Tarnhollow/TrackStages"

#ifdef FRAGMENT
void main()
{
    vec3 grass = (_BaseColor * texture(_BaseMap, v_World.xz * 0.25)).rgb;
    vec3 dirt = (_DirtTint * texture(_DirtTex, v_UV)).rgb;
    vec3 rock = (_RockTint * texture(_RockTex, v_UV * 0.5)).rgb;
    vec3 albedo = mix(grass, dirt, clamp(v_Color.r, 0.0, 1.0));
    albedo = mix(albedo, rock, clamp(v_Color.g, 0.0, 1.0));
    // the distant ridges: dark fir cover below the tree line (alpha), snow above (blue)
    float cover = 1.0 - clamp(v_Color.a, 0.0, 1.0);
    float snow = clamp(v_Color.b, 0.0, 1.0);
#ifdef TH_GROUND_LIT_VERTEX
    vec3 n = v_Normal; // lit at the vertices: only the snow reads its height, unnormalised it hardly differs
#else
    vec3 n = normalize(v_Normal);
#endif
#ifdef _TH_LOW
    // a software rasteriser runs both sides of a branch: Low mixes plain fir cover in everywhere
    // and spares the cover's own lookup
    albedo = mix(albedo, vec3(0.07, 0.13, 0.08) * (0.8 + 0.4 * grass.g / max(_BaseColor.g, 0.01)), cover);
    albedo = mix(albedo, vec3(0.9, 0.92, 0.96), snow * smoothstep(0.15, 0.45, n.y + 0.3 * snow));
#else
    // the near hillside has neither: skip the extra lookup there
    if (cover + snow > 0.0)
    {
        vec3 forest = vec3(0.07, 0.13, 0.08) * (0.8 + 0.4 * texture(_BaseMap, v_UV * 0.37).g);
        albedo = mix(albedo, forest, cover);
        albedo = mix(albedo, vec3(0.9, 0.92, 0.96), snow * smoothstep(0.15, 0.45, n.y + 0.3 * snow));
    }
#endif
    th_FragColor = groundShade(albedo, n, _Smoothness);
}
#endif
""";
}
