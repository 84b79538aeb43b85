namespace Engine.Scripting;

/// <summary>Where a value read from Lua goes, so that a conversion error can say which argument was wrong.</summary>
internal sealed class ArgSite
{
    public enum Kind { Argument, Self, Value }

    public ArgSite(string function, int position, Kind kind = Kind.Argument)
    {
        Function = function;
        Position = position;
        SiteKind = kind;
    }

    public string Function { get; }
    public int Position { get; }
    public Kind SiteKind { get; }

    public Exception Error(string detail) => SiteKind switch
    {
        Kind.Self => new ScriptArgumentException($"calling '{Function}' on bad self ({detail})"),
        Kind.Value => new ScriptArgumentException($"bad value for '{Function}' ({detail})"),
        _ => new ScriptArgumentException($"bad argument #{Position} to '{Function}' ({detail})"),
    };

    /// <summary>The error for a conversion with no site (a value the host asked for): a cast failure.</summary>
    public static Exception Fail(ArgSite? site, string detail) =>
        site is null ? new InvalidCastException(detail) : site.Error(detail);
}
