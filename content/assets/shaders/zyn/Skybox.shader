// A procedural sky for cameras that clear with their skybox: a gradient from ground to horizon to zenith and
// a disc towards the main light. Drawn at the far plane, so it shows only where nothing nearer was drawn.
Shader "Zyn/Standard/Skybox"
Queue Background
Property _SkyColor Color (0.25, 0.45, 0.8, 1)
Property _HorizonColor Color (0.75, 0.82, 0.9, 1)
Property _GroundColor Color (0.3, 0.28, 0.25, 1)
Property _SunSize Float 0.04

Pass "Sky"
Cull Off
ZTest LEqual
ZWrite Off
GLSL
uniform vec4 _SkyColor;
uniform vec4 _HorizonColor;
uniform vec4 _GroundColor;
uniform float _SunSize;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
#ifdef VERTEX
out vec3 v_Direction;
void main()
{
    v_Direction = in_Position;
    // Rotation only: the sky stays around the camera; z = w puts it on the far plane.
    vec4 clip = engine_MatrixP * vec4(mat3(engine_MatrixV) * in_Position, 1.0);
    gl_Position = clip.xyww;
}
#endif
#ifdef FRAGMENT
in vec3 v_Direction;
void main()
{
    vec3 d = normalize(v_Direction);
    vec3 color = d.y >= 0.0
        ? mix(_HorizonColor.rgb, _SkyColor.rgb, pow(d.y, 0.6))
        : mix(_HorizonColor.rgb, _GroundColor.rgb, clamp(-d.y * 4.0, 0.0, 1.0));
    float sun = smoothstep(1.0 - _SunSize, 1.0 - _SunSize * 0.5, dot(d, normalize(_MainLightPosition.xyz + vec3(0.0, 1e-4, 0.0))));
    out_Color = vec4(color + _MainLightColor.rgb * sun, 1.0);
}
#endif
ENDGLSL
