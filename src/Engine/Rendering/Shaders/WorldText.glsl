// Text standing in the world: the glyph coverage as alpha over the text colour, no light.
#pragma th queue Transparent
#pragma th blend SrcAlpha OneMinusSrcAlpha
#pragma th zwrite off
#pragma th cull off
#pragma th noshadows
#include "Tarnhollow/Common"

uniform vec4 _BaseColor; // 0.08 0.07 0.06 1
uniform sampler2D _BaseMap; // white
uniform float _Fog; // 1

#ifdef VERTEX
out vec3 v_World;
out vec2 v_UV;
void main()
{
    vec4 w = TH_MODEL * vec4(th_Position, 1.0);
    v_World = w.xyz;
    v_UV = th_UV0.xy;
    gl_Position = th_ViewProj * w;
}
#endif

#ifdef FRAGMENT
in vec3 v_World;
in vec2 v_UV;
void main()
{
    float a = texture(_BaseMap, v_UV).a * _BaseColor.a;
    if (a < 0.01) discard;
    vec3 rgb = _Fog > 0.5 ? th_ApplyFog(_BaseColor.rgb, v_World) : _BaseColor.rgb;
    th_FragColor = vec4(rgb, a);
}
#endif
