/*
 * Checks how ABListHelper turns a bundle list text into lookup tables, what it throws on malformed
 * text, and how lookups answer afterwards. The tables and the log are static state, so the
 * constructor and Dispose clear both around a test. Resource lines refer by number to the bundle
 * lines in Head, and Parse has to run before the lookups that read its tables.
 */
using Engine;

namespace Client.Tests.Bundles;

public class ABListHelperTests : IDisposable
{
    private readonly List<string> _log = new();

    public ABListHelperTests()
    {
        // Log lines reach subscribers only on the main thread; the test runner may change threads between tests.
        MainThread.Claim();
        Log.ConsoleEnabled = false;
        // Subscribers are dropped before the handler below is added; the other order would remove
        // the one that fills _log.
        Log.ClearSubscribers();
        Log.MessageReceived += (m, _, _) => _log.Add(m);
        ABListHelper.Clear();
    }

    public void Dispose()
    {
        ABListHelper.Clear();
        Log.ClearSubscribers();
        Log.ConsoleEnabled = true;
    }

    /// <summary>
    /// Bundle lines count from zero after the version line: 0 is man, 1 is shaders, 2 is x.ab, so
    /// "a.txt,2" puts a.txt in x.ab.
    /// </summary>
    private const string Head = "v 1.2\nman\nshaders\nx.ab\n###ablist end###\n";

    /// <summary>
    /// Paths and indexes pair up by position. The rows cover a last line without a line feed, a
    /// space before the number, extra fields that are ignored, no resources, and a negative index,
    /// which parsing accepts.
    /// </summary>
    public static TheoryData<string, string[], int[]> Valid => new()
    {
        { Head + "a.txt,2\nb.txt,0\n", ["a.txt", "b.txt"], [2, 0] },
        { Head + "a.txt,2\nb.txt, 1", ["a.txt", "b.txt"], [2, 1] },
        { Head + "a.txt,2,ignored,too", ["a.txt"], [2] },
        { Head, [], [] },
        { Head + "a.txt,-1\n", ["a.txt"], [-1] },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void A_list_gives_bundles_by_line_and_resources_by_id(string text, string[] paths, int[] indexes)
    {
        Assert.True(ABListHelper.Parse(text, out var manifest, out var shaders));
        Assert.Equal(("man", "shaders"), (manifest, shaders));
        Assert.Equal(["man", "shaders", "x.ab"], ABListHelper.ABIndex2Path);
        Assert.Equal(paths, ABListHelper.ResId2ResPath);
        Assert.Equal(indexes, paths.Select(p => ABListHelper.resPath2AbIndex[p]));
        Assert.Equal(["verison=v 1.2"], _log);
    }

    public static TheoryData<string, Type> Invalid => new()
    {
        { "no line feed at all", typeof(ArgumentOutOfRangeException) },
        { "v\nman\nshaders\n", typeof(ArgumentOutOfRangeException) },
        { "v\nman\nshaders\n###ablist end###", typeof(ArgumentOutOfRangeException) },
        { "v\r\nman\r\nshaders\r\n###ablist end###\r\n", typeof(ArgumentOutOfRangeException) },
        { "v\nman\n###ablist end###\n", typeof(ArgumentOutOfRangeException) },
        { Head + "nocomma\n", typeof(IndexOutOfRangeException) },
        { Head + "a.txt,two\n", typeof(FormatException) },
        { Head + "a.txt,1\n\nb.txt,1\nc.txt,1\n", typeof(FormatException) },
        { Head + "a.txt,1\na.txt,2\n", typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void A_list_that_breaks_the_grammar_raises_the_failure_of_the_step_that_meets_it(string text, Type failure)
    {
        var ex = Record.Exception(() => ABListHelper.Parse(text, out _, out _));
        // Derived types pass too; when nothing is thrown, ex is null and the assertion fails.
        Assert.IsAssignableFrom(failure, ex);
    }

    [Fact]
    public void Parsing_again_starts_from_scratch_and_lookups_follow_the_new_list()
    {
        ABListHelper.Parse(Head + "a.txt,2\nb.txt,1\n", out _, out _);
        ABListHelper.Parse(Head + "b.txt,2\n", out _, out _);
        Assert.Equal(["b.txt"], ABListHelper.ResId2ResPath);
        Assert.True(ABListHelper.TryGetABPath(0, out var byId));
        Assert.Equal("x.ab", byId);
        Assert.False(ABListHelper.TryGetABPath("a.txt", out var none));
        Assert.Null(none);
        Assert.Throws<ArgumentOutOfRangeException>(() => ABListHelper.GetResPathOfId(1));
    }

    [Fact]
    public void A_listed_resource_of_a_bundle_line_beyond_the_table_fails_on_lookup()
    {
        ABListHelper.Parse(Head + "far.txt,9\n", out _, out _);
        Assert.Throws<ArgumentOutOfRangeException>(() => ABListHelper.TryGetABPath("far.txt", out _));
    }

    [Fact]
    public void A_virtual_bundle_is_appended_for_an_unmapped_path_only()
    {
        ABListHelper.Parse(Head + "a.txt,2\n", out _, out _);
        ABListHelper.RegisterVirtualAB("a.txt", "other.ab");
        ABListHelper.RegisterVirtualAB("v.txt", "virtual.ab");
        Assert.Equal(["man", "shaders", "x.ab", "virtual.ab"], ABListHelper.ABIndex2Path);
        Assert.True(ABListHelper.TryGetABPath("v.txt", out var path));
        Assert.Equal("virtual.ab", path);
        // A virtual path gets no resource id.
        Assert.Equal(["a.txt"], ABListHelper.ResId2ResPath);
    }
}
