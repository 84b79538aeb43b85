// Draws a video picture over the whole target, scaled to it: for targets of another size than the video.
Shader "Engine/VideoCopy"
Queue Geometry
Property _MainTex Texture black

Pass "Copy"
Tags LightMode=Always
Cull Off
ZTest Always
ZWrite Off
Blend Off
GLSL
uniform sampler2D _MainTex;
#ifdef VERTEX
out vec2 v_UV;
void main()
{
    v_UV = in_UV0;
    gl_Position = vec4(in_Position.xy, 0.0, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
void main()
{
    out_Color = vec4(texture(_MainTex, v_UV).rgb, 1.0);
}
#endif
ENDGLSL
