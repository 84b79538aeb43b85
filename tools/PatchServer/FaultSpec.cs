using System.Globalization;

namespace PatchServer;

/// <summary>
/// What a request is to suffer, parsed from a comma-separated list such as
/// "drop:1000", "norange", "wronglength:64", "delay:500", "throttle:65536", "status:404".
/// </summary>
public sealed record FaultSpec
{
    /// <summary>Abort the connection after this many body bytes (-1: never).</summary>
    public long DropAfter { get; init; } = -1;

    /// <summary>Answer 200 with the whole file even when a range was asked for.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Declare the full length but send this many bytes fewer, then abort (0: off).</summary>
    public long ShortBy { get; init; }

    /// <summary>Milliseconds to wait before the response headers.</summary>
    public int DelayMs { get; init; }

    /// <summary>Body bytes per second (0: as fast as possible).</summary>
    public long ThrottleBytesPerSecond { get; init; }

    /// <summary>Answer with this status and no file (0: off).</summary>
    public int Status { get; init; }

    public static readonly FaultSpec None = new();

    public static FaultSpec Parse(string? text)
    {
        var spec = new FaultSpec();
        if (string.IsNullOrWhiteSpace(text)) return spec;
        foreach (string raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = raw.IndexOf(':');
            string name = (colon < 0 ? raw : raw[..colon]).ToLowerInvariant();
            string arg = colon < 0 ? "" : raw[(colon + 1)..];
            spec = name switch
            {
                "drop" => spec with { DropAfter = Number(arg, raw) },
                "norange" => spec with { IgnoreRange = true },
                "wronglength" => spec with { ShortBy = Math.Max(1, Number(arg, raw)) },
                "delay" => spec with { DelayMs = (int)Number(arg, raw) },
                "throttle" => spec with { ThrottleBytesPerSecond = Number(arg, raw) },
                "status" => spec with { Status = (int)Number(arg, raw) },
                _ => throw new FormatException("unknown fault: " + raw),
            };
        }
        return spec;
    }

    private static long Number(string arg, string whole)
    {
        if (!long.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) || n < 0)
            throw new FormatException("fault needs a non-negative number: " + whole);
        return n;
    }
}
