// Colour × texture × vertex colour, no light; fog unless _Fog is 0; a soft round dot with _SoftDisc.
#pragma th queue Geometry
#include "Tarnhollow/Common"

uniform vec4 _BaseColor; // 1 1 1 1
uniform sampler2D _BaseMap; // white
uniform vec4 _BaseMap_ST; // 1 1 0 0
uniform float _VertexColors; // 1
uniform float _Fog; // 1
uniform float _Cutoff; // 0
uniform float _SoftDisc; // 0
uniform float _SoftParticlesEnabled; // 0
uniform float _SoftParticlesNearFadeDistance; // 0
uniform float _SoftParticlesFarFadeDistance; // 0.8
uniform vec4 _SoftParticleFadeParams; // 0 1.25 0 0

#ifdef VERTEX
out vec3 v_World;
out vec2 v_UV;
out vec4 v_Color;
out float v_Depth;
void main()
{
    vec4 w = TH_MODEL * vec4(th_Position, 1.0);
    v_World = w.xyz;
    v_Depth = (th_View * w).z;
    v_UV = th_UV0.xy * _BaseMap_ST.xy + _BaseMap_ST.zw;
    v_Color = th_Color;
    gl_Position = th_ViewProj * w;
}
#endif

#ifdef FRAGMENT
in vec3 v_World;
in vec2 v_UV;
in vec4 v_Color;
in float v_Depth;
void main()
{
    vec4 c = _BaseColor * texture(_BaseMap, v_UV) * mix(vec4(1.0), v_Color, _VertexColors);
#ifdef _SOFTPARTICLES_ON
    // fade where the quad meets the ground instead of cutting into it
    float gap = th_SceneDepth() - v_Depth;
    c.a *= clamp((gap - _SoftParticleFadeParams.x) * _SoftParticleFadeParams.y, 0.0, 1.0);
#endif
    if (_SoftDisc > 0.5) c.a *= clamp(1.0 - length(v_UV * 2.0 - 1.0), 0.0, 1.0);
    if (c.a < _Cutoff || c.a < 0.002) discard;
    vec3 rgb = _Fog > 0.5 ? th_ApplyFog(c.rgb, v_World) : c.rgb;
    th_FragColor = vec4(rgb, c.a);
}
#endif
