// Horizon-based ambient occlusion. Pass 0: occlusion from the depth copy: view-space points from its texels through
// the inverse projection (which holds for any aspect and either texture origin), the normal from their slopes, and in 4 directions 2 steps of a radius ("_Radius".x
// over depth, at most "_MaxRadiusPixels") the rise of the horizon above the surface ("_AngleBias" off), falling off
// with squared distance ("_Radius".y); none past "_Radius".z. The directions turn and the steps shift from pixel to
// pixel of each 2 x 2 block, so a block samples 16 directions, and the blur averages the block. Stores
// 1 - occlusion x "_AOIntensity". Pass 1: a blur "_BlurRadius" texels wide, four bilinear taps each averaging a
// 2 x 2 block. Pass 2: the composite, "_AOColor" laid over the picture by the occlusion where the depth buffer holds
// something nearer than the far plane (the stencil test comes from the material).
Shader "Zyn/Standard/HBAO"
Queue Overlay
LOD 100

GLSLINCLUDE
uniform sampler2D _BlitTex;
uniform vec4 _BlitScaleBias;
#ifdef VERTEX
out vec2 v_UV;
void main()
{
    v_UV = in_UV0 * _BlitScaleBias.xy + _BlitScaleBias.zw;
    // Just in front of the far plane: the composite's depth test leaves out the sky (nothing there to occlude), so
    // the rasteriser skips it before shading; the other passes draw without a depth test.
    gl_Position = vec4(in_Position.xy, 0.99999, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
#endif
ENDGLSL

Pass "Occlusion"
Cull Off
ZTest Always
ZWrite Off
GLSL
uniform sampler2D _CameraDepthTexture;
uniform vec4 _Radius;
uniform float _MaxRadiusPixels;
uniform float _AngleBias;
uniform float _AOIntensity;
#ifdef FRAGMENT
// Points are read at texel centres of the depth copy, unfiltered: a filtered depth between two texels of a slanted
// surface lies off that surface, and seen at a grazing angle the error shows as bands of false occlusion.
ivec2 DepthSize() { return textureSize(_CameraDepthTexture, 0); }
float Depth01(ivec2 texel) { return texelFetch(_CameraDepthTexture, clamp(texel, ivec2(0), DepthSize() - 1), 0).r; }
// One division per point (thirteen points a pixel): the texel's clip position scales by a factor taken once per
// pixel, and the perspective divide multiplies by one reciprocal instead of dividing three times.
vec3 ViewPoint(ivec2 texel, vec2 clipPerTexel)
{
    vec4 v = engine_MatrixInvP * vec4((vec2(texel) + 0.5) * clipPerTexel - 1.0, Depth01(texel) * 2.0 - 1.0, 1.0);
    return v.xyz * (1.0 / v.w);
}
void main()
{
    ivec2 base = ivec2(v_UV * vec2(DepthSize()));
    vec2 clipPerTexel = 2.0 / vec2(DepthSize());
    if (Depth01(base) >= 1.0) { out_Color = vec4(1.0); return; }
    vec3 p = ViewPoint(base, clipPerTexel);
    if (p.z > _Radius.z) { out_Color = vec4(1.0); return; }
    vec3 px = ViewPoint(base + ivec2(1, 0), clipPerTexel) - p, nx = p - ViewPoint(base - ivec2(1, 0), clipPerTexel);
    vec3 py = ViewPoint(base + ivec2(0, 1), clipPerTexel) - p, ny = p - ViewPoint(base - ivec2(0, 1), clipPerTexel);
    vec3 dx = dot(px, px) < dot(nx, nx) ? px : nx;
    vec3 dy = dot(py, py) < dot(ny, ny) ? py : ny;
    vec3 n = normalize(cross(dy, dx));
    if (dot(n, p) > 0.0) n = -n;
    float radiusPixels = min(_Radius.x / max(p.z, 1e-3), _MaxRadiusPixels);
    float stepPixels = max(radiusPixels / 2.0, 1.0);
    // Which of the block's four pixels this is (of the occlusion target): a quarter of the directions' spacing
    // each, and a step shift.
    ivec2 pixel = ivec2(gl_FragCoord.xy);
    int phase = (pixel.x & 1) + 2 * (pixel.y & 1);
    // The first direction at 11.25 + 22.5 x phase degrees; each next one turned by a right angle.
    vec2 dir = phase == 0 ? vec2(0.980785, 0.195090) : phase == 1 ? vec2(0.831470, 0.555570)
             : phase == 2 ? vec2(0.555570, 0.831470) : vec2(0.195090, 0.980785);
    float shift = float(phase & 1) * 0.5;
    float occlusion = 0.0;
    for (int d = 0; d < 4; d++)
    {
        if (d > 0) dir = vec2(-dir.y, dir.x);
        for (int s = 1; s <= 2; s++)
        {
            vec3 v = ViewPoint(base + ivec2(round(dir * stepPixels * (float(s) - shift))), clipPerTexel) - p;
            float vv = dot(v, v);
            float falloff = clamp(max(vv, 1e-6) * _Radius.y + 1.0, 0.0, 1.0);
            occlusion += clamp(dot(n, v) * inversesqrt(max(vv, 1e-6)) - _AngleBias, 0.0, 1.0) * falloff;
        }
    }
    float ao = clamp(1.0 - occlusion / 8.0 * 2.0 * _AOIntensity, 0.0, 1.0);
    out_Color = vec4(ao, ao, ao, 1.0);
}
#endif
ENDGLSL

Pass "Blur"
Cull Off
ZTest Always
ZWrite Off
GLSL
uniform vec4 _BlurRadius;
#ifdef FRAGMENT
void main()
{
    // At a radius of 2 each tap lands between four texels and so averages one 2 x 2 block of the pattern.
    vec2 t = max(_BlurRadius.xy * 0.75, vec2(0.5)) / vec2(textureSize(_BlitTex, 0));
    float ao = 0.25 * (texture(_BlitTex, v_UV + t).r + texture(_BlitTex, v_UV - t).r
        + texture(_BlitTex, v_UV + vec2(t.x, -t.y)).r + texture(_BlitTex, v_UV + vec2(-t.x, t.y)).r);
    out_Color = vec4(ao, ao, ao, 1.0);
}
#endif
ENDGLSL

Pass "Composite"
Cull Off
ZTest Greater
ZWrite Off
Blend SrcAlpha OneMinusSrcAlpha
GLSL
uniform sampler2D _AOTex;
uniform vec4 _AOColor;
uniform vec4 _ScaledScreenParams;
#ifdef FRAGMENT
void main()
{
    float ao = texture(_AOTex, gl_FragCoord.xy / _ScaledScreenParams.xy).r;
    // No discard for the unoccluded pixels (they blend nothing in anyway): a discard would move the depth test
    // after the shading.
    out_Color = vec4(_AOColor.rgb, 1.0 - ao);
}
#endif
ENDGLSL
