// Copies a texture over the whole target: the quad is already in clip space, the source's _MainTex_ST scales and
// offsets the coordinates read, and the sampler's filter does the scaling when the sizes differ.
Shader "Hidden/Engine/BlitCopy"
Queue Overlay
Property _MainTex Texture white
Property _MainTex_ST Vector (1, 1, 0, 0)

Pass "Blit"
Tags LightMode=Always
Cull Off
ZTest Always
ZWrite Off
Blend Off
GLSL
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
#ifdef VERTEX
out vec2 v_UV;
void main()
{
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = vec4(in_Position.xy, 0.0, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
void main()
{
    out_Color = texture(_MainTex, v_UV);
}
#endif
ENDGLSL
