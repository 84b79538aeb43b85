using System.Text;

namespace Client.UI;

/// <summary>
/// Makes text from outside the game (chat, player names, server texts) safe to put into rich text: no tag of
/// the generator or of <see cref="RichText"/> can form in it, and it still reads and measures the same.
/// </summary>
public static class RichTextUtil
{
    /// <summary>A zero-width space after every "&lt;": the generator gives it no quad and no advance.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            sb.Append(c);
            if (c == '<') sb.Append('\u200B');
        }
        return sb.ToString();
    }
}
