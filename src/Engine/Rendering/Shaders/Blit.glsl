// Copies _MainTex over the target (full-screen triangle).
#pragma th zwrite off
#pragma th ztest Always
#pragma th cull off
#pragma th noshadows
#include "Tarnhollow/Common"

uniform sampler2D _MainTex; // white

#ifdef VERTEX
out vec2 v_UV;
void main()
{
    v_UV = th_UV0.xy;
    gl_Position = vec4(th_Position.xy, 0.0, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 v_UV;
void main()
{
    th_FragColor = texture(_MainTex, v_UV);
}
#endif
