// A heat-haze distortion: draws nothing of its own into the picture, only its offset into the distortion mask
// (red and green the offset around 0.5, alpha how much), which the final combine applies with "_DistortStrength".
// The offset ripples with time; "_Amount" scales it.
Shader "Zyn/Effects/Distortion"
Queue Transparent
LOD 100
Property _Amount Float 1

Pass "Mask"
Tags LightMode=DistortionMask
Cull Off
ZTest LEqual
ZWrite Off
GLSL
uniform float _Amount;
#ifdef VERTEX
out vec3 v_World;
void main()
{
    vec4 world = engine_ObjectToWorld * vec4(in_Position, 1.0);
    v_World = world.xyz;
    gl_Position = engine_MatrixVP * world;
}
#endif
#ifdef FRAGMENT
in vec3 v_World;
void main()
{
    vec2 offset = vec2(sin(v_World.y * 9.0 + engine_Time.y * 4.0), cos(v_World.x * 7.0 + engine_Time.y * 3.0));
    out_Color = vec4(offset * 0.5 + 0.5, 0.0, clamp(_Amount, 0.0, 1.0));
}
#endif
ENDGLSL
