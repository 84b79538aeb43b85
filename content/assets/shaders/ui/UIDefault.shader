// The UI's default shader: vertex colour times the graphic's texture times the renderer's tint. Drawn in
// canvas order without depth; masks change its stencil state per material.
Shader "UI/Default"
Queue Transparent
Property _MainTex Texture white
Property _RendererColor Color (1, 1, 1, 1)
Property _TextureSampleAdd Vector (0, 0, 0, 0)

Pass "UI"
Tags LightMode=ZynDefaultUnlit
Cull Off
ZTest Always
ZWrite Off
Blend SrcAlpha OneMinusSrcAlpha, One OneMinusSrcAlpha
GLSL
uniform sampler2D _MainTex;
uniform vec4 _RendererColor;
uniform vec4 _TextureSampleAdd;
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
    out_Color = (texture(_MainTex, v_UV) + _TextureSampleAdd) * v_Color;
}
#endif
ENDGLSL
