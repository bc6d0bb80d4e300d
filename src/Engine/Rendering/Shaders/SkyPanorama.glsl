// A panorama picture behind everything, turned, tinted (0.5 is neutral) and exposed.
#pragma th queue Background
#pragma th zwrite off
#pragma th cull off
#pragma th noshadows
uniform float _Rotation; // 0
#define TH_PANORAMA_TURN _Rotation
#include "Tarnhollow/Common"
#include "Tarnhollow/PanoramaSample"

uniform sampler2D _MainTex;
uniform float _Exposure; // 1
uniform vec4 _Tint; // 0.5 0.5 0.5 1

#ifdef FRAGMENT
void main()
{
    vec3 dir = th_SkyDirection(v_Clip);
    vec3 col = textureLod(_MainTex, th_PanoramaTurnedUV(), 0.0).rgb * _Tint.rgb * 2.0 * _Exposure;
    th_FragColor = vec4(col, 1.0);
}
#endif
