// Copies "_BlitTex" over the target with one screen-covering triangle; "_BlitScaleBias" maps its uv.
Shader "Zyn/Standard/Blit"
Queue Overlay

Pass "Blit"
Cull Off
ZTest Always
ZWrite Off
GLSL
uniform sampler2D _BlitTex;
uniform vec4 _BlitScaleBias;
#ifdef VERTEX
out vec2 v_UV;
void main()
{
    v_UV = in_UV0 * _BlitScaleBias.xy + _BlitScaleBias.zw;
    gl_Position = vec4(in_Position, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
void main() { out_Color = texture(_BlitTex, v_UV); }
#endif
ENDGLSL
