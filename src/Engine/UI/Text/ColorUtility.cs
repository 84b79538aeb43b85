/*
 * Parses HTML-style colour text into a Color and formats a Color back into hex digits. The first
 * character picks the parsing path: without "#" the whole text is looked up as a name, with it the
 * digits are checked and then read according to their count. Both directions go through Color32,
 * so channels are whole bytes. The formatters omit the "#", which a caller must add before parsing
 * their output again.
 */
using System.Globalization;

namespace Engine.UI;

/// <summary>Colours written as HTML does: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or one of a few names.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Keys match in any letter case. Note that "green" is half strength (128) and "lime" is the
    /// full 255.
    /// </summary>
    private static readonly Dictionary<string, Color32> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["green"] = new(0, 128, 0, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["lightblue"] = new(173, 216, 230, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["red"] = new(255, 0, 0, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["white"] = new(255, 255, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
    };

    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        // White is what the caller gets along with false. Text is not trimmed, so " red" fails.
        color = Color.White;
        if (string.IsNullOrEmpty(htmlString)) return false;
        if (htmlString[0] != '#')
        {
            if (!s_names.TryGetValue(htmlString, out var named)) return false;
            color = named;
            return true;
        }
        var hex = htmlString.AsSpan(1);
        // Checking every digit first means the byte parsing below cannot throw. A lone "#" passes
        // this loop and fails on its length of 0.
        foreach (char c in hex)
            if (!char.IsAsciiHexDigit(c)) return false;
        switch (hex.Length)
        {
            case 3 or 4:
                color = new Color32(Nibble(hex[0]), Nibble(hex[1]), Nibble(hex[2]), hex.Length == 4 ? Nibble(hex[3]) : (byte)255);
                return true;
            case 6 or 8:
                color = new Color32(Byte(hex, 0), Byte(hex, 2), Byte(hex, 4), hex.Length == 8 ? Byte(hex, 6) : (byte)255);
                return true;
            default:
                return false;
        }

        // Multiplying by 17 repeats the digit: 8 gives 136, which is 0x88, so "#F80" equals
        // "#FF8800".
        static byte Nibble(char c) => (byte)(byte.Parse(c.ToString(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) * 17);
        static byte Byte(ReadOnlySpan<char> s, int at) => byte.Parse(s.Slice(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
    }

    /// <summary>"RRGGBB" of a colour, upper case, no "#".</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        Color32 c = color;
        // X2 pads to two digits (5 becomes "05"), which keeps the length at six.
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}");
    }

    /// <summary>"RRGGBBAA" of a colour, upper case, no "#".</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}");
    }
}
