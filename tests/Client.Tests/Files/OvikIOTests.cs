/*
 * Tests OvikIO's file, folder, merge, storage, clipboard, timed read and unzip calls against real
 * files in temporary folders. Calls that change files answer null on success and a text on
 * failure, while timed reads and unzips report through callbacks as frames run. Tree and Zip build
 * the inputs, P names a path inside the persistent folder, and RunUnzip starts an unzip, runs
 * frames and returns its reports as strings. Many tests place a file beyond the permitted folder
 * and check both the refusal text and that the file is unchanged. The static RoutineHost and Fetch
 * hooks are shared state that a test may replace.
 */
using System.IO.Compression;
using System.Text;
using Client.Tests.Host;
using Engine;

namespace Client.Tests.Files;

public class OvikIOTests : HostTestBase
{
    /// <summary>
    /// An empty component for unzips to run on; destroying its scene object is how a test cuts one
    /// short.
    /// </summary>
    private sealed class RoutineHost : Behaviour { }

    private readonly RoutineHost _host;

    public OvikIOTests()
    {
        _host = new SceneObject("io host").AddComponent<RoutineHost>();
        OvikIO_Base.RoutineHost = () => _host;
    }

    public override void Dispose()
    {
        // The lookup runs at the time of use, so it gives whichever game instance is current then,
        // not the one present at this moment.
        OvikIO_Base.RoutineHost = () => OvikGameMain.s_instance;
        OvikIO_Base.Fetch = DefaultFetch;
        base.Dispose();
    }

    private static readonly Func<Uri, int, Task<byte[]>> DefaultFetch = OvikIO_Base.Fetch;

    /// <summary>
    /// Expects a relative name: Path.Combine returns a rooted second part as it is, without the
    /// persistent folder.
    /// </summary>
    private string P(string relative) => Path.Combine(Persistent, relative);

    /// <summary>
    /// The separator goes as well as the folder, so "/a/b" gives "a/b", and the folder itself gives
    /// an empty text with or without its final slash.
    /// </summary>
    [Theory]
    [InlineData("/a/b", "a/b")]
    [InlineData("", "")]
    [InlineData("/", "")]
    public void PathFull2Rela_strips_the_persistent_folder(string suffix, string expected)
    {
        Assert.Equal(expected, OvikIO.PathFull2Rela(Persistent + suffix));
    }

    /// <summary>
    /// These suffixes make siblings whose names merely begin like the persistent folder's. A bare
    /// prefix test would take them for paths inside it.
    /// </summary>
    [Theory]
    [InlineData("2/x")]
    [InlineData("_old/x")]
    public void PathFull2Rela_leaves_sibling_folders_that_share_the_prefix_unchanged(string suffix)
    {
        Assert.Equal(Persistent + suffix, OvikIO.PathFull2Rela(Persistent + suffix));
        Assert.Equal("/elsewhere/x", OvikIO.PathFull2Rela("/elsewhere/x"));
    }

    /// <summary>
    /// Cutting the folder's length and one more character from the sibling's path would leave
    /// "old/x". A file of that name is therefore placed inside, to show that the wrong one is not
    /// deleted.
    /// </summary>
    [Fact]
    public void FileDeleteF_of_a_sibling_folder_file_deletes_nothing_inside_and_is_refused()
    {
        Directory.CreateDirectory(P("old"));
        File.WriteAllText(P("old/x"), "keep");
        Directory.CreateDirectory(Persistent + "_old");
        File.WriteAllText(Persistent + "_old/x", "outside");
        string? message = OvikIO.FileDeleteF(Persistent + "_old/x");
        Assert.NotNull(message);
        Assert.True(File.Exists(P("old/x")));
        Assert.True(File.Exists(Persistent + "_old/x"));
        Assert.Null(OvikIO.FileDeleteF(P("old/x")));
        Assert.False(File.Exists(P("old/x")));
    }

    [Fact]
    public void Whole_file_reads_and_writes_round_trip()
    {
        Assert.Null(OvikIO.WriteTextToFile("t.txt", "héllo"));
        // Comparing bytes also shows that the text is written as UTF-8 with no byte order mark in
        // front.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), File.ReadAllBytes(P("t.txt")));
        Assert.Equal("héllo", OvikIO.ReadTextFromFile("t.txt"));
        Assert.Null(OvikIO.WriteBytesToFile("b.bin", new byte[] { 0, 255, 7 }));
        Assert.Equal(new byte[] { 0, 255, 7 }, OvikIO.ReadBytesFromFile("b.bin"));
        // FF FE marks UTF-16 with the low byte first, so each letter is followed by a zero byte.
        // The reader has to follow the mark and not assume UTF-8.
        File.WriteAllBytes(P("bom.txt"), new byte[] { 0xFF, 0xFE, (byte)'h', 0, (byte)'i', 0 });
        Assert.Equal("hi", OvikIO.ReadTextFromFile("bom.txt"));
    }

    [Fact]
    public void Read_failures_answer_null_and_write_failures_their_message()
    {
        Assert.Null(OvikIO.ReadTextFromFile("missing.txt"));
        // This looks through the whole log, so it must come before the byte read: a missing text
        // file is passed over quietly, a missing byte file logs an error.
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
        Assert.Null(OvikIO.ReadBytesFromFile("missing.bin"));
        Assert.Contains(Logged, l => l.Type == LogType.Error);
        Assert.NotNull(OvikIO.WriteTextToFile("no/such/folder/t.txt", "x"));
    }

    [Theory]
    [InlineData("bytes")]
    [InlineData("text")]
    public void A_write_that_fails_half_way_leaves_the_old_file_whole(string kind)
    {
        File.WriteAllText(P("save.txt"), "the old save");
        string? failure;
        // The process may write no file past 64 KiB meanwhile: the write fails after its first 64 KiB, as on a full disk.
        using (FileSizeLimit.Of(64 * 1024))
        {
            failure = kind == "bytes"
                ? OvikIO.WriteBytesToFile("save.txt", new byte[256 * 1024])
                : OvikIO.WriteTextToFile("save.txt", new string('x', 256 * 1024));
        }
        Assert.NotNull(failure);
        // The old text can survive only if the new content is completed elsewhere before it takes
        // the target's place.
        Assert.Equal("the old save", File.ReadAllText(P("save.txt")));
        Assert.False(File.Exists(P("save.txt.writing")), "the half-written copy was left");
        // The limit is lifted by now, so this shows that the failed attempt left nothing behind
        // that blocks a later write.
        Assert.Null(OvikIO.WriteTextToFile("save.txt", "the new save"));
        Assert.Equal("the new save", File.ReadAllText(P("save.txt")));
    }

    /// <summary>
    /// Three ways out: climbing directly, an absolute path, and climbing after first going down.
    /// The {0} becomes a fresh name, so runs that share the temporary folder do not meet on one
    /// file.
    /// </summary>
    public static TheoryData<string> Outside => new() { "../escape.txt", "/tmp/ovik-outside-{0}.txt", "a/../../escape.txt" };

    [Theory]
    [MemberData(nameof(Outside))]
    public void Changes_outside_the_persistent_folder_are_refused_with_the_operation_text(string pathTemplate)
    {
        string path = string.Format(System.Globalization.CultureInfo.InvariantCulture, pathTemplate, Guid.NewGuid().ToString("N"));
        // Resolves to where the path really leads; a rooted path replaces the persistent folder
        // here. The file written there would show any change that was let through.
        string full = Path.GetFullPath(Path.Combine(Persistent, path));
        File.WriteAllText(full, "precious");
        try
        {
            Assert.Contains("outside the persistent folder", OvikIO.WriteTextToFile(path, "x"));
            Assert.Contains("outside the persistent folder", OvikIO.WriteBytesToFile(path, new byte[1]));
            Assert.Contains("outside the persistent folder", OvikIO.FileDelete(path));
            Assert.Contains("outside the persistent folder", OvikIO.FileDeleteF(full));
            Assert.Contains("outside the persistent folder", OvikIO.FileMove(full, P("moved.txt")));
            // The source "x" does not exist, yet the answer must be about the place, so the
            // target's location is checked before the source is looked for.
            Assert.Contains("outside the persistent folder", OvikIO.FileMove(OvikIO.PathRela2Full("x"), full));
            Assert.Contains("outside the persistent folder", OvikIO.CreateDirectory(path + ".d"));
            // Aims a recursive delete at the path's parent, which is /tmp in the absolute case, so
            // the refusal must come before anything is removed.
            Assert.Contains("outside the persistent folder", OvikIO.DeleteDirectory(Path.GetDirectoryName(path) is { Length: > 0 } d ? d : "..", true));
            Assert.Contains("outside the persistent folder", OvikIO.MergeDir(Path.GetDirectoryName(full)!, P("merged")));
            Assert.Equal("precious", File.ReadAllText(full));
            Assert.False(File.Exists(P("moved.txt")));
        }
        finally
        {
            // The file can lie outside the test's own folders, so it has to be deleted here even
            // when an assertion fails.
            File.Delete(full);
        }
    }

    [Fact]
    public void FileMove_replaces_the_target_and_makes_its_folder()
    {
        File.WriteAllText(P("a.txt"), "new");
        Directory.CreateDirectory(P("d"));
        File.WriteAllText(P("d/a.txt"), "old");
        Assert.Null(OvikIO.FileMove(P("a.txt"), P("d/a.txt")));
        Assert.Equal("new", File.ReadAllText(P("d/a.txt")));
        File.WriteAllText(P("b.txt"), "b");
        Assert.Null(OvikIO.FileMove(P("b.txt"), P("x/y/b.txt")));
        Assert.True(File.Exists(P("x/y/b.txt")));
    }

    /// <summary>
    /// A move that cleared the target before looking for the source would lose the good file.
    /// </summary>
    [Fact]
    public void FileMove_of_a_missing_source_reports_it_and_keeps_the_target()
    {
        Directory.CreateDirectory(P("d"));
        File.WriteAllText(P("d/a.txt"), "good");
        Assert.NotNull(OvikIO.FileMove(P("none.txt"), P("d/a.txt")));
        Assert.Equal("good", File.ReadAllText(P("d/a.txt")));
    }

    [Fact]
    public void Folder_operations_and_existence_tests()
    {
        Assert.Equal("no Dir", OvikIO.RemoveAllFileInDir("gone"));
        Assert.False(Directory.Exists(P("gone")));
        Assert.Null(OvikIO.CreateDirectory("a/b/c"));
        File.WriteAllText(P("a/b/c/f.txt"), "f");
        Assert.True(OvikIO.DirectoryExists("a/b"));
        Assert.True(OvikIO.FileExists("a/b/c/f.txt"));
        // Subfolders go along with the files, but the named folder itself stays.
        Assert.Null(OvikIO.RemoveAllFileInDir("a"));
        Assert.True(Directory.Exists(P("a")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(P("a")));
        // Deleting a missing folder is a failure, whereas deleting a missing file on the next line
        // counts as success.
        Assert.NotNull(OvikIO.DeleteDirectory("missing", false));
        Assert.Null(OvikIO.FileDelete("never-there.txt"));
        Assert.Equal(Persistent + "/a", OvikIO.GetDirectoryName(Persistent + "/a/f.txt"));
    }

    /// <summary>
    /// Each file's content is its root and name, so after a merge the text tells which tree a file
    /// came from.
    /// </summary>
    private void Tree(string root, params string[] files)
    {
        foreach (var f in files)
        {
            string full = Path.Combine(root, f);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, root + ":" + f);
        }
    }

    [Fact]
    public void MergeDir_into_a_missing_folder_moves_it_whole()
    {
        Tree(P("from"), "a.txt", "sub/b.txt");
        Assert.Null(OvikIO.MergeDir(P("from"), P("to")));
        Assert.True(File.Exists(P("to/sub/b.txt")));
        Assert.False(Directory.Exists(P("from")));
        // The first merge moved the source folder away, so the same call now finds nothing to
        // merge.
        Assert.Equal("From_dir_not_found", OvikIO.MergeDir(P("from"), P("to")));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("/", "")]
    [InlineData("", "/")]
    public void MergeDir_overwrites_same_named_files_and_keeps_the_rest(string fromEnd, string toEnd)
    {
        Tree(P("from"), "a.txt", "sub/b.txt");
        Tree(P("to"), "a.txt", "keep.txt", "sub/c.txt");
        Assert.Null(OvikIO.MergeDir(P("from") + fromEnd, P("to") + toEnd));
        Assert.Equal(P("from") + ":a.txt", File.ReadAllText(P("to/a.txt")));
        Assert.Equal(P("from") + ":sub/b.txt", File.ReadAllText(P("to/sub/b.txt")));
        Assert.True(File.Exists(P("to/keep.txt")));
        Assert.True(File.Exists(P("to/sub/c.txt")));
        // Unlike a move into a missing folder, a merge into an existing one moves the files and
        // leaves the source's folders standing.
        Assert.True(Directory.Exists(P("from/sub")));
        Assert.False(File.Exists(P("from/a.txt")));
    }

    /// <summary>
    /// The target has no "sub", so that folder is a single movedir and its file is not listed.
    /// "a.txt" exists on both sides and needs a delfile as well as a movefile; "n.txt" needs just
    /// the move.
    /// </summary>
    [Fact]
    public void TestMergeDir_reports_the_walk_without_touching_files()
    {
        Tree(P("from"), "a.txt", "n.txt", "sub/b.txt");
        Tree(P("to"), "a.txt");
        var steps = new List<string>();
        Assert.Null(OvikIO.TestMergeDir(P("from"), P("to"), (op, a, b) => steps.Add(op + " " + OvikIO.PathFull2Rela(a) + (b == null ? "" : " " + OvikIO.PathFull2Rela(b)))));
        // Files of one folder come in the file system's order; the delete-before-move order is checked below.
        Assert.Equal(new[] { "delfile to/a.txt", "movedir from/sub to/sub", "movefile from/a.txt to/a.txt", "movefile from/n.txt to/n.txt" },
            steps.Order(StringComparer.Ordinal));
        Assert.True(File.Exists(P("from/a.txt")));
        Assert.Equal(P("to") + ":a.txt", File.ReadAllText(P("to/a.txt")));
    }

    /// <summary>
    /// With a single file, the file system's order plays no part, so the steps can be compared
    /// unsorted.
    /// </summary>
    [Fact]
    public void TestMergeDir_reports_delfile_before_movefile_for_an_existing_destination()
    {
        Tree(P("from"), "a.txt");
        Tree(P("to"), "a.txt");
        var steps = new List<string>();
        OvikIO.TestMergeDir(P("from"), P("to"), (op, _, _) => steps.Add(op));
        Assert.Equal(new[] { "delfile", "movefile" }, steps);
    }

    [Fact]
    public void Stored_preferences_are_kept_outside_the_persistent_folder()
    {
        Assert.Equal("", OvikIO.GetStorage("k"));
        OvikIO.SetStorage("k", "v");
        Assert.Equal("v", OvikIO.GetStorage("k"));
        // Clearing empties the persistent folder, and the stored value has to outlive that.
        OvikIO.ClearCache(false, null);
        Assert.Equal("v", OvikIO.GetStorage("k"));
    }

    [Fact]
    public void ClearCache_wipes_the_folder_calls_back_and_quits_only_when_asked()
    {
        Tree(Persistent, "patch/a.bin", "src/boot/x.lua");
        var results = new List<bool>();
        OvikIO.ClearCache(false, results.Add);
        Assert.Equal(new[] { true }, results);
        Assert.True(Directory.Exists(Persistent));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Persistent));
        Assert.False(Application.QuitRequested);
        // The folder must still be there and writable after the wipe, since the game may go on
        // running when no quit was asked for.
        Assert.Null(OvikIO.WriteTextToFile("after.txt", "ok"));
        OvikIO.ClearCache(true, null);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void StringCopyBuffer_puts_the_text_on_the_clipboard_and_answers_success()
    {
        var got = new List<string>();
        OvikIO.StringCopyBuffer("invite code 42", got.Add);
        Assert.Equal(new[] { "success" }, got);
        Assert.Equal("invite code 42", Engine.Platform.Android.AndroidClipboard.GetText());
        OvikIO.StringCopyBuffer("no callback", null);
    }

    [Fact]
    public void Timed_reads_call_back_in_a_later_frame_with_data_or_error()
    {
        File.WriteAllText(P("r.txt"), "read me");
        var results = new List<string>();
        OvikIO.ReadAllTextAsync(P("r.txt"), (t, e) => results.Add($"text:{t}|{e}"));
        // The same kind of read also takes a file URI, and "read me" is 7 bytes long.
        OvikIO.ReadAllBytesAsync(new Uri(P("r.txt")).AbsoluteUri, (b, e) => results.Add($"bytes:{b?.Length}|{e}"));
        OvikIO.ReadAllBytesAsync(P("missing.bin"), (b, e) => results.Add($"missing:{b == null}|{e != null}"));
        // Even a read that could finish at once may not call back from inside the call that starts
        // it.
        Assert.Empty(results);
        // Reads need real time as well as frames, so the loop sleeps between frames and gives up
        // after 50.
        for (int i = 0; i < 50 && results.Count < 3; i++)
        {
            Thread.Sleep(5);
            Frames(1);
        }
        // The order in which the reads finish is not fixed, so the results are sorted first.
        Assert.Equal(new[] { "bytes:7|", "missing:True|True", "text:read me|" }, results.Order());
        Assert.Contains("ReadAllBytesAsync " + P("missing.bin"), LinesOf(LogType.Info));
        Assert.Contains("ReadAllTextAsync " + P("r.txt"), LinesOf(LogType.Info));
    }

    /// <summary>
    /// Byte reads turn zero or less into 604800 and pass 5 on as 5. The text case calls the form
    /// without a time-out, which passes 0.
    /// </summary>
    [Theory]
    [InlineData("bytes", 0, 604800)]
    [InlineData("bytes", -3, 604800)]
    [InlineData("bytes", 5, 5)]
    [InlineData("text", 0, 0)]
    public void Timed_reads_pass_their_time_out(string kind, int timeOut, int expected)
    {
        var seen = new List<int>();
        // Completes at once with no data, so the recorded values can be checked without running a
        // frame.
        OvikIO_Base.Fetch = (_, t) => { seen.Add(t); return Task.FromResult(Array.Empty<byte>()); };
        if (kind == "bytes") OvikIO.ReadAllBytesAsync(timeOut, P("x"), (_, _) => { });
        else OvikIO.ReadAllTextAsync(P("x"), (_, _) => { });
        Assert.Equal(new[] { expected }, seen);
    }

    [Fact]
    public void A_read_without_a_callback_starts_nothing_and_a_relative_path_fails_at_the_call()
    {
        int fetched = 0;
        OvikIO_Base.Fetch = (_, _) => { fetched++; return Task.FromResult(Array.Empty<byte>()); };
        OvikIO.ReadAllBytesAsync(P("x"), null!);
        Assert.Equal(0, fetched);
        // A plain "relative/x" is no absolute URI, so the caller gets the exception directly and
        // the callback is not used.
        Assert.Throws<UriFormatException>(() => OvikIO.ReadAllBytesAsync("relative/x", (_, _) => { }));
    }

    /// <summary>
    /// A null text adds an entry without content, as for a folder name ending in a slash. Each
    /// writer closes before the next entry is made, and the archive closes on return, which
    /// completes the file before a caller opens it.
    /// </summary>
    private string Zip(params (string Name, string? Text)[] entries)
    {
        string path = Path.Combine(Root, Guid.NewGuid().ToString("N") + ".zip");
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            var entry = archive.CreateEntry(name);
            if (text == null) continue;
            using var w = new StreamWriter(entry.Open());
            w.Write(text);
        }
        return path;
    }

    private List<string> RunUnzip(bool fullPath, string zip, string toDir, float frameTime = 1000f)
    {
        var calls = new List<string>();
        // Progress values are doubles that depend on the archive, so they are written as "frac";
        // the final true and failure texts stay readable.
        Action<bool, object?> cb = (ok, v) => calls.Add(ok + ":" + (v is double d ? "frac" : v?.ToString()));
        if (fullPath) OvikIO.UnZipFullPath(_host, zip, toDir, frameTime, cb);
        else OvikIO.UnZip(_host, zip, toDir, frameTime, cb);
        Frames(UnzipFrames);
        return calls;
    }

    // Enough frames for the small archives here to unpack entry by entry.
    private const int UnzipFrames = 12;

    [Fact]
    public void UnZip_unpacks_over_frames_and_ends_with_true_true()
    {
        string zip = Zip(("a.txt", "A"), ("sub/", null), ("sub/b.txt", "B"));
        var calls = new List<string>();
        // With a frame time of zero the work is spread out: one frame brings one progress report,
        // not the whole archive.
        OvikIO.UnZip(_host, zip, P("out"), 0f, (ok, v) => calls.Add(ok + ":" + (v is double ? "frac" : v?.ToString())));
        Assert.Empty(calls);
        Frames(1);
        Assert.Equal(new[] { "True:frac" }, calls);
        Frames(5);
        Assert.Equal("True:True", calls[^1]);
        Assert.All(calls.Take(calls.Count - 1), c => Assert.Equal("True:frac", c));
        Assert.Equal("A", File.ReadAllText(P("out/a.txt")));
        Assert.Equal("B", File.ReadAllText(P("out/sub/b.txt")));
    }

    /// <summary>
    /// The target is two levels down, so "../x.txt" would land in "deep", still inside the
    /// persistent folder. Entries must therefore be held to the target folder, not just to the
    /// persistent one.
    /// </summary>
    [Theory]
    [InlineData("../x.txt")]
    [InlineData("a/../../y.txt")]
    [InlineData("/abs.txt")]
    [InlineData("../d/")]
    [InlineData("..\\w.txt")]
    public void An_entry_that_climbs_out_of_the_folder_is_skipped_and_the_rest_unpacked(string evil)
    {
        // The bad entry stands between two good ones, so "ok/b.txt" proves that unpacking went on
        // after it.
        string zip = Zip(("ok/a.txt", "fine"), (evil, evil.EndsWith('/') ? null : "evil"), ("ok/b.txt", "also fine"));
        string outDir = P("deep/out");
        var calls = RunUnzip(false, zip, outDir);
        Assert.Equal("True:True", calls[^1]);
        Assert.DoesNotContain(calls, c => c.StartsWith("False", StringComparison.Ordinal));
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("outside the target folder", StringComparison.Ordinal));
        Assert.False(File.Exists(P("deep/x.txt")));
        Assert.False(File.Exists(P("y.txt")));
        Assert.False(Directory.Exists(P("deep/d")));
        Assert.False(File.Exists(P("deep/w.txt")));
        Assert.False(File.Exists("/abs.txt"));
        Assert.Equal("fine", File.ReadAllText(P("deep/out/ok/a.txt")));
        Assert.Equal("also fine", File.ReadAllText(P("deep/out/ok/b.txt")));
    }

    [Fact]
    public void Writes_through_a_link_out_of_the_persistent_folder_are_refused()
    {
        string outside = Directory.CreateDirectory(Path.Combine(Root, "elsewhere")).FullName;
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "precious");
        // Three kinds of link: to a folder, to an existing file, and to a file not there yet,
        // which a write through the link would create outside.
        Directory.CreateSymbolicLink(P("data"), outside);
        File.CreateSymbolicLink(P("note.txt"), Path.Combine(outside, "keep.txt"));
        File.CreateSymbolicLink(P("dangling.txt"), Path.Combine(outside, "new.txt"));
        Directory.CreateDirectory(P("sub"));

        Assert.Contains("outside the persistent folder", OvikIO.WriteTextToFile("data/x.txt", "x"));
        Assert.Contains("outside the persistent folder", OvikIO.WriteTextToFile("note.txt", "x"));
        Assert.Contains("outside the persistent folder", OvikIO.WriteBytesToFile("dangling.txt", [1]));
        Assert.Contains("outside the persistent folder", OvikIO.WriteTextToFile("data/../../escape.txt", "x"));
        Assert.Contains("outside the persistent folder", OvikIO.FileDelete("data/keep.txt"));
        Assert.Contains("outside the persistent folder", OvikIO.CreateDirectory("data/made"));
        Assert.Contains("outside the persistent folder", OvikIO.FileMove(P("sub/none.txt"), P("data/moved.txt")));
        Assert.Contains("outside the persistent folder", OvikIO.MergeDir(P("sub"), P("data")));
        // A target folder that is itself a link out fails the whole unzip; further down, a link
        // met inside a proper target costs just the entry that goes through it.
        var calls = RunUnzip(true, Zip(("a.txt", "A")), P("data"));
        Assert.StartsWith("False:Exception:", Assert.Single(calls));
        // A link inside the target folder does not carry an entry out either.
        Directory.CreateDirectory(P("out"));
        Directory.CreateSymbolicLink(P("out/link"), outside);
        Assert.Equal("True:True", RunUnzip(true, Zip(("link/evil.txt", "evil"), ("fine.txt", "fine")), P("out"))[^1]);
        Assert.Equal("fine", File.ReadAllText(P("out/fine.txt")));

        // One check for the whole test: had any call above got through, a file would have been
        // added here or the old one would be gone.
        Assert.Equal(new[] { "keep.txt" }, Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Equal("precious", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        Assert.Null(OvikIO.WriteTextToFile("sub/inside.txt", "fine"));
    }

    /// <summary>
    /// Both top folders are real and the link sits one level down, so checking just the two
    /// arguments is not enough. On the source side it would draw outside files in; on the target
    /// side it would carry "evil.txt" out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MergeDir_moves_nothing_through_a_link_below_either_folder_out_of_the_persistent_folder(bool linkInFrom)
    {
        string outside = Directory.CreateDirectory(Path.Combine(Root, "elsewhere")).FullName;
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "precious");
        Directory.CreateDirectory(P("from"));
        Directory.CreateDirectory(P("to"));
        if (linkInFrom)
        {
            Directory.CreateSymbolicLink(P("from/sub"), outside);
            // With "sub" present in the target, the merge has to go down into the link and cannot
            // move it as one item.
            Directory.CreateDirectory(P("to/sub"));
        }
        else
        {
            Directory.CreateDirectory(P("from/sub"));
            File.WriteAllText(P("from/sub/evil.txt"), "evil");
            Directory.CreateSymbolicLink(P("to/sub"), outside);
        }

        Assert.Contains("outside the persistent folder", OvikIO.MergeDir(P("from"), P("to")));
        Assert.Equal(new[] { "keep.txt" }, Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Equal("precious", File.ReadAllText(Path.Combine(outside, "keep.txt")));
    }

    [Fact]
    public void The_package_folder_is_not_written()
    {
        string script = Path.Combine(Streaming, "src", "game", "main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(script)!);
        File.WriteAllText(script, "shipped");
        // The script is named by its full path in the package folder, so the write, delete, move
        // and unzip are refused because of where it lies.
        Assert.Contains("outside the persistent folder", OvikIO.WriteTextToFile(script, "planted"));
        Assert.Contains("outside the persistent folder", OvikIO.FileDelete(script));
        Assert.Contains("outside the persistent folder", OvikIO.FileMove(OvikIO.PathRela2Full("x"), script));
        Assert.StartsWith("False:Exception:", Assert.Single(RunUnzip(true, Zip(("a.lua", "planted")), Path.Combine(Streaming, "src"))));
        Assert.Equal("shipped", File.ReadAllText(script));
        Assert.False(File.Exists(Path.Combine(Streaming, "src", "a.lua")));
    }

    public static TheoryData<string> Bombs => new() { "ratio", "total size" };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_zip_bomb_is_stopped_and_leaves_no_unpacked_file(string kind)
    {
        string zip = Path.Combine(Root, "bomb.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            var entry = archive.CreateEntry("zeros.bin", CompressionLevel.Optimal);
            using var w = entry.Open();
            var zeros = new byte[1 << 20];
            // Writes 64 blocks of 1 MiB, so 64 MiB of zeros come out of a very small archive.
            for (int i = 0; i < 64; i++) w.Write(zeros);
        }
        long oldTotal = OvikIO_Mobile.s_unzipMaxTotalBytes;
        double oldRatio = OvikIO_Mobile.s_unzipMaxRatio;
        // The 32 MiB cap lies below the 64 MiB content, and the huge ratio keeps the other limit
        // from stopping it first. The ratio case runs with the limits unchanged.
        if (kind == "total size") { OvikIO_Mobile.s_unzipMaxTotalBytes = 32L << 20; OvikIO_Mobile.s_unzipMaxRatio = 1e9; }
        try
        {
            var calls = RunUnzip(false, zip, P("out"));
            string failure = Assert.Single(calls);
            Assert.StartsWith("False:Exception:", failure);
            // Part of the file may have been written before the limit was met, and it must be
            // removed again.
            Assert.False(File.Exists(P("out/zeros.bin")));
        }
        finally
        {
            // The limits are static, so lowered values would carry over into later unzips.
            OvikIO_Mobile.s_unzipMaxTotalBytes = oldTotal;
            OvikIO_Mobile.s_unzipMaxRatio = oldRatio;
        }
    }

    [Fact]
    public void UnZipFullPath_with_a_non_normalised_target_still_unpacks()
    {
        Directory.CreateDirectory(P("x"));
        string zip = Zip(("a.txt", "A"));
        // The path comes down to "y/z" in the persistent folder: "." and the doubled slash vanish,
        // and ".." cancels "x".
        var calls = RunUnzip(true, zip, Persistent + "/x/./../y//z");
        Assert.Equal(new[] { "True:True" }, calls);
        Assert.Equal("A", File.ReadAllText(P("y/z/a.txt")));
    }

    [Fact]
    public void Unzipping_over_an_existing_file_fails_with_an_exception_text()
    {
        Tree(P("out"), "a.txt");
        string zip = Zip(("a.txt", "new"));
        var calls = RunUnzip(false, zip, P("out"));
        Assert.Single(calls);
        Assert.StartsWith("False:Exception:", calls[0]);
        // Tree's text is still there, so an unzip does not overwrite a file it finds in its way.
        Assert.Equal(P("out") + ":a.txt", File.ReadAllText(P("out/a.txt")));
    }

    /// <summary>
    /// No frame runs in this test, so whatever is in the list was reported before the call
    /// returned.
    /// </summary>
    [Fact]
    public void Unzip_failures_at_the_start_are_reported_within_the_call()
    {
        var calls = new List<string>();
        OvikIO.UnZip(_host, Path.Combine(Root, "missing.zip"), P("out"), 1f, (ok, v) => calls.Add(ok + ":" + v));
        Assert.StartsWith("False:Exception:", Assert.Single(calls));
        calls.Clear();
        OvikIO.UnZipFullPath(_host, Zip(("a.txt", "A")), Path.Combine(Root, "outside"), 1f, (ok, v) => calls.Add(ok + ":" + v));
        Assert.Contains("outside the persistent folder", Assert.Single(calls));
        Assert.False(Directory.Exists(Path.Combine(Root, "outside")));
    }

    [Fact]
    public void Destroying_the_component_ends_the_unzip_silently()
    {
        string zip = Zip(("a.txt", "A"), ("b.txt", "B"));
        var calls = new List<string>();
        OvikIO.UnZip(_host, zip, P("out"), 1000f, (ok, v) => calls.Add(ok + ":" + v));
        // Destroyed before the first frame: neither a success nor a failure may be reported, and
        // since the start itself unpacks nothing, no file appears.
        EngineObject.DestroyImmediate(_host.SceneObject);
        Frames(3);
        Assert.Empty(calls);
        Assert.False(File.Exists(P("out/a.txt")));
    }
}
