// What the device draws with when a shader variant does not compile: plain magenta, hard to miss.
Shader "Engine/Error"
Queue Geometry
LOD 100

Pass "Error"
Cull Off
ZTest LEqual
ZWrite On
GLSL
#ifdef VERTEX
void main()
{
    gl_Position = engine_MatrixVP * (engine_ObjectToWorld * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
void main()
{
    out_Color = vec4(1.0, 0.0, 1.0, 1.0);
}
#endif
ENDGLSL
