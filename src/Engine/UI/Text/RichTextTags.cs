using System.Text;
using System.Text.RegularExpressions;

namespace Engine.UI;

internal enum TagKind : byte
{
    Color,
    Italic,
    Bold,
    Size,
    Material,
    Quad,
}

/// <summary>One tag the generator takes out of a text: an opening, a closing, or a quad.</summary>
internal readonly record struct TagSpan(TagKind Kind, bool Closing, string Value, int First);

/// <summary>
/// Finds the tags of a rich text the way the text components strip them: six patterns, in order, each applied
/// again and again to the first match in what the passes before it left (see docs/text.md). The result marks
/// every code unit that belongs to a tag. Patterns run with a time-out, so that a hostile string cannot hold
/// the frame; a pass that times out leaves the rest of the text as written.
/// </summary>
internal sealed class RichTextTags
{
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    private static readonly (Regex Pattern, TagKind Kind, int Content)[] s_passes =
    [
        (Make("<color=(.+?)>(.*?)(</color>)"), TagKind.Color, 2),
        (Make("<i>(.*?)</i>"), TagKind.Italic, 1),
        (Make("<b>(.*?)</b>"), TagKind.Bold, 1),
        (Make("<size=(.+?)>(.*?)</size>"), TagKind.Size, 2),
        (Make("<material=(.+?)>(.*?)</material>"), TagKind.Material, 2),
        (Make("<quad(.*?)>"), TagKind.Quad, 0),
    ];

    private readonly StringBuilder _work = new();
    private readonly List<int> _map = [];
    private int[] _tagAt = [];

    /// <summary>The tags found by the last <see cref="Resolve"/>, with the first code unit of each.</summary>
    public List<TagSpan> Spans { get; } = [];

    /// <summary>For each code unit of the last text: the index of its tag in <see cref="Spans"/>, or -1.</summary>
    public ReadOnlySpan<int> TagAt => _tagAt;

    internal static Regex Make(string pattern) => new(pattern, RegexOptions.Singleline | RegexOptions.CultureInvariant, MatchTimeout);

    public void Resolve(string text)
    {
        Spans.Clear();
        if (_tagAt.Length < text.Length) _tagAt = new int[Math.Max(text.Length, _tagAt.Length * 2)];
        _tagAt.AsSpan(0, text.Length).Fill(-1);
        if (text.IndexOf('<') < 0) return;
        _work.Clear().Append(text);
        _map.Clear();
        for (int i = 0; i < text.Length; i++) _map.Add(i);
        try
        {
            foreach (var (pattern, kind, content) in s_passes)
            {
                while (true)
                {
                    var m = pattern.Match(_work.ToString());
                    if (!m.Success) break;
                    if (kind == TagKind.Quad)
                    {
                        Take(m.Index, m.Length, kind, false, m.Groups[1].Value);
                        continue;
                    }
                    var c = m.Groups[content];
                    string value = content == 2 ? m.Groups[1].Value : "";
                    int closeStart = c.Index + c.Length;
                    // The closing tag goes first, so the opening tag's positions still hold.
                    Take(closeStart, m.Index + m.Length - closeStart, kind, true, "");
                    Take(m.Index, c.Index - m.Index, kind, false, value);
                }
            }
        }
        catch (RegexMatchTimeoutException)
        {
            Log.Warning($"TextGenerator: rich-text tags of a {text.Length}-character text took too long; the rest is drawn as written");
        }
    }

    private void Take(int at, int length, TagKind kind, bool closing, string value)
    {
        int first = int.MaxValue;
        for (int i = at; i < at + length; i++) first = Math.Min(first, _map[i]);
        int id = Spans.Count;
        Spans.Add(new TagSpan(kind, closing, value, first));
        for (int i = at; i < at + length; i++) _tagAt[_map[i]] = id;
        _work.Remove(at, length);
        _map.RemoveRange(at, length);
    }
}
