// Camera-facing particle quads: texture × colour, alpha blended, fogged, both sides.
#pragma th queue Transparent
#pragma th blend SrcAlpha OneMinusSrcAlpha
#pragma th zwrite off
#pragma th cull off
#pragma th noshadows
#pragma th keywords _SOFTPARTICLES_ON
#include "Tarnhollow/Unlit"
