// Turns the three planes of a 4:2:0 video picture into RGB, drawn over the whole target. Rows arrive top first,
// so the picture is read upside down into the bottom-up target.
Shader "Engine/VideoYuv"
Queue Geometry
Property _TexY Texture black
Property _TexU Texture grey
Property _TexV Texture grey
Property _YuvRange Vector (0.0627451, 1.1643836, 1.1383929, 0)
Property _YuvCoeffs Vector (1.402, 0.344136, 0.714136, 1.772)

Pass "Convert"
Tags LightMode=Always
Cull Off
ZTest Always
ZWrite Off
Blend Off
GLSL
uniform sampler2D _TexY;
uniform sampler2D _TexU;
uniform sampler2D _TexV;
uniform vec4 _YuvRange;
uniform vec4 _YuvCoeffs;
#ifdef VERTEX
out vec2 v_UV;
void main()
{
    v_UV = vec2(in_UV0.x, 1.0 - in_UV0.y);
    gl_Position = vec4(in_Position.xy, 0.0, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
void main()
{
    float y = (texture(_TexY, v_UV).r - _YuvRange.x) * _YuvRange.y;
    float u = (texture(_TexU, v_UV).r - 0.5) * _YuvRange.z;
    float v = (texture(_TexV, v_UV).r - 0.5) * _YuvRange.z;
    vec3 rgb = vec3(y + _YuvCoeffs.x * v, y - _YuvCoeffs.y * u - _YuvCoeffs.z * v, y + _YuvCoeffs.w * u);
    out_Color = vec4(clamp(rgb, 0.0, 1.0), 1.0);
}
#endif
ENDGLSL
