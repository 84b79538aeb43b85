using System.Text.RegularExpressions;

namespace MivFramework;

/// <summary>The two ways names are compared: device and chip names, and graphics-processor names.</summary>
internal static partial class DeviceNames
{
    /// <summary>Lower case, trimmed, without spaces.</summary>
    public static string NormalizeName(string? name) =>
        string.IsNullOrEmpty(name) ? "" : name.ToLowerInvariant().Trim().Replace(" ", "", StringComparison.Ordinal);

    /// <summary>Trimmed, trade-mark signs dropped, lower case, without white space, parentheses, ®, ™ or @.</summary>
    public static string NormalizeGPUName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        string s = name.Trim();
        foreach (var mark in new[] { "(TM)", "(tm)", "(R)", "(r)" }) s = s.Replace(mark, "", StringComparison.Ordinal);
        return Strip().Replace(s.ToLowerInvariant(), "");
    }

    /// <summary>One normalised text contains the other, both non-empty.</summary>
    public static bool EitherContains(string a, string b) =>
        a.Length > 0 && b.Length > 0 && (a.Contains(b, StringComparison.Ordinal) || b.Contains(a, StringComparison.Ordinal));

    [GeneratedRegex(@"[\s()®™@]", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 1000)]
    private static partial Regex Strip();
}
