// Subpixel morphological anti-aliasing in three passes over pixel coordinates ("_Metrics" = (1 / w, 1 / h, w, h)).
// Pass 0, edges: red marks an edge between a pixel and its left neighbour, green one with the neighbour below,
// where their perceived lumas differ by "_Params1".x or more and by at least 1 / "_Params2".y of the largest
// difference around (local contrast adaptation). Pass 1, weights: each edge is followed both ways, up to
// "_Params1".z fetches of two pixels each (the search table turns a fetch a quarter texel off the near pixel into
// how many of the two go on), the crossing edges at both ends are read, and the area table gives the blend of the
// pixel with the one across the edge (red / blue: this pixel, green / alpha: the one across; red and green for the
// edge below, blue and alpha for the edge on the left). With USE_CORNER_DETECTION a bend at a corner is rounded
// off by "_Params2".x percent. With USE_DIAG_SEARCH staircases at and near 45 degrees are followed along the
// diagonal instead, up to "_Params1".w pixels each way, and their weights come from the diagonal part of the area
// table (the line through the staircase, bent half a pixel at an end where the staircase takes a longer step).
// The edge pass marks its pixels in the stencil, and the weights pass runs only there.
// Pass 2 blends each pixel with its neighbours on the axis of its larger weights ("_BlendTex"), each by its weight.
Shader "Hidden/Custom/SMAA"
Queue Overlay
Keywords _ USE_DIAG_SEARCH
Keywords _ USE_CORNER_DETECTION
Keywords _ _SMAA_FINE_DERIVATIVES

GLSLINCLUDE
uniform sampler2D _BlitTex;
uniform vec4 _BlitScaleBias;
uniform vec4 _Metrics;
uniform vec4 _Params1;
uniform vec4 _Params2;
#ifdef VERTEX
out vec2 v_UV;
void main()
{
    v_UV = in_UV0 * _BlitScaleBias.xy + _BlitScaleBias.zw;
    gl_Position = vec4(in_Position, 1.0);
}
#endif
#ifdef FRAGMENT
// Each pixel takes its 2 x 2 block partner's values through the fine derivative where the device has them.
#if defined(_SMAA_FINE_DERIVATIVES) && defined(ENGINE_FINE_DERIVATIVES)
#define SMAA_PARTNER_DERIVATIVES
#endif
in vec2 v_UV;
ivec2 Clamped(ivec2 p) { return clamp(p, ivec2(0), ivec2(_Metrics.zw) - 1); }
vec4 Fetch(sampler2D tex, ivec2 p) { return texelFetch(tex, Clamped(p), 0); }
#endif
ENDGLSL

Pass "EdgeDetection"
Cull Off
ZTest Always
ZWrite Off
Stencil Ref 1 ReadMask 255 WriteMask 255 Comp Always Pass Replace Fail Keep ZFail Keep
GLSL
#ifdef FRAGMENT
float Luma(ivec2 p)
{
    vec3 c = clamp(Fetch(_BlitTex, p).rgb, 0.0, 1.0);
    return sqrt(dot(c, vec3(0.2126, 0.7152, 0.0722)));
}
void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    float l = Luma(p);
#ifdef SMAA_PARTNER_DERIVATIVES
    // The 2 x 2 block's partner in the row and in the column gives its luma through the fine derivative (taken before
    // any pixel is discarded), so each pixel reads only the neighbour on its other side: the left one for a pixel
    // whose partner is on its right, else the right one, and likewise below and above. A partner past the picture's
    // edge reads the clamped edge texel, as a read of it would.
    float dx = dFdxFine(l), dy = dFdyFine(l);
    bool partnerRight = (p.x & 1) == 0, partnerAbove = (p.y & 1) == 0;
    float sideX = Luma(p + ivec2(partnerRight ? -1 : 1, 0));
    float sideY = Luma(p + ivec2(0, partnerAbove ? -1 : 1));
    float left = partnerRight ? sideX : l - dx;
    float right = partnerRight ? l + dx : sideX;
    float below = partnerAbove ? sideY : l - dy;
    float above = partnerAbove ? l + dy : sideY;
#else
    float left = Luma(p + ivec2(-1, 0));
    float below = Luma(p + ivec2(0, -1));
#endif
    vec2 delta = abs(l - vec2(left, below));
    vec2 edges = step(vec2(_Params1.x), delta);
    if (p.x == 0) edges.x = 0.0;
    if (p.y == 0) edges.y = 0.0;
    if (dot(edges, vec2(1.0)) == 0.0) discard;
#ifndef SMAA_PARTNER_DERIVATIVES
    float right = Luma(p + ivec2(1, 0));
    float above = Luma(p + ivec2(0, 1));
#endif
    float left2 = Luma(p + ivec2(-2, 0));
    float below2 = Luma(p + ivec2(0, -2));
    float around = max(max(abs(l - right), abs(l - above)), max(abs(left - left2), abs(below - below2)));
    around = max(around, max(delta.x, delta.y));
    edges *= step(vec2(around), delta * _Params2.y);
    if (dot(edges, vec2(1.0)) == 0.0) discard;
    out_Color = vec4(edges, 0.0, 1.0);
}
#endif
ENDGLSL

Pass "BlendingWeights"
Cull Off
ZTest Always
ZWrite Off
Stencil Ref 1 ReadMask 255 WriteMask 0 Comp Equal Pass Keep Fail Keep ZFail Keep
GLSL
uniform sampler2D _AreaTex;
uniform sampler2D _SearchTex;
#ifdef FRAGMENT
const int MaxFetches = 16;
const float MaxDistance = 32.0;
// How many of the two pixels under a fetch continue the edge.
float Continuing(float fetched) { return texelFetch(_SearchTex, ivec2(int(fetched * 63.0 + 0.5), 0), 0).r * 2.0; }
// Pixels the edge runs on from p (exclusive) along step; channel 0 follows red edges, 1 green ones.
float Search(ivec2 p, ivec2 stepDir, int channel)
{
    float run = 0.0;
    vec2 dir = vec2(stepDir);
    for (int k = 0; k < MaxFetches; k++)
    {
        if (k >= int(_Params1.z)) break;
        vec2 nearPixel = vec2(p) + dir * (1.0 + 2.0 * float(k));
        // A quarter of a texel from the near pixel's centre towards the far one: 0.75 near + 0.25 far.
        vec2 at = (nearPixel + 0.5 + dir * 0.25) * _Metrics.xy;
        float fetched = texture(_BlitTex, at)[channel];
        float n = Continuing(fetched);
        run += n;
        if (n < 2.0) break;
    }
    return min(run, MaxDistance - 1.0);
}
vec2 Area(float e1, float e2, float d1, float d2)
{
    ivec2 t = ivec2(int(e1) * 32 + int(d1), int(e2) * 32 + int(d2));
    vec2 a = texelFetch(_AreaTex, t, 0).rg;
#ifdef USE_CORNER_DETECTION
    // A run of a single pixel bent at both ends is a corner rather than a slope: keep some of its sharpness.
    if (d1 + d2 == 0.0 && e1 > 0.0 && e2 > 0.0) a *= 1.0 - _Params2.x / 100.0;
#endif
    return a;
}
float Crossing(ivec2 own, ivec2 other, int channel)
{
    return step(0.5, Fetch(_BlitTex, own)[channel]) + 2.0 * step(0.5, Fetch(_BlitTex, other)[channel]);
}
#ifdef USE_DIAG_SEARCH
const int MaxDiagSteps = 15;
const int DiagTableX = 128;
// A diagonal run seen in its frame: its pixels step by (1, -1), each with an edge on its left and one below. Frame
// xs = 1 is the picture as it is; xs = -1 its mirror image, where a run pixel has an edge below and its right
// neighbour one on its left, and the run steps by (-1, -1).
vec2 EdgesAt(ivec2 q)
{
    bool inside = all(greaterThanEqual(q, ivec2(0))) && all(lessThan(q, ivec2(_Metrics.zw)));
    return inside ? texelFetch(_BlitTex, q, 0).rg : vec2(0.0);
}
ivec2 Framed(ivec2 p, int xs, ivec2 o) { return p + ivec2(o.x * xs, o.y); }
bool LeftIn(ivec2 p, int xs, ivec2 o) { return EdgesAt(Framed(p, xs, o) + ivec2(xs < 0 ? 1 : 0, 0)).r > 0.5; }
bool BelowIn(ivec2 p, int xs, ivec2 o) { return EdgesAt(Framed(p, xs, o)).g > 0.5; }
bool RunPixel(ivec2 p, int xs, ivec2 o)
{
    ivec2 q = Framed(p, xs, o);
    vec2 e = EdgesAt(q);
    if (xs < 0) e.r = EdgesAt(q + ivec2(1, 0)).r;
    return e.r > 0.5 && e.g > 0.5;
}
int DiagSteps() { return min(int(_Params1.w), MaxDiagSteps); }
// Run pixels from p (exclusive) along dir in the frame.
int DiagSearch(ivec2 p, int xs, ivec2 dir)
{
    int n = 0;
    for (int k = 1; k <= MaxDiagSteps; k++)
    {
        if (k > DiagSteps() || !RunPixel(p, xs, dir * k)) break;
        n = k;
    }
    return n;
}
// (own, below, left) of a run pixel d1 run pixels from the run's upper end and d2 from its lower end. At an end
// where the staircase takes a step of two and a run goes on beyond it, the line bends into the run's pixels (1)
// for a step along y, away from them (2) for one along x; a corner, a turn into a long straight edge and an end
// the search did not reach leave it straight.
vec3 DiagArea(ivec2 p, int xs, int d1, int d2)
{
    ivec2 top = ivec2(-d1, d1), bottom = ivec2(d2, -d2);
    int e1 = 0, e2 = 0;
    if (d1 < DiagSteps())
    {
        if (LeftIn(p, xs, top + ivec2(0, 1)) && RunPixel(p, xs, top + ivec2(-1, 2))) e1 = 1;
        else if (BelowIn(p, xs, top + ivec2(-1, 1)) && RunPixel(p, xs, top + ivec2(-2, 1))) e1 = 2;
    }
    if (d2 < DiagSteps())
    {
        if (BelowIn(p, xs, bottom + ivec2(1, 0)) && RunPixel(p, xs, bottom + ivec2(2, -1))) e2 = 1;
        else if (LeftIn(p, xs, bottom + ivec2(1, -1)) && RunPixel(p, xs, bottom + ivec2(1, -2))) e2 = 2;
    }
    return texelFetch(_AreaTex, ivec2(DiagTableX + e1 * 16 + d1, e2 * 16 + d2), 0).rgb;
}
#endif
void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec4 e = Fetch(_BlitTex, p);
    vec4 weights = vec4(0.0);
    bool belowDone = false, leftDone = false;
#ifdef USE_DIAG_SEARCH
    // A pixel of a diagonal run (two or more pixels) takes its weights from the run's line: red its own blend with
    // the pixel below, green that pixel's with it, alpha (at the run's upper end) the left neighbour's with it. The
    // pixels across its left edge are the pixels below the run pixels further up, which account for them.
    if (e.r > 0.5 && e.g > 0.5)
    {
        int d1 = DiagSearch(p, 1, ivec2(-1, 1)), d2 = DiagSearch(p, 1, ivec2(1, -1));
        if (d1 + d2 > 0)
        {
            vec3 a = DiagArea(p, 1, d1, d2);
            weights = vec4(a.rg, 0.0, d1 == 0 ? a.b : 0.0);
            belowDone = leftDone = true;
        }
    }
    if (!belowDone && e.g > 0.5 && Fetch(_BlitTex, p + ivec2(1, 0)).r > 0.5)
    {
        int d1 = DiagSearch(p, -1, ivec2(-1, 1)), d2 = DiagSearch(p, -1, ivec2(1, -1));
        if (d1 + d2 > 0)
        {
            weights.rg = DiagArea(p, -1, d1, d2).rg;
            belowDone = true;
        }
    }
    if (!leftDone && e.r > 0.5 && Fetch(_BlitTex, p - ivec2(1, 0)).g > 0.5)
    {
        // p is across the edge on the right of a mirrored run pixel q: below the next run pixel up, which accounts
        // for it, or, at the run's upper end, the pixel on that run pixel's left in the mirror image.
        ivec2 q = p - ivec2(1, 0);
        if (RunPixel(q, -1, ivec2(-1, 1))) leftDone = true;
        else
        {
            int d2 = DiagSearch(q, -1, ivec2(1, -1));
            if (d2 > 0)
            {
                weights.b = DiagArea(q, -1, 0, d2).b;
                leftDone = true;
            }
        }
    }
#endif
    if (!belowDone && e.g > 0.5)
    {
        // The edge below p runs along x; its ends are crossed by left edges (red) in p's row or the row below.
        float d1 = Search(p, ivec2(-1, 0), 1);
        float d2 = Search(p, ivec2(1, 0), 1);
        int l = p.x - int(d1), r = p.x + int(d2) + 1;
        float e1 = Crossing(ivec2(l, p.y), ivec2(l, p.y - 1), 0);
        float e2 = Crossing(ivec2(r, p.y), ivec2(r, p.y - 1), 0);
        weights.rg = Area(e1, e2, d1, d2);
    }
    if (!leftDone && e.r > 0.5)
    {
        // The edge left of p runs along y; its ends are crossed by edges below (green) in p's column or the left one.
        float d1 = Search(p, ivec2(0, -1), 0);
        float d2 = Search(p, ivec2(0, 1), 0);
        int b = p.y - int(d1), t = p.y + int(d2) + 1;
        float e1 = Crossing(ivec2(p.x, b), ivec2(p.x - 1, b), 1);
        float e2 = Crossing(ivec2(p.x, t), ivec2(p.x - 1, t), 1);
        weights.ba = Area(e1, e2, d1, d2);
    }
    out_Color = weights;
}
#endif
ENDGLSL

Pass "NeighborhoodBlending"
Cull Off
ZTest Always
ZWrite Off
GLSL
uniform sampler2D _BlendTex;
#ifdef FRAGMENT
void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec4 own = Fetch(_BlendTex, p);
    // Blend along the axis with the larger weight. A weight w (at most 1) towards a neighbour mixes in w of it,
    // which is what a bilinear fetch w of a texel that way gives; the neighbours are read directly, since texels
    // cost less than filtered fetches of the picture's format and both ways are taken for every pixel.
    vec2 horizontal = vec2(own.b, Fetch(_BlendTex, p + ivec2(1, 0)).a);
    vec2 vertical = vec2(own.r, Fetch(_BlendTex, p + ivec2(0, 1)).g);
    bool alongX = max(horizontal.x, horizontal.y) > max(vertical.x, vertical.y);
    vec2 w = alongX ? horizontal : vertical;
    ivec2 axis = alongX ? ivec2(1, 0) : ivec2(0, 1);
#ifdef SMAA_PARTNER_DERIVATIVES
    // As in the edge pass: the neighbour that is this pixel's partner in its 2 x 2 block along the axis comes
    // through the fine derivative (taken before anything differs between the block's pixels), the other is read.
    // Both taken whatever the axis: a derivative in a branch some of the block's pixels skip is undefined.
    vec4 centre = Fetch(_BlitTex, p);
    vec4 dx = dFdxFine(centre), dy = dFdyFine(centre);
    vec4 towards = alongX ? dx : dy;
    bool partnerAhead = ((alongX ? p.x : p.y) & 1) == 0;
    vec4 other = Fetch(_BlitTex, partnerAhead ? p - axis : p + axis);
    vec4 first = partnerAhead ? other : centre - towards;
    vec4 second = partnerAhead ? centre + towards : other;
#else
    vec4 centre = Fetch(_BlitTex, p);
    vec4 first = Fetch(_BlitTex, p - axis);
    vec4 second = Fetch(_BlitTex, p + axis);
#endif
    float total = w.x + w.y;
    vec4 blended = (mix(centre, first, w.x) * w.x + mix(centre, second, w.y) * w.y) / max(total, 1e-5);
    out_Color = total <= 1e-5 ? centre : blended;
}
#endif
ENDGLSL
