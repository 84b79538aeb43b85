using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.UI;

/// <summary>Prepares glyph quads for the outline shader: each quad grows by the outline width and carries the outline data.</summary>
public static class TextOutlineHelper
{
    /// <summary>Called by the host when the screen width in pixels changes (and once in its first frame); nothing needs doing.</summary>
    public static void OnScreenWidthChange() { }

    /// <summary>
    /// Gives the quad (vertices left-top, right-top, right-bottom, left-bottom) its outline data and pushes its
    /// corners outwards along both diagonals by <paramref name="outlineWidth"/>, its texture area in proportion.
    /// False when a diagonal has no length, in position or in texture coordinates: such a quad cannot be outlined.
    /// </summary>
    public static bool ProcessQuad(UIVertex[] verts, float outlineWidth, Color outlineColor, int fontSize)
    {
        if (outlineWidth <= 0) return true;
        float minX = MathF.Min(verts[0].uv0.X, verts[2].uv0.X), maxX = MathF.Max(verts[0].uv0.X, verts[2].uv0.X);
        float minY = MathF.Min(verts[0].uv0.Y, verts[2].uv0.Y), maxY = MathF.Max(verts[0].uv0.Y, verts[2].uv0.Y);
        var rect = new Vector4(minX, minY, maxX, maxY);
        Vector4 colour = outlineColor;
        for (int k = 0; k < 4; k++)
        {
            verts[k].uv0.Z = outlineWidth / fontSize;
            verts[k].uv1 = rect;
            verts[k].uv2 = colour;
        }
        return Enlarge(verts, 0, 2, outlineWidth) && Enlarge(verts, 1, 3, outlineWidth);
    }

    private static bool Enlarge(UIVertex[] verts, int i, int j, float width)
    {
        var d = new Vector2(verts[i].position.X - verts[j].position.X, verts[i].position.Y - verts[j].position.Y);
        float l = d.Length();
        if (l == 0) return false;
        var e = new Vector2(verts[i].uv0.X - verts[j].uv0.X, verts[i].uv0.Y - verts[j].uv0.Y);
        if (e.Length() == 0) return false;
        var move = d * (width / l);
        var uvMove = e * (width / l);
        verts[i].position += new Vector3(move, 0);
        verts[j].position -= new Vector3(move, 0);
        verts[i].uv0 += new Vector4(uvMove, 0, 0);
        verts[j].uv0 -= new Vector4(uvMove, 0, 0);
        return true;
    }
}
