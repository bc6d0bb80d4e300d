using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

/// <summary>
/// Shaders of the plants: impostor quads cut out of their sheet at _Cutoff and swaying more the
/// higher up the quad, and grass blades swaying by their vertex alpha with darker roots.
/// </summary>
public static class FoliageShaders
{
    public const string Foliage = "Tarnhollow/Foliage";
    public const string GrassBlades = "Tarnhollow/GrassBlades";

    internal const string FoliageSource = """
// Impostors: the sheet's alpha cuts the outline; the top of each quad sways in the wind.
#pragma th queue Geometry
#pragma th cull off
#pragma th profile foliage
#pragma th keywords _TH_LOW
#include "Tarnhollow/Common"

uniform vec4 _BaseColor; // 1 1 1 1
uniform sampler2D _BaseMap; // white
uniform vec4 _BaseMap_ST; // 1 1 0 0
uniform float _Cutoff; // 0.5
uniform float _Smoothness; // 0.05
uniform float _Sway; // 0.2
uniform float _SwayFreq; // 1

#if defined(_TH_LOW) && !defined(TH_SHADOW_PASS)
#define TH_FOLIAGE_VERTEX_LIGHT 1
#endif

#ifdef VERTEX
out vec2 v_UV;
#ifdef TH_FOLIAGE_VERTEX_LIGHT
out vec3 v_Light;
out float v_Fog;
#else
out vec3 v_World;
out vec3 v_Normal;
out float v_Depth;
#endif
void main()
{
    mat4 model = TH_MODEL;
    vec4 w = model * vec4(th_Position, 1.0);
    // each plant sways on its own phase, taken from where it stands
    float phase = dot(floor(w.xz * 0.5), vec2(1.7, 2.3));
    float bend = th_UV0.y * th_UV0.y * _Sway;
    float t = th_Time.x * _SwayFreq;
    w.x += bend * (sin(t + phase) * 0.7 + sin(2.3 * t + phase * 1.3) * 0.3);
    w.z += bend * 0.6 * sin(1.3 * t + phase * 0.7);
    v_UV = th_UV0.xy * _BaseMap_ST.xy + _BaseMap_ST.zw;
    gl_Position = th_ViewProj * w;
#if defined(_TH_LOW) && !defined(TH_SHADOW_PASS)
    // Low lights each quad at its corners: a flat card's light hardly changes across it, and the
    // rasteriser shades every plant pixel several times over
    vec3 n = normalize(TH_NORMAL_MATRIX(model) * th_Normal);
    v_Light = th_SunColor * max(dot(n, th_SunDir), 0.0) + th_Ambient;
    float d = distance(th_CameraPos, w.xyz);
    v_Fog = th_FogParams.z < 0.5 ? 0.0 : clamp((d - th_FogParams.x) / max(th_FogParams.y - th_FogParams.x, 0.001), 0.0, 1.0);
#else
    v_World = w.xyz;
    v_Normal = TH_NORMAL_MATRIX(model) * th_Normal;
    v_Depth = (th_View * w).z;
#endif
}
#endif

#ifdef FRAGMENT
in vec2 v_UV;
#ifdef TH_FOLIAGE_VERTEX_LIGHT
in vec3 v_Light;
in float v_Fog;
#else
in vec3 v_World;
in vec3 v_Normal;
in float v_Depth;
#endif
void main()
{
    vec4 albedo = _BaseColor * texture(_BaseMap, v_UV);
    if (albedo.a < _Cutoff) discard;
#ifdef TH_SHADOW_PASS
    th_FragColor = vec4(1.0);
#elif defined(TH_FOLIAGE_VERTEX_LIGHT)
    th_FragColor = vec4(mix(albedo.rgb * v_Light, th_FogColor.rgb, v_Fog), 1.0);
#else
    vec3 n = normalize(v_Normal);
    float sh = th_Shadow(v_World, v_Depth, n);
    // plants pass light through: never fully dark on the far side
    vec3 col = th_Lighting(albedo.rgb, n, v_World, sh, _Smoothness, 0.0);
    th_FragColor = vec4(th_ApplyFog(col, v_World), 1.0);
#endif
}
#endif
""";

    internal const string GrassBladesSource = """
// Grass blades: vertex colour is the tint, its alpha the sway weight (0 at the root, 1 at the tip).
#pragma th queue Geometry
#pragma th cull off
#pragma th profile foliage
#pragma th noshadows
#include "Tarnhollow/Common"

uniform float _Smoothness; // 0.1
uniform float _Sway; // 0.06
uniform float _SwayFreq; // 2.2

#ifdef VERTEX
out vec3 v_World;
out vec3 v_Normal;
out vec4 v_Color;
out float v_Depth;
void main()
{
    mat4 model = TH_MODEL;
    vec4 w = model * vec4(th_Position, 1.0);
    float phase = dot(w.xz, vec2(0.8, 1.1));
    float t = th_Time.x * _SwayFreq;
    float weight = th_Color.a * th_Color.a * _Sway;
    w.x += weight * sin(t + phase);
    w.z += weight * 0.7 * sin(1.4 * t + phase * 0.6);
    v_World = w.xyz;
    v_Normal = TH_NORMAL_MATRIX(model) * th_Normal;
    v_Color = th_Color;
    v_Depth = (th_View * w).z;
    gl_Position = th_ViewProj * w;
}
#endif

#ifdef FRAGMENT
in vec3 v_World;
in vec3 v_Normal;
in vec4 v_Color;
in float v_Depth;
void main()
{
#ifdef TH_SHADOW_PASS
    th_FragColor = vec4(1.0);
#else
    vec3 n = normalize(v_Normal);
    if (!gl_FrontFacing) n = -n;
    // roots sit in the blades' own shade
    vec3 albedo = v_Color.rgb * mix(0.45, 1.1, v_Color.a);
    float sh = th_Shadow(v_World, v_Depth, n);
    vec3 col = th_Lighting(albedo, normalize(n + vec3(0.0, 0.6, 0.0)), v_World, sh, _Smoothness, 0.0);
    th_FragColor = vec4(th_ApplyFog(col, v_World), 1.0);
#endif
}
#endif
""";
}
