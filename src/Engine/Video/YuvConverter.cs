using System.Runtime.Intrinsics;

namespace Engine.Video;

/// <summary>
/// Turns 4:2:0 pictures (top row first) into RGBA bytes (bottom row first, as textures hold them), in fixed point,
/// on the calling thread (the decoding session runs several conversions at once) and without allocating.
/// </summary>
internal static class YuvConverter
{
    /// <summary>Coefficients times 256: luma scale and offset, V to red, U and V to green, U to blue.</summary>
    internal readonly record struct Coefficients(int Y, int YOffset, int Rv, int Gu, int Gv, int Bu)
    {
        public static Coefficients For(bool bt709, bool fullRange) => (bt709, fullRange) switch
        {
            (false, false) => new(298, 16, 409, 100, 208, 516),
            (true, false) => new(298, 16, 459, 55, 136, 541),
            (false, true) => new(256, 0, 359, 88, 183, 454),
            (true, true) => new(256, 0, 403, 48, 120, 475),
        };
    }

    /// <summary>Fills <paramref name="rgba"/> (width x height x 4 bytes) from <paramref name="yuv"/> (<see cref="VideoStreamInfo.FrameBytes"/>).</summary>
    public static unsafe void ToRgba(byte[] yuv, byte[] rgba, int width, int height, Coefficients k)
    {
        int cw = (width + 1) / 2, ch = (height + 1) / 2;
        int uBase = width * height, vBase = uBase + cw * ch;
        fixed (byte* src = yuv)
        fixed (byte* dst = rgba)
        fixed (uint* clipTable = s_clip)
        {
            uint* clip = clipTable + ClipOffset;
            for (int y = 0; y < height; y++)
            {
                byte* luma = src + y * width;
                byte* uRow = src + uBase + (y >> 1) * cw;
                byte* vRow = src + vBase + (y >> 1) * cw;
                uint* outRow = (uint*)dst + (height - 1 - y) * width;
                int x = Vector256.IsHardwareAccelerated ? Wide(luma, uRow, vRow, outRow, width, k) : 0;
                for (; x < width; x += 2)
                {
                    int u = uRow[x >> 1] - 128, v = vRow[x >> 1] - 128;
                    int dr = k.Rv * v + 128, dg = 128 - k.Gu * u - k.Gv * v, db = k.Bu * u + 128;
                    int l = (luma[x] - k.YOffset) * k.Y;
                    outRow[x] = Pack(clip, l + dr, l + dg, l + db);
                    if (x + 1 < width)
                    {
                        l = (luma[x + 1] - k.YOffset) * k.Y;
                        outRow[x + 1] = Pack(clip, l + dr, l + dg, l + db);
                    }
                }
            }
        }
    }

    // Eight pixels at a time in 32-bit lanes; gives back where the plain loop takes over.
    private static unsafe int Wide(byte* luma, byte* uRow, byte* vRow, uint* outRow, int width, Coefficients k)
    {
        var yOffset = Vector256.Create(k.YOffset);
        var ky = Vector256.Create(k.Y);
        var kRv = Vector256.Create(k.Rv);
        var kGu = Vector256.Create(k.Gu);
        var kGv = Vector256.Create(k.Gv);
        var kBu = Vector256.Create(k.Bu);
        var half = Vector256.Create(128);
        var zero = Vector256<int>.Zero;
        var max = Vector256.Create(255);
        var alpha = Vector256.Create(0xFF000000u);
        var pairs = Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3);
        int x = 0;
        // Reads 8 luma and 4 chroma bytes per step, through 8-byte loads.
        for (; x + 8 <= width; x += 8)
        {
            var l = Widen(*(ulong*)(luma + x));
            var u = Vector256.Shuffle(Widen(*(uint*)(uRow + (x >> 1))), pairs) - half;
            var v = Vector256.Shuffle(Widen(*(uint*)(vRow + (x >> 1))), pairs) - half;
            var scaled = (l - yOffset) * ky + half;
            var r = Vector256.Min(Vector256.Max(Vector256.ShiftRightArithmetic(scaled + kRv * v, 8), zero), max);
            var g = Vector256.Min(Vector256.Max(Vector256.ShiftRightArithmetic(scaled - kGu * u - kGv * v, 8), zero), max);
            var b = Vector256.Min(Vector256.Max(Vector256.ShiftRightArithmetic(scaled + kBu * u, 8), zero), max);
            var packed = r.AsUInt32() | Vector256.ShiftLeft(g.AsUInt32(), 8) | Vector256.ShiftLeft(b.AsUInt32(), 16) | alpha;
            packed.Store(outRow + x);
        }
        return x;
    }

    // Up to eight bytes (the low ones of the value) as 32-bit lanes.
    private static Vector256<int> Widen(ulong bytes)
    {
        var b = Vector128.CreateScalar(bytes).AsByte();
        var shorts = Vector128.WidenLower(b);
        return Vector256.Create(Vector128.WidenLower(shorts), Vector128.WidenUpper(shorts)).AsInt32();
    }

    private static Vector256<int> Widen(uint bytes) => Widen((ulong)bytes);

    // Values reach about -300..560 before clamping; a table clamps without branches.
    private const int ClipOffset = 512;
    private static readonly uint[] s_clip = Enumerable.Range(-ClipOffset, 2048).Select(c => (uint)Math.Clamp(c, 0, 255)).ToArray();

    private static unsafe uint Pack(uint* clip, int r, int g, int b) => clip[r >> 8] | (clip[g >> 8] << 8) | (clip[b >> 8] << 16) | 0xFF000000u;

}
