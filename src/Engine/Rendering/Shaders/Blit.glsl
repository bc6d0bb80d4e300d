// Copies _MainTex over the target (full-screen triangle).
#pragma th zwrite off
#pragma th ztest Always
#pragma th cull off
#pragma th noshadows
#include "Tarnhollow/FullScreen"

uniform sampler2D _MainTex; // white

#ifdef FRAGMENT
void main()
{
    th_FragColor = texture(_MainTex, v_UV);
}
#endif
