using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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
                int x = Avx2.IsSupported ? Wide(luma, uRow, vRow, outRow, width, k) : 0;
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

    // Sixteen pixels at a time in 16-bit lanes with 6 fractional bits: luma through an unsigned high multiply of
    // Y * 257, chroma (as (C - 128) << 8) through rounding high multiplies, sums saturating and packed to bytes
    // with saturation, which clamps. Gives back where the plain loop takes over.
    private static unsafe int Wide(byte* luma, byte* uRow, byte* vRow, uint* outRow, int width, Coefficients k)
    {
        var ky = Vector256.Create((ushort)((k.Y * 16384 + 128) / 257));
        // The luma offset with the rounding of the final shift folded in.
        var yBias = Vector256.Create((short)(32 - k.YOffset * k.Y / 4));
        var kRv = Vector256.Create((short)(k.Rv * 32));
        var kGu = Vector256.Create((short)(k.Gu * 32));
        var kGv = Vector256.Create((short)(k.Gv * 32));
        var kBu = Vector256.Create((short)(k.Bu * 32));
        var centre = Vector256.Create(unchecked((short)0x8000));
        var alpha = Vector256.Create((short)255);
        int x = 0;
        for (; x + 16 <= width; x += 16)
        {
            var y = Avx2.ConvertToVector256Int16(luma + x);
            var yy = Avx2.AddSaturate(Avx2.MultiplyHigh((Avx2.ShiftLeftLogical(y, 8) | y).AsUInt16(), ky).AsInt16(), yBias);
            var u = Avx2.ShiftLeftLogical(Avx2.ConvertToVector256Int16(Pairs(uRow + (x >> 1))), 8) ^ centre;
            var v = Avx2.ShiftLeftLogical(Avx2.ConvertToVector256Int16(Pairs(vRow + (x >> 1))), 8) ^ centre;
            var r = Avx2.ShiftRightArithmetic(Avx2.AddSaturate(yy, Avx2.MultiplyHighRoundScale(v, kRv)), 6);
            var g = Avx2.ShiftRightArithmetic(Avx2.SubtractSaturate(Avx2.SubtractSaturate(yy, Avx2.MultiplyHighRoundScale(u, kGu)), Avx2.MultiplyHighRoundScale(v, kGv)), 6);
            var b = Avx2.ShiftRightArithmetic(Avx2.AddSaturate(yy, Avx2.MultiplyHighRoundScale(u, kBu)), 6);
            // Per 128-bit half: red and blue bytes, green and alpha bytes; interleaved to RGBA for pixels 0-3 and
            // 8-11 (low) and 4-7 and 12-15 (high), then put back in order.
            var rb = Avx2.PackUnsignedSaturate(r, b);
            var ga = Avx2.PackUnsignedSaturate(g, alpha);
            var rg = Avx2.UnpackLow(rb, ga).AsInt16();
            var ba = Avx2.UnpackHigh(rb, ga).AsInt16();
            var low = Avx2.UnpackLow(rg, ba).AsByte();
            var high = Avx2.UnpackHigh(rg, ba).AsByte();
            Avx.Store((byte*)(outRow + x), Avx2.Permute2x128(low, high, 0x20));
            Avx.Store((byte*)(outRow + x + 8), Avx2.Permute2x128(low, high, 0x31));
        }
        return x;
    }

    // Eight chroma bytes, each twice: one per pixel of its pair.
    private static unsafe Vector128<byte> Pairs(byte* chroma)
    {
        var bytes = Vector128.CreateScalar(*(ulong*)chroma).AsByte();
        return Sse2.UnpackLow(bytes, bytes);
    }

    // Values reach about -300..560 before clamping; a table clamps without branches.
    private const int ClipOffset = 512;
    private static readonly uint[] s_clip = Enumerable.Range(-ClipOffset, 2048).Select(c => (uint)Math.Clamp(c, 0, 255)).ToArray();

    private static unsafe uint Pack(uint* clip, int r, int g, int b) => clip[r >> 8] | (clip[g >> 8] << 8) | (clip[b >> 8] << 16) | 0xFF000000u;

}
