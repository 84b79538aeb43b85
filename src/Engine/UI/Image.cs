using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws a sprite over its rectangle: stretched (simple), nine-sliced with unscaled borders (sliced), repeated
/// (tiled) or partly, as a progress bar or a clock hand sweeps (filled). Without a sprite it draws a rectangle
/// of its colour.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    /// <summary>Where a fill starts: left 0 and right 1 (horizontal), bottom 0 and top 1 (vertical); corners and edges for radial fills.</summary>
    public enum Origin
    {
        First = 0,
        Second = 1,
        Third = 2,
        Fourth = 3,
    }

    // Tiles beyond this many draw as one stretched quad, so a tiny tile in a huge rectangle cannot exhaust memory.
    private const int MaxTiles = 16384;

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private Type _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => IsAlive(_sprite) ? _sprite : null;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite
    {
        get => IsAlive(_overrideSprite) ? _overrideSprite : Sprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    public Type ImageType
    {
        get => _type;
        set { if (_type != value) { _type = value; SetVerticesDirty(); } }
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } }
    }

    public bool FillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } }
    }

    public FillMethod Method
    {
        get => _fillMethod;
        set { if (_fillMethod != value) { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } }
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            float v = Mathf.Clamp01(value);
            if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); }
        }
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>See <see cref="Origin"/>: 0 to 1 for linear fills, 0 to 3 for radial ones.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            int max = _fillMethod is FillMethod.Horizontal or FillMethod.Vertical ? 1 : 3;
            if (value < 0 || value > max) throw new ArgumentOutOfRangeException(nameof(value), value, $"fill origin of {_fillMethod} is 0 to {max}");
            if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); }
        }
    }

    /// <summary>Sprite pixels per canvas unit for sliced borders and tiles.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set { _pixelsPerUnitMultiplier = Math.Max(0.01f, value); SetVerticesDirty(); }
    }

    /// <summary>Kept for content that names it; sprites here are rectangles, so it changes nothing.</summary>
    public bool UseSpriteMesh { get; set; }

    public bool HasBorder => OverrideSprite is { } s && s.Border != Vector4.Zero;

    public override Texture MainTexture => OverrideSprite?.Texture is { } t && IsAlive(t) ? t : Texture2D.WhiteTexture;

    /// <summary>Sizes the rectangle to the sprite's size in canvas units.</summary>
    public override void SetNativeSize()
    {
        var s = OverrideSprite;
        if (s == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = s.Rect.Size / _pixelsPerUnitMultiplier;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var sprite = OverrideSprite;
        if (sprite == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (_type)
        {
            case Type.Sliced when HasBorder: Sliced(vh, sprite); break;
            case Type.Tiled: Tiled(vh, sprite); break;
            case Type.Filled: Filled(vh, sprite); break;
            default: Simple(vh, DrawingRect(sprite), sprite.OuterUV); break;
        }
    }

    /// <summary>The rectangle drawn: the whole rectangle, or with preserve-aspect the sprite's shape centred in it.</summary>
    private Rect DrawingRect(Sprite sprite)
    {
        var r = GetPixelAdjustedRect();
        if (!_preserveAspect || _type is Type.Sliced or Type.Tiled) return r;
        var size = sprite.Rect.Size;
        if (size.X <= 0f || size.Y <= 0f || r.width <= 0f || r.height <= 0f) return r;
        float spriteAspect = size.X / size.Y, rectAspect = r.width / r.height;
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
        }
        float w = r.height * spriteAspect;
        return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
    }

    private void Simple(VertexHelper vh, Rect r, Vector4 uv) =>
        AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));

    private void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        Color32 c = Color;
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0f), c, new Vector4(uvMin.X, uvMin.Y, 0f, 0f));
        vh.AddVert(new Vector3(min.X, max.Y, 0f), c, new Vector4(uvMin.X, uvMax.Y, 0f, 0f));
        vh.AddVert(new Vector3(max.X, max.Y, 0f), c, new Vector4(uvMax.X, uvMax.Y, 0f, 0f));
        vh.AddVert(new Vector3(max.X, min.Y, 0f), c, new Vector4(uvMax.X, uvMin.Y, 0f, 0f));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    private void Sliced(VertexHelper vh, Sprite sprite)
    {
        var r = GetPixelAdjustedRect();
        var outer = sprite.OuterUV;
        var border = sprite.Border;
        var tex = new Vector2(sprite.Texture.Width, sprite.Texture.Height);
        var inner = new Vector4(outer.X + border.X / tex.X, outer.Y + border.Y / tex.Y, outer.Z - border.Z / tex.X, outer.W - border.W / tex.Y);
        var b = border / _pixelsPerUnitMultiplier;
        // Borders wider than the rectangle shrink in proportion rather than overlap.
        float sx = b.X + b.Z > r.width && b.X + b.Z > 0f ? r.width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.height && b.Y + b.W > 0f ? r.height / (b.Y + b.W) : 1f;
        float[] xs = [r.xMin, r.xMin + b.X * sx, r.xMax - b.Z * sx, r.xMax];
        float[] ys = [r.yMin, r.yMin + b.Y * sy, r.yMax - b.W * sy, r.yMax];
        float[] us = [outer.X, inner.X, inner.Z, outer.Z];
        float[] vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    private void Tiled(VertexHelper vh, Sprite sprite)
    {
        var r = GetPixelAdjustedRect();
        var uv = sprite.OuterUV;
        var tile = sprite.Rect.Size / _pixelsPerUnitMultiplier;
        if (tile.X <= 0f || tile.Y <= 0f || r.width <= 0f || r.height <= 0f) return;
        long nx = (long)MathF.Ceiling(r.width / tile.X), ny = (long)MathF.Ceiling(r.height / tile.Y);
        // Each count on its own first: a rectangle of 1e20 units makes counts whose product wraps round to a small one.
        if (nx > MaxTiles || ny > MaxTiles || nx * ny > MaxTiles)
        {
            Simple(vh, r, uv);
            return;
        }
        for (long i = 0; i < nx; i++)
        {
            float x0 = r.xMin + i * tile.X, x1 = MathF.Min(x0 + tile.X, r.xMax);
            float u1 = uv.X + (uv.Z - uv.X) * ((x1 - x0) / tile.X);
            for (long j = 0; j < ny; j++)
            {
                float y0 = r.yMin + j * tile.Y, y1 = MathF.Min(y0 + tile.Y, r.yMax);
                float v1 = uv.Y + (uv.W - uv.Y) * ((y1 - y0) / tile.Y);
                AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(uv.X, uv.Y), new Vector2(u1, v1));
            }
        }
    }

    private void Filled(VertexHelper vh, Sprite sprite)
    {
        if (_fillAmount <= 0f) return;
        var r = DrawingRect(sprite);
        var uv = sprite.OuterUV;
        if (_fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * _fillAmount;
            float du = (uv.Z - uv.X) * _fillAmount;
            if (_fillOrigin == 0) AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMin + w, r.yMax), new Vector2(uv.X, uv.Y), new Vector2(uv.X + du, uv.W));
            else AddQuad(vh, new Vector2(r.xMax - w, r.yMin), new Vector2(r.xMax, r.yMax), new Vector2(uv.Z - du, uv.Y), new Vector2(uv.Z, uv.W));
            return;
        }
        if (_fillMethod == FillMethod.Vertical)
        {
            float h = r.height * _fillAmount;
            float dv = (uv.W - uv.Y) * _fillAmount;
            if (_fillOrigin == 0) AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMin + h), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y + dv));
            else AddQuad(vh, new Vector2(r.xMin, r.yMax - h), new Vector2(r.xMax, r.yMax), new Vector2(uv.X, uv.W - dv), new Vector2(uv.Z, uv.W));
            return;
        }
        RadialFan(vh, r, uv);
    }

    /// <summary>A radial fill: a fan from the centre (a corner, an edge's middle or the middle) over the swept part of the rectangle.</summary>
    private void RadialFan(VertexHelper vh, Rect r, Vector4 uv)
    {
        float half = MathF.PI * 0.5f;
        Vector2 center;
        float total, inward;
        int o = _fillOrigin;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                // Origins: bottom left, top left, top right, bottom right.
                center = o switch { 0 => new(r.xMin, r.yMin), 1 => new(r.xMin, r.yMax), 2 => new(r.xMax, r.yMax), _ => new(r.xMax, r.yMin) };
                inward = o switch { 0 => half * 0.5f, 1 => -half * 0.5f, 2 => -half * 1.5f, _ => half * 1.5f };
                total = half;
                break;
            case FillMethod.Radial180:
                // Origins: bottom, left, top, right edge.
                center = o switch { 0 => new(r.Center.X, r.yMin), 1 => new(r.xMin, r.Center.Y), 2 => new(r.Center.X, r.yMax), _ => new(r.xMax, r.Center.Y) };
                inward = o switch { 0 => half, 1 => 0f, 2 => -half, _ => MathF.PI };
                total = MathF.PI;
                break;
            default:
                // Origins: bottom, right, top, left: the direction the fill starts from the middle.
                center = r.Center;
                inward = o switch { 0 => -half, 1 => 0f, 2 => half, _ => MathF.PI };
                total = 2f * MathF.PI;
                break;
        }
        float dir = _fillClockwise ? -1f : 1f;
        float start = _fillMethod == FillMethod.Radial360 ? inward : inward - dir * total * 0.5f;
        float sweep = total * _fillAmount;

        // The start, the corners swept over (at most four) and the end, on the stack: a ring filled over time is
        // rebuilt every frame.
        Span<float> sweeps = stackalloc float[6];
        Span<Vector2> points = stackalloc Vector2[6];
        int count = 0;
        sweeps[count] = 0f;
        points[count++] = Edge(r, center, start);
        Span<Vector2> corners = [new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin)];
        foreach (var c in corners)
        {
            var d = c - center;
            if (d.LengthSquared() < 1e-8f) continue;
            float s = dir * (MathF.Atan2(d.Y, d.X) - start);
            s %= 2f * MathF.PI;
            if (s < 0f) s += 2f * MathF.PI;
            if (s <= 1e-5f || s >= sweep - 1e-5f) continue;
            // Kept in order of sweep as they come (insertion): the start stays first.
            int at = count++;
            while (at > 1 && sweeps[at - 1] > s)
            {
                sweeps[at] = sweeps[at - 1];
                points[at] = points[at - 1];
                at--;
            }
            sweeps[at] = s;
            points[at] = c;
        }
        sweeps[count] = sweep;
        points[count++] = Edge(r, center, start + dir * sweep);

        Color32 col = Color;
        int baseIndex = vh.CurrentVertCount;
        vh.AddVert(new Vector3(center, 0f), col, UVAt(r, uv, center));
        for (int i = 0; i < count; i++) vh.AddVert(new Vector3(points[i], 0f), col, UVAt(r, uv, points[i]));
        for (int i = 0; i + 1 < count; i++) vh.AddTriangle(baseIndex, baseIndex + 1 + i, baseIndex + 2 + i);
    }

    private static Vector4 UVAt(Rect r, Vector4 uv, Vector2 p)
    {
        float tx = r.width > 0f ? (p.X - r.xMin) / r.width : 0f, ty = r.height > 0f ? (p.Y - r.yMin) / r.height : 0f;
        return new Vector4(uv.X + (uv.Z - uv.X) * tx, uv.Y + (uv.W - uv.Y) * ty, 0f, 0f);
    }

    /// <summary>Where a ray from <paramref name="c"/> (inside the rectangle or on its edge) at angle <paramref name="a"/> leaves it.</summary>
    private static Vector2 Edge(Rect r, Vector2 c, float a)
    {
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.xMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.xMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.yMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.yMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0f) t = 0f;
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, r.xMin, r.xMax), Math.Clamp(p.Y, r.yMin, r.yMax));
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0f;
    public virtual float MinHeight => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    public virtual float PreferredWidth
    {
        get
        {
            var s = OverrideSprite;
            if (s == null) return 0f;
            return _type is Type.Sliced or Type.Tiled ? (s.Border.X + s.Border.Z) / _pixelsPerUnitMultiplier : s.Rect.width / _pixelsPerUnitMultiplier;
        }
    }

    public virtual float PreferredHeight
    {
        get
        {
            var s = OverrideSprite;
            if (s == null) return 0f;
            return _type is Type.Sliced or Type.Tiled ? (s.Border.Y + s.Border.W) / _pixelsPerUnitMultiplier : s.Rect.height / _pixelsPerUnitMultiplier;
        }
    }
}
