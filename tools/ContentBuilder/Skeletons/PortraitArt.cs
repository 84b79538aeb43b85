using System.Numerics;

namespace ContentBuilder.Skeletons;

/// <summary>
/// Paints the parts of the game's skeleton portrait, a young traveller from the chest up, into one 256 x 256 atlas:
/// torso, arm, head, hair, open and closed eyes, closed and open mouth. The regions here are the ones the skeleton
/// document "skeletons/hero_portrait.skeleton" names (pixels from the lower left). Shapes are filled by their signed
/// distance with a one-pixel soft edge and a dark outline, so the same build always gives the same picture.
/// </summary>
public static class PortraitArt
{
    public const string Folder = "skeletons";
    public const string Document = "skeletons/hero_portrait.skeleton";
    public const string AtlasFile = "hero_portrait.png";
    public const int Size = 256;

    /// <summary>Every part's region: x, y, width, height.</summary>
    public static readonly IReadOnlyDictionary<string, (int X, int Y, int W, int H)> Regions = new Dictionary<string, (int, int, int, int)>
    {
        ["torso"] = (0, 0, 128, 112),
        ["head"] = (128, 0, 96, 104),
        ["hair"] = (0, 112, 112, 72),
        ["eyes_open"] = (112, 112, 64, 24),
        ["eyes_closed"] = (112, 136, 64, 24),
        ["mouth_closed"] = (176, 112, 32, 16),
        ["mouth_open"] = (176, 128, 32, 24),
        ["arm"] = (208, 112, 40, 96),
    };

    private static readonly Vector4 Outline = new(0.12f, 0.1f, 0.14f, 1f);
    private static readonly Vector4 Skin = new(0.98f, 0.8f, 0.66f, 1f);
    private static readonly Vector4 Tunic = new(0.2f, 0.45f, 0.8f, 1f);
    private static readonly Vector4 TunicLight = new(0.45f, 0.7f, 0.95f, 1f);
    private static readonly Vector4 Hair = new(0.35f, 0.2f, 0.12f, 1f);
    private static readonly Vector4 Lips = new(0.75f, 0.25f, 0.3f, 1f);
    private static readonly Vector4 White = new(1f, 1f, 1f, 1f);

    /// <summary>Writes the atlas beside the copied assets when the content has the portrait's document.</summary>
    public static List<(string Rel, string File)> Generate(string contentDir, string assetsOut, BuildReport report, HashSet<string> produced)
    {
        if (!File.Exists(Path.Combine(contentDir, "assets", Document))) return [];
        string rel = Folder + "/" + AtlasFile;
        string path = Path.Combine(assetsOut, Folder, AtlasFile);
        Builder.WriteIfChanged(path, PngWriter.Write(Size, Size, Paint()), report, produced);
        return [(rel, path)];
    }

    public static byte[] Paint()
    {
        var px = new byte[Size * Size * 4];
        Part(px, "torso", (x, y, w, h) =>
        {
            // Shoulders rounded over a body that widens a little to the bottom edge, with a collar of skin.
            float body = RoundedBox(x - w / 2, y - h / 2 + 4, w / 2 - 6, h / 2 - 2, 22);
            float neck = Ellipse(x - w / 2, y - h + 6, 14, 18);
            return [(body, Tunic), (Band(body, -10, 0), TunicLight), (neck, Skin)];
        });
        Part(px, "arm", (x, y, w, h) =>
        {
            float sleeve = RoundedBox(x - w / 2, y - 34, w / 2 - 4, 32, 12);
            float hand = Ellipse(x - w / 2, y - 78, 15, 15);
            return [(sleeve, Tunic), (hand, Skin)];
        });
        Part(px, "head", (x, y, w, h) =>
        {
            float face = Ellipse(x - w / 2, y - h / 2 + 2, w / 2 - 8, h / 2 - 4);
            float earL = Ellipse(x - 7, y - h / 2, 6, 11), earR = Ellipse(x - (w - 7), y - h / 2, 6, 11);
            return [(MathF.Min(face, MathF.Min(earL, earR)), Skin)];
        });
        Part(px, "hair", (x, y, w, h) =>
        {
            // A wide cap over the crown, coming down below its middle only in three scallops of fringe and two side locks.
            float cap = Ellipse(x - w / 2, y - 20, w / 2 - 3, 48);
            float fringe = MathF.Min(Ellipse(x - w * 0.25f, y - 30, 16, 14), MathF.Min(Ellipse(x - w / 2, y - 30, 16, 14), Ellipse(x - w * 0.75f, y - 30, 16, 14)));
            float locks = MathF.Min(Ellipse(x - 9, y - 26, 8, 24), Ellipse(x - (w - 9), y - 26, 8, 24));
            float shape = MathF.Max(cap, MathF.Min(30 - y, MathF.Min(fringe, locks)));
            return [(shape, Hair)];
        });
        Part(px, "eyes_open", (x, y, w, h) =>
        {
            float l = Ellipse(x - 16, y - 12, 7, 9), r = Ellipse(x - 48, y - 12, 7, 9);
            float shineL = Ellipse(x - 18, y - 15, 2.2f, 2.2f), shineR = Ellipse(x - 50, y - 15, 2.2f, 2.2f);
            return [(MathF.Min(l, r), Outline), (MathF.Min(shineL, shineR), White)];
        });
        Part(px, "eyes_closed", (x, y, w, h) =>
        {
            float l = Arc(x - 16, y - 14, 8), r = Arc(x - 48, y - 14, 8);
            return [(MathF.Min(l, r), Outline)];
        });
        Part(px, "mouth_closed", (x, y, w, h) => [(Arc(x - 16, y - 11, 9), Lips)]);
        Part(px, "mouth_open", (x, y, w, h) => [(Ellipse(x - 16, y - 12, 9, 8), Lips)]);
        return px;
    }

    /// <summary>Fills a part's region: each layer is a signed distance (negative inside) and its colour, drawn over the ones before.</summary>
    private static void Part(byte[] px, string name, Func<float, float, float, float, (float Distance, Vector4 Color)[]> layers)
    {
        var (rx, ry, w, h) = Regions[name];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var shapes = layers(x + 0.5f, y + 0.5f, w, h);
                // The outline is the union of every layer, grown by two pixels.
                float union = shapes.Min(s => s.Distance);
                var c = Vector4.Zero;
                c = Over(c, Outline, Coverage(union - 2f));
                foreach (var (d, colour) in shapes) c = Over(c, colour, Coverage(d));
                int i = ((ry + y) * Size + rx + x) * 4;
                px[i] = ToByte(c.X);
                px[i + 1] = ToByte(c.Y);
                px[i + 2] = ToByte(c.Z);
                px[i + 3] = ToByte(c.W);
            }
    }

    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private static Vector4 Over(Vector4 under, Vector4 colour, float a)
    {
        a *= colour.W;
        float outA = a + under.W * (1 - a);
        if (outA <= 0f) return Vector4.Zero;
        var rgb = (new Vector3(colour.X, colour.Y, colour.Z) * a + new Vector3(under.X, under.Y, under.Z) * under.W * (1 - a)) / outA;
        return new Vector4(rgb, outA);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Roughly the distance to an ellipse of half-axes (rx, ry) centred at the origin.</summary>
    private static float Ellipse(float x, float y, float rx, float ry)
    {
        float k = MathF.Sqrt(x * x / (rx * rx) + y * y / (ry * ry));
        return (k - 1f) * MathF.Min(rx, ry);
    }

    private static float RoundedBox(float x, float y, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x) - hx + r, qy = MathF.Abs(y) - hy + r;
        float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>A band just inside a shape's edge, from <paramref name="inner"/> to <paramref name="outer"/> in its distance.</summary>
    private static float Band(float d, float inner, float outer) => MathF.Max(d - outer, inner - d);

    /// <summary>A smile-shaped stroke two pixels thick: the lower half of a circle of radius <paramref name="r"/>.</summary>
    private static float Arc(float x, float y, float r)
    {
        float ring = MathF.Abs(MathF.Sqrt(x * x + y * y) - r) - 1.2f;
        return y > 0 ? MathF.Max(ring, y) : ring;
    }
}
