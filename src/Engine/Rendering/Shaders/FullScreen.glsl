// The vertex stage of full-screen passes: a triangle in clip space, v_UV across the target.
#ifndef TH_FULLSCREEN
#define TH_FULLSCREEN
#include "Tarnhollow/Common"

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
#endif
#endif
