using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game;

/// <summary>The sky, goggle-film and light-shaft shaders, and the dust particle material they fall back on.</summary>
public static class AtmosphereShaders
{
    public const string LensMud = "Tarnhollow/LensMud";
    public const string LightShafts = "Tarnhollow/LightShafts";

    static readonly object gate = new();
    static bool registered;

    public static void Register()
    {
        lock (gate)
        {
            if (registered) return;
            Shader.Register(Atmosphere.SkyCloudsShader, SkyCloudsSource);
            Shader.Register(LensMud, LensMudSource);
            Shader.Register(LightShafts, LightShaftsSource);
            Resources.Register("Shaders/SkyClouds", () => Shader.Find(Atmosphere.SkyCloudsShader));
            Resources.Register("Shaders/LensMud", () => Shader.Find(LensMud));
            Resources.Register("Shaders/LightShafts", () => Shader.Find(LightShafts));
            if (!Resources.Exists("Materials/Dust")) Resources.Register("Materials/Dust", DustMaterial);
            registered = true;
        }
    }

    /// <summary>Soft round dots for dust and rain.</summary>
    static Material DustMaterial()
    {
        const int S = 32;
        var tex = new Texture2D(S, S) { Name = "DustDot", Wrap = WrapMode.Clamp };
        var b = tex.RawBytes!;
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int i = (y * S + x) * 4;
                b[i] = b[i + 1] = b[i + 2] = 255;
                b[i + 3] = (byte)(255 * a * a);
            }
        tex.Apply();
        var m = new Material(ParticleSystem.DefaultMaterial) { Name = "Dust" };
        m.SetTexture("_BaseMap", tex);
        return m;
    }

    const string SkyCloudsSource = """
// The panorama with drifting cloud cover in the lit and shaded colours, and the sun's disc.
#pragma th queue Background
#pragma th zwrite off
#pragma th cull off
#pragma th noshadows
#pragma th keywords _TH_LOW
uniform float _Rotation; // 0
#define TH_PANORAMA_TURN _Rotation
#include "Tarnhollow/Common"
#include "Tarnhollow/PanoramaSample"

uniform sampler2D _MainTex;
uniform float _Exposure; // 1
uniform vec4 _Tint; // 0.5 0.5 0.5 1
uniform float _CloudCover; // 0
uniform vec4 _CloudColor; // 1 1 1 1
uniform vec4 _CloudShade; // 0.6 0.65 0.74 1
uniform float _SunDisc; // 0
uniform vec4 _TH_CloudOffset;

#ifdef FRAGMENT
float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
float vnoise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
}
void main()
{
    vec3 dir = th_SkyDirection(v_Clip);
    vec3 col = textureLod(_MainTex, th_PanoramaTurnedUV(), 0.0).rgb * _Tint.rgb * 2.0 * _Exposure;
    float up = dir.y;
#ifndef _TH_LOW
    if (_CloudCover > 0.001 && up > 0.0)
    {
        // clouds on a flat layer above, drifting with the wind
        vec2 p = dir.xz / (up + 0.08) * 0.6 + _TH_CloudOffset.xy * 0.0009;
        float n = vnoise(p) * 0.5 + vnoise(p * 2.03 + 7.1) * 0.3 + vnoise(p * 4.1 + 3.3) * 0.2;
        float cover = smoothstep(1.0 - _CloudCover, 1.0 - _CloudCover + 0.28, n) * smoothstep(0.0, 0.12, up);
        float lit = clamp(dot(normalize(th_SunDir), dir) * 0.5 + 0.5, 0.0, 1.0);
        vec3 cloud = mix(_CloudShade.rgb, _CloudColor.rgb, clamp(lit * 0.6 + (n - 0.5) * 0.8 + 0.3, 0.0, 1.0));
        col = mix(col, cloud * _Exposure, cover * _CloudColor.a);
    }
#endif
    float s = max(dot(dir, normalize(th_SunDir)), 0.0);
    // s to the 64th by squaring: pow is a log and an exponential at every sky pixel
    float s2 = s * s, s4 = s2 * s2, s16 = s4 * s4 * s4 * s4, s64 = s16 * s16 * s16 * s16;
    col += th_SunColor * _SunDisc * (smoothstep(0.9993, 0.9997, s) * 3.0 + s64 * 0.35);
    th_FragColor = vec4(col, 1.0);
}
#endif
""";

    const string LensMudSource = """
// The goggle film over the whole view: mud fills inward from the edges in the mask's rank order,
// the centre stays clear until late, splats are blotches, and a peeled film slides off sideways.
#pragma th queue Overlay
#pragma th blend SrcAlpha OneMinusSrcAlpha
#pragma th zwrite off
#pragma th ztest Always
#pragma th cull off
#pragma th noshadows
#include "Tarnhollow/Common"

uniform vec4 _Color; // 0.45 0.33 0.22 1
uniform vec4 _MudParams; // amount, helmet shown, wet, aspect
uniform vec4 _MudShape; // clear radius, full radius, density, opacity
uniform vec4 _Splats[8];
uniform vec4 _Peel; // progress, side
uniform sampler2D _MudTex; // white

#ifdef VERTEX
out vec2 v_UV;
void main()
{
    // the carrier only brings the film into the camera; the film covers the view
    v_UV = th_UV0.xy;
    gl_Position = vec4(th_UV0.xy * 2.0 - 1.0, 0.0, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 v_UV;
void main()
{
    float amount = _MudParams.x, shown = _MudParams.y, wet = _MudParams.z, aspect = _MudParams.w;
    float peel = _Peel.x;
    vec2 uv = v_UV;
    // the peeled film slides towards its side and lifts
    uv.x -= _Peel.y * peel * peel * 1.4;
    vec2 p = (uv - 0.5) * 2.0;
    p.x *= aspect / 1.7778;
    float r = length(p);
    vec2 tuv = uv * vec2(aspect, 1.0) * 0.7;
    vec4 mask = texture(_MudTex, tuv);
    // nearer the edge mud comes first; the rank picks which texels within a ring fill
    float edge = clamp((r - _MudShape.x) / max(_MudShape.y - _MudShape.x, 0.01), 0.0, 1.0);
    float reach = amount * (0.35 + 0.65 * edge) * _MudShape.z + amount * amount * 0.25;
    float fill = smoothstep(mask.r - 0.08, mask.r + 0.04, reach);
    float a = fill * (0.55 + 0.45 * mask.g);
    for (int i = 0; i < 8; i++)
    {
        vec4 s = _Splats[i];
        if (s.w <= 0.0) continue;
        vec2 d = (p - s.xy) / max(s.z, 0.01);
        float blob = 1.0 - smoothstep(0.55, 1.0, length(d) + (mask.g - 0.5) * 0.5);
        a = max(a, blob * min(s.w, 1.0));
    }
    if (uv.x < 0.0 || uv.x > 1.0) a = 0.0;
    a *= _MudShape.w * shown * (1.0 - peel * 0.6);
    vec3 col = _Color.rgb * (0.75 + 0.35 * mask.g) * mix(1.0, 0.7, wet);
    th_FragColor = vec4(col, a * _Color.a);
}
#endif
""";

    const string LightShaftsSource = """
// Sun rays: _SHAFT_MASK masks the sky (far depth) round the sun, _SHAFT_BLUR blurs it towards the
// sun, neither adds it on. Keywords, not a uniform branch: a software rasteriser would run the
// blur's taps in every pass, the full-size add too.
#pragma th zwrite off
#pragma th ztest Always
#pragma th cull off
#pragma th noshadows
#pragma th keywords _SHAFT_MASK _SHAFT_BLUR
#include "Tarnhollow/FullScreen"

uniform sampler2D _MainTex; // white
uniform sampler2D _ShaftDepth; // white
uniform vec4 _SunPos; // x, y, aspect
uniform vec4 _ShaftColor;
uniform vec4 _ShaftParams; // 0.85 0.95 0.55 0

#ifdef FRAGMENT
void main()
{
#if defined(_SHAFT_MASK)
    float d = texture(_ShaftDepth, v_UV).r;
    float sky = step(0.9999, d);
    vec2 o = (v_UV - _SunPos.xy) * vec2(_SunPos.z, 1.0);
    float near = clamp(1.0 - length(o) * 1.6, 0.0, 1.0);
    vec3 c = texture(_MainTex, v_UV).rgb;
    th_FragColor = vec4(c * sky * near * near, 1.0);
#elif defined(_SHAFT_BLUR)
    vec2 delta = (v_UV - _SunPos.xy) * _ShaftParams.x / 24.0;
    vec2 uv = v_UV;
    float w = 1.0;
    vec3 sum = vec3(0.0);
    for (int i = 0; i < 24; i++)
    {
        sum += texture(_MainTex, uv).rgb * w;
        w *= _ShaftParams.y;
        uv -= delta;
    }
    th_FragColor = vec4(sum * _ShaftParams.z / 8.0, 1.0);
#else
    th_FragColor = vec4(texture(_MainTex, v_UV).rgb * _ShaftColor.rgb, 1.0);
#endif
}
#endif
""";
}

