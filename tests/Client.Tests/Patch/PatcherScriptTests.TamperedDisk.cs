/*
 * Plants scripts, records, settings or a link in the persistent folder before a client start, and
 * checks that none of the planted code runs. The theory builds one kind of tampering per case,
 * writes the planted files, starts the client once and reads the log. A second test needs two
 * starts: the first installs good scripts, and during the second a hook overwrites them just after
 * their check. WriteRecord produces the trust file in whatever line form a case asks for.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Patch;
using Engine;

namespace Client.Tests.Patch;

/// <summary>
/// The client on a persistent folder that someone else wrote to: planted scripts with forged trust lines, the
/// development setting in a file, a link out of the folder. Every case ends with the game started, nothing of the
/// planted code run and nothing written outside the folder.
/// </summary>
public sealed partial class PatcherScriptTests
{
    /// <summary>
    /// Planted scripts print lines that begin with "planted", the prefix the assertions search for.
    /// </summary>
    private const string PlantedMain = """
        local M = {}
        function M.start() print("planted main ran") end
        return M
        """;

    /// <summary>
    /// Version 99 beats the built-in version 1, so it would win if it were accepted. It also
    /// reports that it has finished, so that the game would go on and the test fail on the planted
    /// line, not on a timeout.
    /// </summary>
    private const string PlantedPatcher = """
        local P = { QelPatcherVersion = 99 }
        function P.Init(isInner) return true end
        function P.Start() print("planted patcher ran") OvikGameMain.GetInstance():OnQelPatcherStartFinished() end
        return P
        """;

    public static TheoryData<string> TamperedDisks => new()
    {
        "forged trust lines",
        "trust lines without a mac",
        "trust lines of another install",
        "dev_mode in the file",
        "a link out of the folder",
    };

    [Theory]
    [MemberData(nameof(TamperedDisks))]
    public void A_tampered_persistent_folder_runs_nothing_unverified_and_writes_nothing_outside(string how)
    {
        // Inside the test's root, so it is cleaned up, but outside the persistent folder; anything
        // found here has escaped.
        string elsewhere = Directory.CreateDirectory(Path.Combine(m_root, "elsewhere")).FullName;
        var planted = new Dictionary<string, string>
        {
            ["src/game/main.lua"] = PlantedMain,
            ["qelpatcher/current/src/boot/qelpatcher.lua"] = PlantedPatcher,
        };
        string metaCfg = "";
        bool serve = false;
        switch (how)
        {
            case "forged trust lines":
                // 64 zeros have the length of an HMAC-SHA256 in hex (32 bytes), so the line has
                // the right form and just the wrong value.
                WriteRecord(planted, (path, md5, size) => $"{path}|{md5}|{size}|{new string('0', 64)}");
                break;
            case "trust lines without a mac":
                WriteRecord(planted, (path, md5, size) => $"{path}|{md5}|{size}");
                break;
            case "trust lines of another install":
                // The MAC is computed correctly over path|md5|size, but under a random key that
                // this install does not hold.
                byte[] otherKey = RandomNumberGenerator.GetBytes(32);
                WriteRecord(planted, (path, md5, size) =>
                {
                    string body = $"{path}|{md5}|{size}";
                    return body + "|" + Convert.ToHexStringLower(HMACSHA256.HashData(otherKey, Encoding.UTF8.GetBytes(body)));
                });
                break;
            case "dev_mode in the file":
                // Adds a patcher at the debug copy's location. The setting that would ask for it
                // comes from a file in the same folder, and the client is expected to ignore it
                // there.
                planted["src/boot/qelpatcher.lua"] = PlantedPatcher;
                metaCfg = "dev_mode=1\n";
                break;
            case "a link out of the folder":
                planted.Clear();
                Directory.CreateSymbolicLink(Path.Combine(Persistent, "data"), elsewhere);
                ServeFiles(new() { ["src/game/main.lua"] = CustomMain, ["data/x.txt"] = "would land elsewhere" });
                serve = true;
                break;
        }
        foreach (var (path, text) in planted)
        {
            string full = Path.Combine(Persistent, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // Without a PatchURL no patch is fetched, so the other cases show what the client does
        // with the planted files alone.
        if (serve) PointClientAtServer(metaCfg);
        else File.WriteAllText(Path.Combine(Persistent, "MetaCfg.ini"), metaCfg);

        var run = StartClient();
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("planted", StringComparison.Ordinal));
        if (serve)
        {
            Assert.True(run.Has("game started (custom)"));
            // The main module installs normally; data/x.txt, which lies behind the link, is the
            // one that fails.
            Assert.True(run.Has("[qelpatcher] patch done: 2 files, 1 failed"));
        }
        else
        {
            Assert.True(run.Has("game started"), "the built-in game did not start");
            // -1 means that no patcher outside the package was accepted, although one lies in
            // qelpatcher/current.
            Assert.True(run.Has("_initLua  inner_qelpatcher_version=1  out_qelpatcher_version=-1"));
        }
        // Both planted files have a record line, hence 2, and they are reported together in a
        // single warning.
        if (how.StartsWith("trust lines", StringComparison.Ordinal) || how.StartsWith("forged", StringComparison.Ordinal))
            Assert.Single(run.Logged, l => l.Type == LogType.Warning && l.Message.StartsWith("[VerifiedDownloads] 2 lines of qelpatcher/verified.txt do not verify", StringComparison.Ordinal));
        if (how == "dev_mode in the file")
            Assert.Contains(run.Logged, l => l.Type == LogType.Warning && l.Message.StartsWith("locateBootLuaFile ignores the debug copy", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.All(Directory.GetFileSystemEntries(m_root).Select(Path.GetFileName),
            name => Assert.Contains(name, new[] { "persistent", "preferences.json", "server", "elsewhere" }));
    }

    [Fact]
    public void A_verified_script_changed_on_disk_right_after_its_check_runs_as_it_was_checked()
    {
        ServeFiles(new() { ["src/boot/qelpatcher.lua"] = PatcherTwo, ["src/game/main.lua"] = CustomMain });
        PointClientAtServer();
        // This first start downloads and records both scripts; the downloaded patcher takes over
        // at the next start, which is the one under test.
        Assert.True(StartClient().Has("game started (custom)"));

        // Someone swaps each downloaded script the moment it has passed its check: what runs must be what was checked.
        var swaps = new Dictionary<string, string>
        {
            ["src/game/main.lua"] = PlantedMain,
            ["qelpatcher/current/src/boot/qelpatcher.lua"] = PlantedPatcher,
        };
        var swapped = new List<string>();
        // The hook gets the full path of a file that has just passed its check. Overwriting it
        // there hits the gap between check and use, so reading the file a second time would run
        // the planted text.
        VerifiedDownloads.AfterCheckForTests = path =>
        {
            string relative = Path.GetRelativePath(Persistent, path).Replace('\\', '/');
            if (!swaps.TryGetValue(relative, out string? text)) return;
            File.WriteAllText(path, text);
            swapped.Add(relative);
        };
        try
        {
            var second = StartClient();
            // Shows that the swaps did happen; without this the test would also pass if the hook
            // were never called.
            Assert.Contains("src/game/main.lua", swapped);
            Assert.Contains("qelpatcher/current/src/boot/qelpatcher.lua", swapped);
            Assert.DoesNotContain(second.Lines, l => l.StartsWith("planted", StringComparison.Ordinal));
            Assert.True(second.Has("patcher 2 started"));
            Assert.True(second.Has("game started (custom)"));
        }
        finally
        {
            // The hook is static and would otherwise go on changing files in later tests.
            VerifiedDownloads.AfterCheckForTests = null;
        }
    }

    // A record in the right place and form, with the planted files' true digests, in the given line form.
    private void WriteRecord(Dictionary<string, string> files, Func<string, string, int, string> line)
    {
        var text = new StringBuilder();
        foreach (var (path, content) in files)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(content);
            // The size is the count of UTF-8 bytes, not of characters, as in the manifest.
            text.Append(line(path, Md5(bytes), bytes.Length)).Append('\n');
        }
        string record = Path.Combine(Persistent, "qelpatcher", "verified.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(record)!);
        File.WriteAllText(record, text.ToString());
    }
}
