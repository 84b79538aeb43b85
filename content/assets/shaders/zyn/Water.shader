// Water: a see-through tint that mirrors the scene through the planar reflection ("pssrReflectTex", screen space,
// alpha = how much of it there is), with a light ripple. Drawn with the transparent objects, after the reflection
// has been worked out from the opaque scene. Faded into the engine's linear fog with distance while the scene light
// manager says it is open ("_FogOpen").
Shader "Zyn/Scene/Water"
Queue Transparent
LOD 100
Property _Color Color (0.12, 0.3, 0.42, 0.85)
Property _Reflectivity Float 0.8
Property pssrReflectTex Texture black

Pass "Forward"
Tags LightMode=ZynForward
Cull Back
ZTest LEqual
ZWrite Off
Blend SrcAlpha OneMinusSrcAlpha, One OneMinusSrcAlpha
GLSL
uniform vec4 _Color;
uniform float _Reflectivity;
uniform sampler2D pssrReflectTex;
uniform vec4 _ScaledScreenParams;
uniform float _FogOpen;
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
    vec2 uv = gl_FragCoord.xy / _ScaledScreenParams.xy;
    vec2 ripple = vec2(sin(v_World.z * 3.0 + engine_Time.y * 1.7), cos(v_World.x * 2.6 + engine_Time.y * 1.3)) * 0.002;
    vec4 reflection = texture(pssrReflectTex, uv + ripple);
    vec3 color = mix(_Color.rgb, reflection.rgb, clamp(_Reflectivity * reflection.a, 0.0, 1.0));
    float keep = clamp(length(v_World - engine_CameraPosition.xyz) * engine_FogParams.x + engine_FogParams.y, 0.0, 1.0);
    color = mix(color, engine_FogColor.rgb, (1.0 - keep) * engine_FogParams.w * _FogOpen);
    out_Color = vec4(color, max(_Color.a, reflection.a * _Reflectivity));
}
#endif
ENDGLSL
