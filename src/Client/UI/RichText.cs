using Client.Scripting;
using Engine;

namespace Client.UI;

/// <summary>
/// Text with inline images and clickable links: image tags become quad placeholders with a child image each,
/// link tags become their content with boxes that a click is tested against.
/// </summary>
public partial class RichText
{
    /// <summary>One image position of the text, kept for reuse by later texts.</summary>
    internal sealed class ImageReplaceInfo
    {
        public string? spritePath;
        public int replaceStartIndex;
    }

    /// <summary>One link of the current text, with one box per line it covers.</summary>
    internal sealed class HrefInfo
    {
        public int startIndex;
        public int length;
        public string name = "";
        public readonly List<Rect> boxes = [];
    }

    /// <summary>Raised with the clicked link's name, or the empty string for a click outside every link.</summary>
    public sealed class HrefClickEvent : OvikEvent<string>
    {
    }
}
