/*
 * Holds four float channels that are stored as given, so values outside [0, 1] pass through
 * construction and arithmetic unclamped. Nothing in a value records whether it is linear or
 * sRGB-encoded; the caller keeps track and converts through Gamma and Linear, which use Mathf's
 * transfer functions. The HSV pair undo each other, up to rounding, for channels in [0, 1], but
 * alpha is dropped on the way out and comes back as 1.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>A linear or gamma colour of four single-precision channels.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color Black => new(0, 0, 0, 1);
    public static Color White => new(1, 1, 1, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public float this[int i]
    {
        readonly get => i switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException($"colour channel {i}") };
        set
        {
            switch (i)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException($"colour channel {i}");
            }
        }
    }

    public readonly float MaxColorComponent => MathF.Max(r, MathF.Max(g, b));
    /// <summary>
    /// The weights sum to 1, so a grey keeps its value; they are applied to the channels as stored,
    /// with no conversion first.
    /// </summary>
    public readonly float Grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>sRGB-encoded value of this linear colour (alpha unchanged).</summary>
    public readonly Color Gamma => new(Mathf.LinearToGammaSpace(r), Mathf.LinearToGammaSpace(g), Mathf.LinearToGammaSpace(b), a);

    /// <summary>Linear value of this sRGB-encoded colour (alpha unchanged).</summary>
    public readonly Color Linear => new(Mathf.GammaToLinearSpace(r), Mathf.GammaToLinearSpace(g), Mathf.GammaToLinearSpace(b), a);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping keeps the result between x and y; t = 1.5 gives y.
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);
    public static Color operator *(float s, Color x) => x * s;
    public static Color operator /(Color x, float s) => new(x.r / s, x.g / s, x.b / s, x.a / s);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Exact comparison with no tolerance: results that differ by rounding are unequal, and a NaN
    /// channel makes a colour unequal even to itself.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);

    /// <summary>Converts RGB to hue, saturation and value, each in [0, 1].</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = rgb.MaxColorComponent;
        float min = MathF.Min(rgb.r, MathF.Min(rgb.g, rgb.b));
        v = max;
        float d = max - min;
        // Black has max 0, so the guard avoids 0 / 0 and reports no saturation.
        s = max > 0f ? d / max : 0f;
        // A grey has no hue; returning 0 here also keeps d = 0 out of the divisions below.
        if (d <= 0f) { h = 0f; return; }
        // Hue is counted in sixths of a turn from the largest channel. Adding 6 keeps reds that
        // lean to blue from going negative: (1, 0, 0.5) gives -0.5 + 6 = 5.5, then 0.917 after the
        // division by 6.
        if (max == rgb.r) h = (rgb.g - rgb.b) / d + (rgb.g < rgb.b ? 6f : 0f);
        else if (max == rgb.g) h = (rgb.b - rgb.r) / d + 2f;
        else h = (rgb.r - rgb.g) / d + 4f;
        h /= 6f;
    }

    /// <summary>Converts hue, saturation and value (each in [0, 1]) to an opaque RGB colour.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s <= 0f) return new Color(v, v, v, 1f);
        // Only the fraction of h counts, so 1 means the same as 0 and -0.25 the same as 0.75.
        float hh = (h - MathF.Floor(h)) * 6f;
        int i = (int)MathF.Floor(hh);
        float f = hh - i;
        // p is the lowest channel, q falls and t rises across the sixth. For h = 0.25, s = v = 1:
        // hh = 1.5, i = 1, f = 0.5, giving (0.5, 1, 0).
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        // A tiny negative h can round up to hh = 6; the remainder sends it to the red case, not
        // the last one.
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
