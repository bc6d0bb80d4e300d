// Camera-facing particle quads: texture × colour, alpha blended, fogged, both sides.
#pragma th queue Transparent
#pragma th blend SrcAlpha OneMinusSrcAlpha
#pragma th zwrite off
#pragma th cull off
#pragma th noshadows
#include "Tarnhollow/Unlit"
