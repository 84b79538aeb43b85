// Depth copies. Pass 0 writes the depth of "_BlitTex" (a depth texture) into the red channel of a colour target;
// pass 1 writes it as the target's depth, so a half-resolution target starts from the scene's depth.
Shader "Zyn/Standard/CopyDepth"
Queue Overlay

Pass "CopyDepth"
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
void main() { out_Color = vec4(texture(_BlitTex, v_UV).r, 0.0, 0.0, 1.0); }
#endif
ENDGLSL

Pass "DepthToDepth"
Cull Off
ZTest Always
ZWrite On
ColorMask 0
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
void main()
{
    gl_FragDepth = texture(_BlitTex, v_UV).r;
    out_Color = vec4(0.0);
}
#endif
ENDGLSL
