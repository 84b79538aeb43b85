// The town's effects: particles and trails in the transparent pass, added over what is behind (glow). Each
// corner sits at its particle's centre and is pushed out in the view plane, or across its axis towards the
// camera for stretched particles and trail ribbons. Vertex colour times _Color (times the texture).
Shader "Zyn/Effects/Particle"
Queue Transparent
LOD 100
Property _Color Color (1, 1, 1, 1)
Property _MainTex Texture white
Property _MainTex_ST Vector (1, 1, 0, 0)
Keywords _ ENGINE_TEXTURED

Pass "Forward"
Tags LightMode=ZynForward
Cull Off
ZTest LEqual
ZWrite Off
Blend SrcAlpha One, One OneMinusSrcAlpha
GLSL
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
#ifdef VERTEX
out vec2 v_UV;
out vec4 v_Color;
void main()
{
    vec3 world = (engine_ObjectToWorld * vec4(in_Position, 1.0)).xyz;
    vec3 axis = (engine_ObjectToWorld * vec4(in_Normal, 0.0)).xyz;
    vec2 offset = in_TexCoord0.zw;
    if (dot(axis, axis) > 1e-12)
    {
        vec3 toCamera = engine_MatrixInvV[3].xyz - world;
        vec3 side = cross(normalize(axis), toCamera);
        if (dot(side, side) < 1e-12) side = engine_MatrixInvV[0].xyz;
        world += normalize(side) * offset.x;
    }
    else
    {
        world += engine_MatrixInvV[0].xyz * offset.x + engine_MatrixInvV[1].xyz * offset.y;
    }
    v_UV = in_TexCoord0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = in_Color;
    gl_Position = engine_MatrixVP * vec4(world, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
in vec4 v_Color;
void main()
{
    vec4 c = _Color * v_Color;
#ifdef ENGINE_TEXTURED
    c *= texture(_MainTex, v_UV);
#endif
    out_Color = c;
}
#endif
ENDGLSL
