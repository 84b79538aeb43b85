// The standard lit opaque surface: ambient, the main light and up to eight additional lights per object,
// with a pre-depth pass that writes the same depth (the forward pass then draws where depth is equal).
Shader "Zyn/Standard/Lit"
Queue Geometry
LOD 300
Property _Color Color (1, 1, 1, 1)
Property _MainTex Texture white
Property _MainTex_ST Vector (1, 1, 0, 0)
Keywords _ _ADDITIONAL_LIGHTS
Keywords _ ZYN_TEXTURED

GLSLINCLUDE
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AdditionalLightsCount;
uniform vec4 _AdditionalLightsPosition[32];
uniform vec4 _AdditionalLightsColor[32];
uniform vec4 _AdditionalLightsAttenuation[32];
uniform vec4 _AdditionalLightsSpotDir[32];

#ifdef FRAGMENT
// One additional light at slot i: range fade (x: 1 / range squared) and spot cone (z, w).
vec3 AdditionalLight(int i, vec3 worldPos, vec3 n)
{
    vec4 p = _AdditionalLightsPosition[i];
    vec3 toLight = p.xyz - worldPos * p.w;
    float d2 = max(dot(toLight, toLight), 1e-5);
    vec3 dir = toLight * inversesqrt(d2);
    vec4 att = _AdditionalLightsAttenuation[i];
    float f = d2 * att.x;
    float fade = clamp(1.0 - f * f, 0.0, 1.0);
    float distanceAtten = fade * fade / (1.0 + d2);
    float cone = clamp(dot(_AdditionalLightsSpotDir[i].xyz, dir) * att.z + att.w, 0.0, 1.0);
    return _AdditionalLightsColor[i].rgb * (max(dot(n, dir), 0.0) * distanceAtten * cone * cone);
}

vec3 Lighting(vec3 albedo, vec3 worldPos, vec3 n)
{
    vec3 light = engine_AmbientColor.rgb + _MainLightColor.rgb * max(dot(n, _MainLightPosition.xyz), 0.0);
#ifdef _ADDITIONAL_LIGHTS
    int count = min(int(engine_LightData.y), int(_AdditionalLightsCount.x));
    for (int k = 0; k < count; k++)
    {
        int slot = int(k < 4 ? engine_LightIndices0[k] : engine_LightIndices1[k - 4]);
        light += AdditionalLight(slot, worldPos, n);
    }
#endif
    return albedo * light;
}
#endif
ENDGLSL

Pass "Forward"
Tags LightMode=ZynForward
Cull Back
ZTest LEqual
ZWrite On
GLSL
#ifdef VERTEX
invariant gl_Position;
out vec2 v_UV;
out vec3 v_Normal;
out vec3 v_WorldPos;
void main()
{
    vec4 world = engine_ObjectToWorld * vec4(in_Position, 1.0);
    v_WorldPos = world.xyz;
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    // Normals go through the inverse transpose, so non-uniform scale keeps them perpendicular.
    v_Normal = (vec4(in_Normal, 0.0) * engine_WorldToObject).xyz;
    gl_Position = engine_MatrixVP * world;
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
in vec3 v_Normal;
in vec3 v_WorldPos;
void main()
{
    vec4 albedo = _Color;
#ifdef ZYN_TEXTURED
    albedo *= texture(_MainTex, v_UV);
#endif
    out_Color = vec4(Lighting(albedo.rgb, v_WorldPos, normalize(v_Normal)), albedo.a);
}
#endif
ENDGLSL

Pass "PreZ"
Tags LightMode=PreZPass
Cull Back
ZTest LEqual
ZWrite On
ColorMask 0
GLSL
#ifdef VERTEX
invariant gl_Position;
void main()
{
    gl_Position = engine_MatrixVP * (engine_ObjectToWorld * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
void main()
{
    out_Color = vec4(0.0);
}
#endif
ENDGLSL
