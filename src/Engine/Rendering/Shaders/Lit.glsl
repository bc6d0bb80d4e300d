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

#include "Tarnhollow/LitVertex"

#ifdef FRAGMENT
void main()
{
    vec4 albedo = _BaseColor * texture(_BaseMap, v_UV) * mix(vec4(1.0), v_Color, _VertexColors);
#ifdef TH_CUTOUT
    if (albedo.a < _Cutoff) discard;
#endif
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
