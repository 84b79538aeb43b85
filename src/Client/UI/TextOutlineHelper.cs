namespace Client.UI;

/// <summary>Outline text support.</summary>
public static class TextOutlineHelper
{
    /// <summary>Called by the host when the screen width in pixels changes (and once in its first frame); nothing needs doing yet.</summary>
    public static void OnScreenWidthChange() { }
}
