// Static scene pieces: a tint lit by the main light. With ENABLE_WUVO_DITHER_ALPHA the piece thins out through a
// screen-door pattern as its per-renderer "_DitherAlpha" falls below 1, so the hero shows through a wall that hides it.
Shader "Zyn/Scene/SceneLambert"
Queue Geometry
LOD 200
Property _Color Color (1, 1, 1, 1)
Property _DitherAlpha Float 1
Property _EnableDitherAlpha Float 0
Keywords _ ENABLE_WUVO_DITHER_ALPHA

Pass "Forward"
Tags LightMode=ZynForward
Cull Back
ZTest LEqual
ZWrite On
Blend Off
GLSL
uniform vec4 _Color;
uniform float _DitherAlpha;
#ifdef VERTEX
out vec3 v_Normal;
void main()
{
    v_Normal = (vec4(in_Normal, 0.0) * engine_WorldToObject).xyz;
    gl_Position = engine_MatrixVP * (engine_ObjectToWorld * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
in vec3 v_Normal;
#ifdef ENABLE_WUVO_DITHER_ALPHA
// The 4x4 ordered-dither threshold of this pixel, in (0, 1).
float DitherThreshold(vec2 pixel)
{
    int x = int(mod(pixel.x, 4.0));
    int y = int(mod(pixel.y, 4.0));
    const float m[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
    return (m[y * 4 + x] + 0.5) / 16.0;
}
#endif
void main()
{
#ifdef ENABLE_WUVO_DITHER_ALPHA
    if (_DitherAlpha < DitherThreshold(gl_FragCoord.xy)) discard;
#endif
    vec3 n = normalize(v_Normal);
    // A soft wrap, so faces turned from the light keep their shape instead of going black.
    float diffuse = max((dot(n, engine_MainLightDirection.xyz) + 0.4) / 1.4, 0.0);
    vec3 lit = _Color.rgb * (engine_AmbientColor.rgb + engine_MainLightColor.rgb * diffuse);
    out_Color = vec4(lit, 1.0);
}
#endif
ENDGLSL
