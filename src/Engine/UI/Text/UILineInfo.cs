namespace Engine.UI;

/// <summary>One generated line: the index of its first character (tags count), its height and top, in pixels.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;
    public float leading;
}
