/*
 * Holds a colour as four bytes and converts implicitly to and from the float Color, scaling by
 * 255.
 */
using System.Globalization;

namespace Engine;

/// <summary>A colour of four bytes, the layout of RGBA32 texture pixels.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// Declaration order is memory order, so reordering these would swap channels in raw pixel
    /// data.
    /// </summary>
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamping first keeps the cast within 0..255; midpoints round to even, so 0.5 becomes 127.5,
    /// then 128.
    /// </summary>
    internal static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    /// <summary>
    /// A boxed Color compares unequal, since type patterns ignore user-defined conversions.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})", r, g, b, a);
}
