using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The two tables the anti-aliasing's blending-weight step reads, computed here at first use from the method's
/// geometry. Both are read texel by texel (point filtering).
/// <para>
/// Area, left 128 columns: a 4 × 4 grid of 32 × 32 tiles for runs along one axis. The tile is chosen by the
/// crossing edges at the two ends of an edge run (0 none, 1 on the pixel's own side, 2 on the far side, 3 both),
/// the texel by the distances to the two ends. Red is how much of the pixel is covered by the colour across the
/// edge, green how much of the pixel across the edge is covered by this pixel's colour.
/// </para>
/// <para>
/// Area, right 64 columns (rows 0-63): a 4 × 4 grid of 16 × 16 tiles for diagonal runs, chosen by how the line
/// bends at the run's upper and lower ends (0 not, 1 into the run's pixels, 2 away from them), the texel by the
/// number of run pixels to each end; red, green and blue as <see cref="DiagonalArea"/> gives them.
/// </para>
/// <para>
/// Search: 64 × 1. The search fetches the edge texture between two pixels, a quarter texel off the near
/// one's centre, so a fetch gives 0.75 near + 0.25 far; texel round(63 v) of the table holds how many of the
/// two pixels continue the edge, halved (0, 0.5 or 1).
/// </para>
/// </summary>
internal static class SmaaLookupTextures
{
    public const int MaxDistance = 32;
    public const int MaxDistanceDiag = 16;
    public const int AreaSize = 4 * MaxDistance;
    public const int AreaWidth = AreaSize + 4 * MaxDistanceDiag;
    public const int SearchSize = 64;

    private static Texture2D? s_area;
    private static Texture2D? s_search;

    public static Texture2D area => EngineObject.IsAlive(s_area) ? s_area : s_area = Make("SMAA area", AreaWidth, AreaSize, AreaTexels());

    public static Texture2D search => EngineObject.IsAlive(s_search) ? s_search : s_search = Make("SMAA search", SearchSize, 1, SearchTexels());

    private static Texture2D Make(string name, int width, int height, Color[] texels)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false, true)
        {
            Name = name,
            FilterMode = FilterMode.Point,
            WrapMode = TextureWrapMode.Clamp,
            HideFlags = HideFlags.HideAndDontSave,
        };
        texture.SetPixels(texels);
        texture.Apply(false);
        return texture;
    }

    /// <summary>Height of the reconstructed edge line at an end with crossing edges <paramref name="e"/>: half a pixel towards the crossing side.</summary>
    private static float EndHeight(int e) => e switch { 1 => 0.5f, 2 => -0.5f, _ => 0f };

    /// <summary>
    /// The covered areas of the pixel d1 pixels from the left end and d2 from the right end of an edge run with
    /// crossing edges e1 and e2: (own pixel covered by the far colour, far pixel covered by this colour).
    /// An end with a crossing edge on one side bends the line half a pixel that way; with one bent end the
    /// line runs from it to the far end, with two it meets the edge at the run's middle.
    /// </summary>
    public static (float own, float other) Area(int e1, int e2, int d1, int d2)
    {
        float h1 = EndHeight(e1), h2 = EndHeight(e2);
        if (h1 == 0f && h2 == 0f) return (0f, 0f);
        float length = d1 + d2 + 1;
        float Height(float t)
        {
            if (h2 == 0f) return h1 * (1f - t / length);
            if (h1 == 0f) return h2 * (t / length);
            float half = length / 2f;
            return t < half ? h1 * (1f - t / half) : h2 * ((t - half) / half);
        }
        // The line is piecewise straight, so a fine midpoint sum is exact to well under a texel's rounding.
        const int Steps = 64;
        float own = 0f, other = 0f;
        for (int i = 0; i < Steps; i++)
        {
            float y = Height(d1 + (i + 0.5f) / Steps);
            if (y > 0f) own += y / Steps;
            else other -= y / Steps;
        }
        return (own, other);
    }

    private static Color[] AreaTexels()
    {
        var texels = new Color[AreaWidth * AreaSize];
        for (int e1 = 0; e1 < 4; e1++)
            for (int e2 = 0; e2 < 4; e2++)
            {
                for (int d1 = 0; d1 < MaxDistance; d1++)
                    for (int d2 = 0; d2 < MaxDistance; d2++)
                    {
                        var (own, other) = Area(e1, e2, d1, d2);
                        int x = e1 * MaxDistance + d1, y = e2 * MaxDistance + d2;
                        texels[y * AreaWidth + x] = new Color(own, other, 0f, 1f);
                    }
                for (int d1 = 0; d1 < MaxDistanceDiag; d1++)
                    for (int d2 = 0; d2 < MaxDistanceDiag; d2++)
                    {
                        var (own, below, left) = DiagonalArea(e1, e2, d1, d2);
                        int x = AreaSize + e1 * MaxDistanceDiag + d1, y = e2 * MaxDistanceDiag + d2;
                        texels[y * AreaWidth + x] = new Color(own, below, left, 1f);
                    }
            }
        return texels;
    }

    /// <summary>
    /// The covered areas around a pixel of a diagonal run, d1 run pixels from its upper end and d2 from its lower
    /// end, whose line bends at those ends after <paramref name="e1"/> and <paramref name="e2"/>.
    /// <para>
    /// In the run's frame its pixels step by (1, -1) and each has an edge on its left and one below: a staircase.
    /// The line through the middles of the staircase's edges cuts a corner off each run pixel and off the pixels
    /// left of and below it. Where the staircase goes on half a pixel higher or lower (a step of two along one
    /// axis), the line bends half a pixel towards that side; the next run starts half a run pixel further on, and
    /// the line reaches the bend in the middle of that gap. With one bent end the line runs from the bend to the
    /// far end, with two it meets the plain line at the middle, as along the axes; past its ends it keeps its height.
    /// </para>
    /// Returns how much of the pixel the other colour covers (own), how much of the pixel below and of the pixel on
    /// the left this pixel's colour covers (the last matters for the run's upper end, where no run pixel above
    /// accounts for it).
    /// </summary>
    public static (float own, float below, float left) DiagonalArea(int e1, int e2, int d1, int d2)
    {
        var knots = DiagonalKnots(EndHeight(e1), EndHeight(e2), d1 + d2 + 1);
        // The place along the run of a point (x, y) of the frame, with the pixel at [0, 1]²: the line crosses
        // the pixel's left edge at place d1 and leaves the pixel below at d1 + 1.
        double offset = 0.25 + d1;
        return ((float)Covered(0, 0, knots, offset, true), (float)Covered(0, -1, knots, offset, false), (float)Covered(-1, 0, knots, offset, false));
    }

    /// <summary>The line's height (s, h) at its bends along a diagonal run of <paramref name="length"/> pixels; in between it is straight.</summary>
    private static (double s, double h)[] DiagonalKnots(float h1, float h2, int length)
    {
        double s1 = h1 != 0f ? -0.25 : 0.0, s2 = h2 != 0f ? length + 0.25 : length;
        if (h1 == 0f && h2 == 0f) return [(0.0, 0.0)];
        if (h1 != 0f && h2 != 0f) return [(s1, h1), ((s1 + s2) / 2, 0.0), (s2, h2)];
        return [(s1, h1), (s2, h2)];
    }

    /// <summary>
    /// The area of the unit pixel at (x0, y0) on one side of the line x + y = 0.5 + h(s), s = (x - y) / 2 + offset,
    /// h piecewise straight through <paramref name="knots"/> (below the line when <paramref name="belowLine"/>):
    /// each straight piece clips the pixel to its band of s and to its half-plane, exactly.
    /// </summary>
    private static double Covered(double x0, double y0, (double s, double h)[] knots, double offset, bool belowLine)
    {
        (double x, double y)[] pixel = [(x0, y0), (x0 + 1, y0), (x0 + 1, y0 + 1), (x0, y0 + 1)];
        double area = 0;
        for (int i = 0; i <= knots.Length; i++)
        {
            var (sa, ha) = knots[Math.Max(i - 1, 0)];
            double slope = i == 0 || i == knots.Length ? 0 : (knots[i].h - ha) / (knots[i].s - sa);
            var part = pixel;
            // The band: x - y >= 2 (sa - offset) after the previous knot, x - y <= 2 (sb - offset) before the next.
            if (i > 0) part = Clip(part, -1, 1, -2 * (sa - offset));
            if (i < knots.Length) part = Clip(part, 1, -1, 2 * (knots[i].s - offset));
            // x + y < 0.5 + ha + slope (s - sa), gathered into a x + b y < m.
            double a = 1 - slope / 2, b = 1 + slope / 2, m = 0.5 + ha + slope * (offset - sa);
            part = belowLine ? Clip(part, a, b, m) : Clip(part, -a, -b, -m);
            area += PolygonArea(part);
        }
        return area;
    }

    /// <summary>The part of a convex polygon where a x + b y &lt;= m.</summary>
    private static (double x, double y)[] Clip((double x, double y)[] polygon, double a, double b, double m)
    {
        var kept = new List<(double x, double y)>(polygon.Length + 1);
        for (int i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Length];
            double fp = a * p.x + b * p.y - m, fq = a * q.x + b * q.y - m;
            if (fp <= 0) kept.Add(p);
            if ((fp < 0 && fq > 0) || (fp > 0 && fq < 0))
            {
                double t = fp / (fp - fq);
                kept.Add((p.x + t * (q.x - p.x), p.y + t * (q.y - p.y)));
            }
        }
        return kept.ToArray();
    }

    private static double PolygonArea((double x, double y)[] polygon)
    {
        double twice = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Length];
            twice += p.x * q.y - q.x * p.y;
        }
        return Math.Abs(twice) / 2;
    }

    /// <summary>How many of the two pixels under one search fetch continue the edge: both (2), the near one only (1) or none (0).</summary>
    public static int Continuing(float fetched) => fetched > 0.875f ? 2 : fetched > 0.5f ? 1 : 0;

    private static Color[] SearchTexels()
    {
        var texels = new Color[SearchSize];
        for (int i = 0; i < SearchSize; i++)
        {
            float n = Continuing(i / (SearchSize - 1f)) / 2f;
            texels[i] = new Color(n, n, n, 1f);
        }
        return texels;
    }
}
