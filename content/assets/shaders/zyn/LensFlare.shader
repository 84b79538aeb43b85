// The lens flare of a LensFlare component. Each quad is one element: texture coordinates 0 name its cell of a 2 x 2
// atlas drawn here (0 glow, 1 ring, 2 hexagon, 3 streak), 1 its place along the ray from the sun's screen position
// through the centre (0 at the sun, 1 mirrored across the centre) and its rotation in degrees (-1: turned with the
// ray), 2 its size (a fraction of the screen height). "_WorldPosRadius" is the flare's point towards the sun and the
// occlusion radius: the flare shows as much as the sky shows in the depth copy around the sun, and fades by
// "_FadeData" (near start and end, far start and end) with the point's distance, and towards the screen's edges.
Shader "Zyn/Effects/LensFlare"
Queue Transparent+100
LOD 100
Property _WorldPosRadius Vector (0, 0, 0, 1)
Property _FadeData Vector (1, 3, 10, 50)

Pass "Forward"
Tags LightMode=ZynForward
Cull Off
ZTest Always
ZWrite Off
Blend One One
GLSL
uniform vec4 _WorldPosRadius;
uniform vec4 _FadeData;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _ScaledScreenParams;
#ifdef VERTEX
out vec2 v_Local;
flat out int v_Cell;
out vec4 v_Color;
float SkyAt(vec2 uv)
{
    if (any(lessThan(uv, vec2(0.0))) || any(greaterThan(uv, vec2(1.0)))) return 0.0;
    return textureLod(_CameraDepthTexture, uv, 0.0).r >= 0.9999 ? 1.0 : 0.0;
}
void main()
{
    vec4 clip = engine_MatrixVP * vec4(_WorldPosRadius.xyz, 1.0);
    if (clip.w <= 0.0) { gl_Position = vec4(2.0, 2.0, 2.0, 1.0); v_Color = vec4(0.0); v_Local = vec2(0.0); v_Cell = 0; return; }
    vec2 sun = clip.xy / clip.w;
    float aspect = _ScaledScreenParams.x / max(_ScaledScreenParams.y, 1.0);
    // Occlusion: a ring of samples one occlusion radius around the sun, and the centre.
    float radius = _WorldPosRadius.w / clip.w * engine_MatrixP[1][1] * 0.5;
    vec2 sunUV = sun * 0.5 + 0.5;
    float visible = SkyAt(sunUV);
    for (int i = 0; i < 8; i++)
    {
        float a = float(i) * 0.785398;
        visible += SkyAt(sunUV + vec2(cos(a) / aspect, sin(a)) * radius);
    }
    visible /= 9.0;
    float distanceToCamera = clip.w;
    float fade = smoothstep(_FadeData.x, _FadeData.y, distanceToCamera) * (1.0 - smoothstep(_FadeData.z, _FadeData.w, distanceToCamera));
    float edge = clamp(1.0 - max(abs(sun.x), abs(sun.y)), 0.0, 1.0);
    float strength = visible * fade * clamp(edge * 3.0, 0.0, 1.0);

    vec2 centre = mix(sun, -sun, in_TexCoord1.x);
    float angle = in_TexCoord1.y < 0.0 ? atan(sun.y, sun.x * aspect) : radians(in_TexCoord1.y);
    vec2 corner = in_Position.xy * in_TexCoord2.xy;
    corner = vec2(corner.x * cos(angle) - corner.y * sin(angle), corner.x * sin(angle) + corner.y * cos(angle));
    gl_Position = vec4(centre + vec2(corner.x / aspect, corner.y), 0.0, 1.0);
    v_Local = in_Position.xy;
    // The atlas cell from its lower-left corner: vertices 1 and 2 sit a cell to the right, 0 and 1 a cell up.
    vec2 cellCorner = in_UV0 - vec2(in_Position.x > 0.0 ? 0.5 : 0.0, in_Position.y < 0.0 ? 0.5 : 0.0);
    v_Cell = int(floor(cellCorner.x * 2.0 + 0.01)) + 2 * int(floor(cellCorner.y * 2.0 + 0.01));
    v_Color = in_Color * strength;
}
#endif
#ifdef FRAGMENT
in vec2 v_Local;
flat in int v_Cell;
in vec4 v_Color;
void main()
{
    float r = length(v_Local);
    float shape;
    if (v_Cell == 0) shape = pow(clamp(1.0 - r, 0.0, 1.0), 2.5);
    else if (v_Cell == 1) shape = clamp(1.0 - abs(r - 0.75) * 8.0, 0.0, 1.0) * 0.6;
    else if (v_Cell == 2)
    {
        vec2 q = abs(v_Local);
        float hex = max(q.x * 0.866025 + q.y * 0.5, q.y);
        shape = clamp((0.9 - hex) * 6.0, 0.0, 1.0) * 0.35;
    }
    else shape = clamp(1.0 - abs(v_Local.y) * 12.0, 0.0, 1.0) * clamp(1.0 - abs(v_Local.x), 0.0, 1.0);
    out_Color = vec4(v_Color.rgb * v_Color.a * shape, 0.0);
}
#endif
ENDGLSL
