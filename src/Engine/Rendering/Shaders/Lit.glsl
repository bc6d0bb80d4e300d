// Sun and ambient light, shadows, linear fog, base colour × texture × vertex colour.
#pragma th queue Geometry
#pragma th keywords _NORMALMAP
#include "Tarnhollow/Common"

uniform vec4 _BaseColor; // 1 1 1 1
uniform sampler2D _BaseMap; // white
uniform vec4 _BaseMap_ST; // 1 1 0 0
uniform float _Smoothness; // 0.2
uniform float _Metallic; // 0
uniform vec4 _EmissionColor; // 0 0 0 0
uniform float _VertexColors; // 1
uniform float _Cutoff; // 0
uniform sampler2D _BumpMap; // bump
uniform float _BumpScale; // 1

#ifdef VERTEX
out vec3 v_World;
out vec3 v_Normal;
out vec2 v_UV;
out vec4 v_Color;
out float v_Depth;
#ifdef _NORMALMAP
out vec4 v_Tangent;
#endif
void main()
{
    mat4 model = TH_MODEL;
    vec4 w = model * vec4(th_Position, 1.0);
    v_World = w.xyz;
    v_Normal = TH_NORMAL_MATRIX(model) * th_Normal;
#ifdef _NORMALMAP
    v_Tangent = vec4(mat3(model) * th_Tangent.xyz, th_Tangent.w);
#endif
    v_UV = th_UV0.xy * _BaseMap_ST.xy + _BaseMap_ST.zw;
    v_Color = th_Color;
    v_Depth = (th_View * w).z;
    gl_Position = th_ViewProj * w;
}
#endif

#ifdef FRAGMENT
in vec3 v_World;
in vec3 v_Normal;
in vec2 v_UV;
in vec4 v_Color;
in float v_Depth;
#ifdef _NORMALMAP
in vec4 v_Tangent;
#endif
void main()
{
    vec4 albedo = _BaseColor * texture(_BaseMap, v_UV) * mix(vec4(1.0), v_Color, _VertexColors);
    if (albedo.a < _Cutoff) discard;
#ifdef TH_SHADOW_PASS
    th_FragColor = vec4(1.0);
#else
    vec3 n = normalize(v_Normal);
#ifdef _NORMALMAP
    // tangent along +u, bitangent = n × t · w (left-handed frames)
    vec3 t = normalize(v_Tangent.xyz - n * dot(n, v_Tangent.xyz));
    vec3 b = cross(n, t) * v_Tangent.w;
    vec3 tn = texture(_BumpMap, v_UV).xyz * 2.0 - 1.0;
    tn.xy *= _BumpScale;
    n = normalize(t * tn.x + b * tn.y + n * tn.z);
#endif
    if (!gl_FrontFacing) n = -n;
    // faces turned from the sun are dark anyway: skip the shadow lookups
    float sh = dot(n, th_SunDir) > 0.0 ? th_Shadow(v_World, v_Depth, n) * th_CookieAt(v_World) : 1.0;
    vec3 col = th_Lighting(albedo.rgb, n, v_World, sh, _Smoothness, _Metallic) + _EmissionColor.rgb;
    th_FragColor = vec4(th_ApplyFog(col, v_World), albedo.a);
#endif
}
#endif
