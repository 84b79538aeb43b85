using System.Numerics;

namespace Engine.UI;

/// <summary>One code unit of a generated text: the pen position before it (x, and the top of its line) and its advance, in pixels.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}
