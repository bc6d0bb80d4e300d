// A sky of three colours by height, with a sun glow; drawn behind everything.
#pragma th queue Background
#pragma th zwrite off
#pragma th cull off
#pragma th noshadows
#include "Tarnhollow/Common"
#include "Tarnhollow/PanoramaSample"

uniform vec4 _TopColor; // 0.25 0.45 0.8 1
uniform vec4 _HorizonColor; // 0.75 0.82 0.9 1
uniform vec4 _BottomColor; // 0.45 0.45 0.45 1
uniform float _SunSize; // 0.04

#ifdef FRAGMENT
void main()
{
    vec3 dir = th_SkyDirection(v_Clip);
    float h = dir.y;
    vec3 col = h > 0.0 ? mix(_HorizonColor.rgb, _TopColor.rgb, pow(h, 0.6)) : mix(_HorizonColor.rgb, _BottomColor.rgb, clamp(-h * 4.0, 0.0, 1.0));
    float s = max(dot(dir, th_SunDir), 0.0);
    col += th_SunColor * (pow(s, 400.0) * 2.0 + pow(s, 8.0) * 0.15) * step(_SunSize, 1.0);
    th_FragColor = vec4(col, 1.0);
}
#endif
