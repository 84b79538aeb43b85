using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The frame's bone palette: one GPU buffer (the global "engine_BonePalette") that the instanced skinned draws of a frame
/// write their bone matrices into one after the other, so a draw never overwrites what an earlier draw of the frame
/// reads. Each frame starts at the front again; a frame that needs more moves to a buffer twice the size.
/// </summary>
internal sealed class BonePalette
{
    private const int FirstSize = 1024;
    private ComputeBuffer? _buffer;
    private int _used;
    private int _frame = -1;

    /// <summary>Writes the first <paramref name="count"/> matrices and gives the index of the first of them in the palette.</summary>
    public int Write(Matrix4x4[] matrices, int count)
    {
        int frame = RenderContextCore.Frame;
        if (frame != _frame)
        {
            _frame = frame;
            _used = 0;
        }
        if (_buffer == null || !_buffer.IsValid() || _used + count > _buffer.Count)
        {
            int size = Math.Max(FirstSize, _buffer?.Count ?? 0);
            while (size < _used + count) size *= 2;
            _buffer?.Release();
            _buffer = new ComputeBuffer(size, 64) { Name = "bone palette" };
        }
        int at = _used;
        _buffer.SetData(matrices, 0, at, count);
        _used += count;
        Shader.SetGlobalBuffer(BuiltinShaderValues.BonePaletteId, _buffer);
        return at;
    }
}
