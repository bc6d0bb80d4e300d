// The unlit shader blended over what is behind, without depth writes.
#pragma th queue Transparent
#pragma th blend SrcAlpha OneMinusSrcAlpha
#pragma th zwrite off
#pragma th noshadows
#include "Tarnhollow/Unlit"
