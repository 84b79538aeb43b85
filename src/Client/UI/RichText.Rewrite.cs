using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The rewrite of a set string into the display string (for the generator) and the plain string (one character
/// per glyph quad), with the images and links found on the way.
/// </summary>
public partial class RichText
{
    /// <summary>Long enough for any real text; a hostile one that takes longer is shown with its tags neutralised.</summary>
    internal static readonly TimeSpan RegexTimeout = TimeSpan.FromMilliseconds(100);
    /// <summary>An image is at most this many times the text's font size.</summary>
    internal const float MaxImageSizeFactor = 4f;
    /// <summary>What an authored quad tag leaves in the plain string: the generator draws one quad for it.</summary>
    internal const char QuadPlaceholder = '\uFFFC';

    private static readonly Regex s_ColorRegex = Make("<color=(.+?)>(.*?)(</color>)");
    private static readonly Regex s_ItalicsRegex = Make("<i>(.*?)</i>");
    private static readonly Regex s_BoldRegex = Make("<b>(.*?)</b>");
    private static readonly Regex s_SizeRegex = Make("<size=(.+?)>(.*?)</size>");
    private static readonly Regex s_MaterialRegex = Make("<material=(.+?)>(.*?)</material>");
    private static readonly Regex s_QuadRegex = Make("<quad(.*?)>");
    // ASCII digits only: .NET's \d also takes other scripts' digits, which no number parser reads.
    private static readonly Regex s_ImgRegex = Make("<img\u00A0name=(.+?)\u00A0size=([0-9]*\\.?[0-9]+%?)\u00A0/>");
    private static readonly Regex s_HrefRegex = Make("<href=(.*?)>(.*?)(</h>)");
    private static readonly string s_NoBreakingSpace = "\u00A0";
    private static readonly StringBuilder s_TextBuilder = new();
    private static readonly StringBuilder s_TextBuilder_NoRegex = new();

    private static Regex Make(string pattern) => new(pattern, RegexOptions.Singleline | RegexOptions.CultureInvariant, RegexTimeout);

    /// <summary>One image tag of a rewritten text: its sprite path, its size and its placeholder's plain index.</summary>
    internal readonly record struct ImageTag(string Path, float Size, int ReplaceStartIndex);

    /// <summary>
    /// Steps 2 to 5 of setting a text: fills <paramref name="images"/> and <paramref name="hrefs"/> and returns the
    /// display and plain strings. Throws <see cref="RegexMatchTimeoutException"/> for a text the patterns cannot
    /// take in time.
    /// </summary>
    internal static (string Display, string Plain) Rewrite(string value, int fontSize, List<ImageTag> images, List<HrefInfo> hrefs,
        List<int> scratchIndices)
    {
        images.Clear();
        hrefs.Clear();
        string plain = value;
        foreach (var (regex, keep) in new[] { (s_ColorRegex, 2), (s_ItalicsRegex, 1), (s_BoldRegex, 1), (s_SizeRegex, 2), (s_MaterialRegex, 2) })
            plain = StripRepeatedly(plain, regex, keep);
        plain = s_QuadRegex.Replace(plain, QuadPlaceholder.ToString());
        plain = KeepQuadCharacters(plain);

        string display = value.Replace(" ", s_NoBreakingSpace, StringComparison.Ordinal);
        plain = plain.Replace(" ", s_NoBreakingSpace, StringComparison.Ordinal);

        (display, plain) = ReplaceImages(display, plain, fontSize, images);
        return ReplaceLinks(display, plain, images, hrefs, scratchIndices);
    }

    private static string StripRepeatedly(string text, Regex regex, int keep)
    {
        while (true)
        {
            var m = regex.Match(text);
            if (!m.Success) return text;
            text = string.Concat(text.AsSpan(0, m.Index), m.Groups[keep].Value, text.AsSpan(m.Index + m.Length));
        }
    }

    /// <summary>Drops what the generator gives no quad: line feeds, tabs, controls, format characters, marks.</summary>
    private static string KeepQuadCharacters(string text)
    {
        var sb = s_TextBuilder_NoRegex.Clear();
        for (int i = 0; i < text.Length; i++)
            if (text[i] == ' ' || TextGenerator.HasQuad(text, i)) sb.Append(text[i]);
        return sb.Length == text.Length ? text : sb.ToString();
    }

    private static (string, string) ReplaceImages(string display, string plain, int fontSize, List<ImageTag> images)
    {
        var displayMatches = s_ImgRegex.Matches(display);
        var plainMatches = s_ImgRegex.Matches(plain);
        int pairs = Math.Min(displayMatches.Count, plainMatches.Count);
        if (pairs == 0) return (display, plain);
        var sb = s_TextBuilder.Clear();
        var pb = s_TextBuilder_NoRegex.Clear();
        int d = 0, p = 0;
        for (int k = 0; k < pairs; k++)
        {
            var dm = displayMatches[k];
            var pm = plainMatches[k];
            float size = ReadImageSize(dm.Groups[2].Value, fontSize);
            sb.Append(display, d, dm.Index - d);
            sb.Append(string.Format(CultureInfo.InvariantCulture, "<quad size={0} width={1}/>", size, 1));
            pb.Append(plain, p, pm.Index - p);
            images.Add(new ImageTag(dm.Groups[1].Value, size, pb.Length));
            pb.Append('A');
            d = dm.Index + dm.Length;
            p = pm.Index + pm.Length;
        }
        sb.Append(display, d, display.Length - d);
        pb.Append(plain, p, plain.Length - p);
        return (sb.ToString(), pb.ToString());
    }

    /// <summary>
    /// An image's size: a plain decimal, or a percentage of the font size; 0 means the font size. What does not
    /// read falls back to the font size, and no image grows beyond <see cref="MaxImageSizeFactor"/> font sizes.
    /// </summary>
    internal static float ReadImageSize(string text, int fontSize)
    {
        bool percent = text.EndsWith('%');
        var digits = percent ? text.AsSpan(0, text.Length - 1) : text.AsSpan();
        if (!float.TryParse(digits, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float size))
        {
            Log.Warning($"RichText: image size \"{text}\" is no number; the font size is used");
            return fontSize;
        }
        if (percent) size = size / 100f * fontSize;
        if (size == 0) return fontSize;
        return Math.Min(size, MaxImageSizeFactor * Math.Max(1, fontSize));
    }

    private static (string, string) ReplaceLinks(string display, string plain, List<ImageTag> images, List<HrefInfo> hrefs, List<int> scratch)
    {
        var displayMatches = s_HrefRegex.Matches(display);
        var plainMatches = s_HrefRegex.Matches(plain);
        int pairs = Math.Min(displayMatches.Count, plainMatches.Count);
        if (pairs == 0) return (display, plain);
        scratch.Clear();
        foreach (var image in images) scratch.Add(image.ReplaceStartIndex);
        var sb = s_TextBuilder.Clear();
        var pb = s_TextBuilder_NoRegex.Clear();
        int d = 0, p = 0;
        for (int k = 0; k < pairs; k++)
        {
            var dm = displayMatches[k];
            var pm = plainMatches[k];
            sb.Append(display, d, dm.Index - d);
            pb.Append(plain, p, pm.Index - p);
            var content = pm.Groups[2];
            hrefs.Add(new HrefInfo { startIndex = pb.Length, length = content.Length, name = dm.Groups[1].Value });
            sb.Append(dm.Groups[2].Value);
            pb.Append(content.Value);
            d = dm.Index + dm.Length;
            p = pm.Index + pm.Length;
            int opening = content.Index - pm.Index;
            for (int i = 0; i < images.Count; i++)
            {
                int q = images[i].ReplaceStartIndex;
                // An image inside the link loses only the opening tag before it; one after it loses the whole tag.
                if (q >= pm.Index + pm.Length) scratch[i] -= pm.Length - content.Length;
                else if (q > pm.Index) scratch[i] -= opening;
            }
        }
        sb.Append(display, d, display.Length - d);
        pb.Append(plain, p, plain.Length - p);
        for (int i = 0; i < images.Count; i++) images[i] = images[i] with { ReplaceStartIndex = scratch[i] };
        return (sb.ToString(), pb.ToString());
    }
}
