// Lays the half-resolution transparent colour (premultiplied by its coverage) over the camera's colour target.
Shader "Hidden/CombineLowResTransparent"
Queue Overlay

Pass "Combine"
Cull Off
ZTest Always
ZWrite Off
Blend One OneMinusSrcAlpha
GLSL
uniform sampler2D _LowResTransparentHandleTexture;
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
void main() { out_Color = texture(_LowResTransparentHandleTexture, v_UV); }
#endif
ENDGLSL
