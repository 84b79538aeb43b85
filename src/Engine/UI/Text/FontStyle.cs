namespace Engine.UI;

/// <summary>The style a text is drawn in; rich-text tags add to it per character.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
