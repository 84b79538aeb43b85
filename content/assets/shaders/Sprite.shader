// 2D sprites in the world: the sprite's texture times vertex colour times the renderer's tint, blended over
// the scene, depth-tested but not written, so sprites sort back to front with the transparent queue.
Shader "Sprites/Default"
Queue Transparent
Property _MainTex Texture white
Property _RendererColor Color (1, 1, 1, 1)

Pass "Sprite"
Tags LightMode=ZynDefaultUnlit
Cull Off
ZTest LEqual
ZWrite Off
Blend SrcAlpha OneMinusSrcAlpha, One OneMinusSrcAlpha
GLSL
uniform sampler2D _MainTex;
uniform vec4 _RendererColor;
#ifdef VERTEX
out vec2 v_UV;
out vec4 v_Color;
void main()
{
    v_UV = in_UV0;
    v_Color = in_Color * _RendererColor;
    gl_Position = engine_MatrixVP * (engine_ObjectToWorld * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
in vec4 v_Color;
void main()
{
    out_Color = texture(_MainTex, v_UV) * v_Color;
}
#endif
ENDGLSL
