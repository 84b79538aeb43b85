using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The two tables the anti-aliasing's blending-weight step reads, computed here at first use from the method's
/// geometry. Both are read texel by texel (point filtering).
/// <para>
/// Area: a 4 × 4 grid of 32 × 32 tiles. The tile is chosen by the crossing edges at the two ends of an edge run
/// (0 none, 1 on the pixel's own side, 2 on the far side, 3 both), the texel by the distances to the two ends.
/// Red is how much of the pixel is covered by the colour across the edge, green how much of the pixel across the
/// edge is covered by this pixel's colour.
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
    public const int AreaSize = 4 * MaxDistance;
    public const int SearchSize = 64;

    private static Texture2D? s_area;
    private static Texture2D? s_search;

    public static Texture2D area => EngineObject.IsAlive(s_area) ? s_area : s_area = Make("SMAA area", AreaSize, AreaSize, AreaTexels());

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
        var texels = new Color[AreaSize * AreaSize];
        for (int e1 = 0; e1 < 4; e1++)
            for (int e2 = 0; e2 < 4; e2++)
                for (int d1 = 0; d1 < MaxDistance; d1++)
                    for (int d2 = 0; d2 < MaxDistance; d2++)
                    {
                        var (own, other) = Area(e1, e2, d1, d2);
                        int x = e1 * MaxDistance + d1, y = e2 * MaxDistance + d2;
                        texels[y * AreaSize + x] = new Color(own, other, 0f, 1f);
                    }
        return texels;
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
