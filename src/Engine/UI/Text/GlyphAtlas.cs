namespace Engine.UI;

/// <summary>
/// The pixels of a font's atlas (one byte of coverage each, bottom row first) and a shelf packer over them.
/// A 16×16 transparent block at the origin backs glyphs without ink and quads whose texture coordinates are zero.
/// </summary>
internal sealed class GlyphAtlas
{
    /// <summary>Free pixels around every glyph, so that filtering and the smaller mip levels do not reach a neighbour.</summary>
    public const int Padding = 2;
    public const int BlankBlock = 16;

    private readonly List<Shelf> _shelves = [];
    private int _nextShelfY;

    public GlyphAtlas(int size)
    {
        Reset(size);
    }

    public int Size { get; private set; }

    public byte[] Pixels { get; private set; } = [];

    public void Reset(int size)
    {
        Size = size;
        Pixels = new byte[size * size];
        _shelves.Clear();
        _nextShelfY = 0;
        TryPack(BlankBlock - Padding, BlankBlock - Padding, out _, out _);
    }

    /// <summary>Finds room for a block of <paramref name="width"/> × <paramref name="height"/> pixels (padding added here).</summary>
    public bool TryPack(int width, int height, out int x, out int y)
    {
        int w = width + Padding, h = height + Padding;
        foreach (var shelf in _shelves)
        {
            // A shelf takes blocks up to its own height that do not waste more than a third of it.
            if (h > shelf.Height || h < shelf.Height * 2 / 3 || shelf.X + w > Size) continue;
            x = shelf.X;
            y = shelf.Y;
            shelf.X += w;
            return true;
        }
        if (_nextShelfY + h > Size || w > Size)
        {
            x = y = 0;
            return false;
        }
        var added = new Shelf { Y = _nextShelfY, Height = h, X = w };
        _shelves.Add(added);
        _nextShelfY += h;
        x = 0;
        y = added.Y;
        return true;
    }

    /// <summary>Copies a top-row-first coverage bitmap so that its bottom row lands on row <paramref name="y"/>.</summary>
    public void Blit(ReadOnlySpan<byte> topFirst, int width, int height, int x, int y)
    {
        for (int row = 0; row < height; row++)
            topFirst.Slice((height - 1 - row) * width, width).CopyTo(Pixels.AsSpan((y + row) * Size + x, width));
    }

    private sealed class Shelf
    {
        public int Y, Height, X;
    }
}
