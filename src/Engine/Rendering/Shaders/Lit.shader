// One directional light (the main light) with Lambert diffuse, plus the ambient colour, faded into the linear fog
// (RenderSettings.Fog) with distance from the camera.
Shader "Engine/Lit"
Queue Geometry
LOD 200
Property _Color Color (1, 1, 1, 1)
Property _MainTex Texture white
Property _MainTex_ST Vector (1, 1, 0, 0)
Keywords _ ENGINE_TEXTURED
Keywords _ ENGINE_SKINNED

Pass "Forward"
Tags LightMode=Always
Cull Back
ZTest LEqual
ZWrite On
Blend Off
GLSL
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
#ifdef VERTEX
out vec2 v_UV;
out vec3 v_Normal;
out vec3 v_WorldPos;
void main()
{
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    // Normals go through the inverse transpose, so non-uniform scale keeps them perpendicular.
    vec4 position = vec4(in_Position, 1.0);
    vec3 normal = in_Normal;
    ENGINE_SKIN(position, normal);
    v_Normal = (vec4(normal, 0.0) * engine_WorldToObject).xyz;
    vec4 world = engine_ObjectToWorld * position;
    v_WorldPos = world.xyz;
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
#ifdef ENGINE_TEXTURED
    albedo *= texture(_MainTex, v_UV);
#endif
    vec3 n = normalize(v_Normal);
    float diffuse = max(dot(n, engine_MainLightDirection.xyz), 0.0);
    vec3 lit = albedo.rgb * (engine_AmbientColor.rgb + engine_MainLightColor.rgb * diffuse);
    float keep = clamp(length(v_WorldPos - engine_CameraPosition.xyz) * engine_FogParams.x + engine_FogParams.y, 0.0, 1.0);
    lit = mix(lit, engine_FogColor.rgb, (1.0 - keep) * engine_FogParams.w);
    out_Color = vec4(lit, albedo.a);
}
#endif
ENDGLSL
