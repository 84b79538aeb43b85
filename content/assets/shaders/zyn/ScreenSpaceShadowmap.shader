// The screen-space shadow texture. Pass 0: the per-object shadow boxes, one instance per atlas slice: each pixel
// the box covers takes the slice's shadow at the scene point behind it (the darker wins). Pass 1: the main light's
// shadow at every pixel's scene point. Scene points come from "_CameraDepthTexture".
Shader "Hidden/ScreenSpaceShadowmap"
Queue Overlay

GLSLINCLUDE
uniform sampler2D _CameraDepthTexture;
uniform vec4 _ScaledScreenParams;

vec3 ScenePoint(vec2 uv)
{
    float depth = texture(_CameraDepthTexture, uv).r;
    vec4 world = engine_MatrixInvVP * vec4(uv * 2.0 - 1.0, depth * 2.0 - 1.0, 1.0);
    return world.xyz / world.w;
}
ENDGLSL

Pass "PerObject"
Cull Front
ZTest Always
ZWrite Off
BlendOp Min
Blend One One
GLSL
uniform sampler2DShadow _PerObjectShadowMap;
uniform mat4 _PerObjectWorldToUVMatrix[10];
uniform vec4 _PerObjectSliceUVOffsetExtend[10];
uniform float _PerObjectSSShadowBias;
#ifdef VERTEX
flat out int v_Slice;
void main()
{
#ifdef INSTANCING_ON
    v_Slice = gl_InstanceID;
#else
    v_Slice = 0;
#endif
    gl_Position = engine_MatrixVP * (engine_ObjectToWorld * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
flat in int v_Slice;
void main()
{
    vec3 p = ScenePoint(gl_FragCoord.xy / _ScaledScreenParams.xy);
    vec3 coord = (_PerObjectWorldToUVMatrix[v_Slice] * vec4(p, 1.0)).xyz;
    vec4 rect = _PerObjectSliceUVOffsetExtend[v_Slice];
    float shadow = 1.0;
    if (coord.x > rect.x && coord.x < rect.x + rect.z && coord.y > rect.y && coord.y < rect.y + rect.w && coord.z < 1.0)
        shadow = texture(_PerObjectShadowMap, vec3(coord.xy, coord.z - _PerObjectSSShadowBias));
    out_Color = vec4(shadow);
}
#endif
ENDGLSL

Pass "MainLight"
Cull Off
ZTest Always
ZWrite Off
GLSL
uniform sampler2DShadow _MainLightShadowmapTexture;
uniform mat4 _MainLightWorldToShadow[5];
uniform vec4 _CascadeShadowSplitSpheres0;
uniform vec4 _CascadeShadowSplitSpheres1;
uniform vec4 _CascadeShadowSplitSpheres2;
uniform vec4 _CascadeShadowSplitSpheres3;
uniform vec4 _CascadeShadowSplitSphereRadii;
uniform vec4 _MainLightShadowParams;
#ifdef VERTEX
out vec2 v_UV;
void main()
{
    v_UV = in_UV0;
    gl_Position = vec4(in_Position, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
void main()
{
    vec3 p = ScenePoint(v_UV);
    vec3 d0 = p - _CascadeShadowSplitSpheres0.xyz, d1 = p - _CascadeShadowSplitSpheres1.xyz;
    vec3 d2 = p - _CascadeShadowSplitSpheres2.xyz, d3 = p - _CascadeShadowSplitSpheres3.xyz;
    int cascade = dot(d0, d0) < _CascadeShadowSplitSphereRadii.x ? 0 : dot(d1, d1) < _CascadeShadowSplitSphereRadii.y ? 1
        : dot(d2, d2) < _CascadeShadowSplitSphereRadii.z ? 2 : dot(d3, d3) < _CascadeShadowSplitSphereRadii.w ? 3 : 4;
    if (_CascadeShadowSplitSphereRadii.x == 0.0) cascade = 0;
    vec3 coord = (_MainLightWorldToShadow[cascade] * vec4(p, 1.0)).xyz;
    float shadow = mix(1.0, texture(_MainLightShadowmapTexture, coord), _MainLightShadowParams.x);
    out_Color = vec4(shadow);
}
#endif
ENDGLSL
