/*
 * Runs the client against bad manifests and bad bodies and checks what it logs, runs and leaves on
 * disk. The first theory spoils the manifest, its signature or its delivery, and expects one
 * warning and the built-in game. The second serves a properly signed manifest with one good file
 * beside difficult lines, and expects the good file to be installed and the rest refused or
 * failed. Both prepare the server folder, write the client's settings, call StartClient once and
 * then inspect the Run it returns and the persistent folder.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Client.Tests.Patch;

/// <summary>
/// The client against a server that lies or stalls: every case ends with the game started, nothing written
/// outside the persistent folder and nothing run that was not checked against a signed manifest.
/// </summary>
public sealed partial class PatcherScriptTests
{
    /// <summary>
    /// Its line differs from the built-in game's "game started", so the log tells which module ran.
    /// </summary>
    private const string CustomMain = """
        local M = {}
        function M.start() print("game started (custom)") end
        return M
        """;

    /// <summary>How the server answers for the manifest; every case leaves the client on what it has.</summary>
    public static TheoryData<string, string> UnusableManifests => new()
    {
        { "404", "HTTP/1.1 404" },
        { "500", "HTTP/1.1 500" },
        { "unsigned", "the manifest is not signed" },
        { "signed by another key", "the manifest's signature does not verify" },
        { "changed after signing", "the manifest's signature does not verify" },
        { "signature not base64", "the manifest's signature is not base64 text" },
        { "never answers", "no data for 1 seconds" },
        { "larger than the cap", "more than the limit of 4096 bytes" },
        { "no key in the package", "the package holds no patch signing key" },
        { "not a manifest", "not a patch manifest (first line \"<html>not a manifest</html>\")" },
    };

    [Theory]
    [MemberData(nameof(UnusableManifests))]
    public void A_manifest_that_cannot_be_trusted_starts_the_game_on_what_it_has(string how, string warning)
    {
        ServeFiles(new() { ["src/game/main.lua"] = CustomMain });
        // Read after ServeFiles has written and signed it, so each case below can spoil a valid
        // starting point.
        byte[] manifest = File.ReadAllBytes(ManifestPath);
        bool withKey = true;
        switch (how)
        {
            case "404": m_server.AddFault("/patchlist.txt", "status:404", times: -1); break;
            case "500": m_server.AddFault("/patchlist.txt", "status:500", times: -1); break;
            case "unsigned": File.Delete(ManifestPath + ".sig"); break;
            case "signed by another key":
                // The signature is well formed and covers the right bytes, but the package holds
                // the public half of m_key, not of this key.
                using (var other = ContentBuilder.PatchFolder.NewKey())
                    File.WriteAllText(ManifestPath + ".sig", ContentBuilder.PatchFolder.Sign(manifest, other));
                break;
            case "changed after signing":
                // The .sig file stays as ServeFiles left it, made over the manifest without this
                // last line.
                File.WriteAllBytes(ManifestPath, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(manifest) + "data/extra.txt||1\n"));
                break;
            case "signature not base64": File.WriteAllText(ManifestPath + ".sig", "not%base64!"); break;
            // The answer is held back far longer than the one-second stall limit set below, so the
            // client has to give up by itself.
            case "never answers": m_server.AddFault("/patchlist.txt", "delay:600000", times: -1); break;
            case "larger than the cap":
                var big = new StringBuilder(Encoding.UTF8.GetString(manifest));
                while (big.Length < 10_000) big.Append("data/pad" + big.Length + ".txt||1\n");
                // ServeManifest signs the padded text again, so the signature is good and size is
                // the sole reason to reject: at least 10000 characters against a cap of 4096
                // bytes.
                ServeManifest(Encoding.UTF8.GetBytes(big.ToString()));
                QelPatcherUpdate.PatcherSupport.s_manifestMaxBytes = 4096;
                break;
            case "no key in the package": withKey = false; break;
            case "not a manifest": ServeManifest(Encoding.UTF8.GetBytes("<html>not a manifest</html>\n")); break;
        }
        PointClientAtServer("PatchStallSeconds=1\n");

        Run run;
        try
        {
            run = StartClient(packageKey: withKey, maxFrames: 20000);
        }
        finally
        {
            // The cap is static; without this reset to 16 MiB (16777216 bytes) the small one would
            // leak into later tests.
            QelPatcherUpdate.PatcherSupport.s_manifestMaxBytes = 16L * 1024 * 1024;
        }
        // One single warning has to carry the prefix, the cause and the consequence; the three
        // parts spread over several lines would not do.
        Assert.Contains(run.Logged, l => l.Type == LogType.Warning && l.Message.StartsWith("[qelpatcher] ", StringComparison.Ordinal)
            && l.Message.Contains(warning, StringComparison.Ordinal) && l.Message.EndsWith("the game starts without the patch", StringComparison.Ordinal));
        // Has compares whole lines, so "game started (custom)" would not satisfy this.
        Assert.True(run.Has("game started"), "the built-in game did not start");
        Assert.DoesNotContain("game started (custom)", run.Lines);
        // The settings file was written by the test itself, so the client has left nothing behind,
        // not even a partial download.
        Assert.Equal(new[] { "MetaCfg.ini" }, PersistentFiles());
        AssertNothingOutside();
    }

    /// <summary>A signed manifest whose lines or bodies try something: the good file is installed, the rest refused or failed.</summary>
    public static TheoryData<string> HostileContent => new()
    {
        "body longer than declared",
        "size 2^63-1",
        "case-variant reserved names",
        "CRLF line ends",
        "byte-order mark",
        "path longer than the system allows",
    };

    [Theory]
    [MemberData(nameof(HostileContent))]
    public void A_signed_manifest_with_hostile_lines_installs_only_what_checks_out(string how)
    {
        byte[] mainBytes = Encoding.UTF8.GetBytes(CustomMain);
        // The good line comes first in every case, and its installation shows that a bad neighbour
        // does not stop the rest of the patch.
        var lines = new List<string> { $"src/game/main.lua|{Md5(mainBytes)}|{mainBytes.Length}" };
        WriteServed("src/game/main.lua", mainBytes);
        string? failing = null;
        int refused = 0;
        switch (how)
        {
            case "body longer than declared":
                byte[] real = PatchTestEnv.Bytes(300_000, 4);
                WriteServed("data/five.bin", real);
                // The digest is that of the first 5 bytes, so a client that merely cut the
                // 300000-byte body at the declared size would pass the digest check. The test
                // expects the file to fail all the same.
                lines.Add($"data/five.bin|{Md5(real[..5])}|5");
                failing = "data/five.bin";
                break;
            case "size 2^63-1":
                WriteServed("data/huge.bin", Encoding.UTF8.GetBytes("small"));
                // The largest signed 64-bit number: adding anything to it overflows, and reserving
                // that much space cannot work. The body served is 5 bytes long.
                lines.Add("data/huge.bin|0123456789abcdef0123456789abcdef|9223372036854775807");
                failing = "data/huge.bin";
                break;
            case "case-variant reserved names":
                // These four names differ from the client's own files and folders just in letter
                // case, which matters on file systems that ignore case. Digest and size are well
                // formed, so the path is what gets them refused.
                lines.Add("QELPATCHER/verified.txt|0123456789abcdef0123456789abcdef|4");
                lines.Add("QelPatcher/current/src/boot/qelpatcher.lua|0123456789abcdef0123456789abcdef|4");
                lines.Add("metacfg.INI|0123456789abcdef0123456789abcdef|4");
                lines.Add("LOG/client.log|0123456789abcdef0123456789abcdef|4");
                refused = 4;
                break;
            case "path longer than the system allows":
                // Two separate limits: 40 folders of 150 letters plus the file name make a path of
                // 6045 characters, while the next line has one single name of 304 characters.
                lines.Add(string.Join("/", Enumerable.Repeat(new string('d', 150), 40)) + "/x.txt|0123456789abcdef0123456789abcdef|4");
                lines.Add(new string('n', 300) + ".txt|0123456789abcdef0123456789abcdef|4");
                refused = 2;
                break;
        }
        string text = "qelpatchlist 1\n" + string.Join("\n", lines) + "\n";
        // Done on the finished text, before signing, so the signature covers the CRLF bytes; the
        // same holds for the byte-order mark below.
        if (how == "CRLF line ends") text = text.Replace("\n", "\r\n");
        byte[] manifest = Encoding.UTF8.GetBytes(text);
        if (how == "byte-order mark") manifest = [0xEF, 0xBB, 0xBF, .. manifest];
        ServeManifest(manifest);
        PointClientAtServer("PatchStallSeconds=2\n");

        var run = StartClient(maxFrames: 40000);
        Assert.True(run.Has("game started (custom)"), "the checked game module did not run");
        Assert.Equal(refused, run.Lines.Count(l => l.StartsWith("[qelpatcher] refused manifest line ", StringComparison.Ordinal)));
        // Keeps the 6045-character path from being written to the log in full.
        Assert.DoesNotContain(run.Lines, l => l.Length > 2000);
        // Refused lines do not count as files: with the reserved names, 5 lines less 4 refused
        // gives "1 files, 0 failed"; with the oversized body it is "2 files, 1 failed".
        Assert.True(run.Has($"[qelpatcher] patch done: {lines.Count - refused} files, {(failing == null ? 0 : 1)} failed"));
        if (failing != null)
        {
            Assert.False(File.Exists(Path.Combine(Persistent, failing)));
            string partial = Path.Combine(Persistent, failing + ".dltmp");
            // A partial file may remain or not. Five bytes is the declared size in the one case
            // and the whole served body "small" in the other, so one bound fits both.
            Assert.True(!File.Exists(partial) || new FileInfo(partial).Length <= 5, "more than the declared size reached the disk");
        }
        // The prefix test on the failing name also admits its .dltmp partial file.
        Assert.All(PersistentFiles(), f => Assert.True(
            f is "MetaCfg.ini" or "src/game/main.lua" || f.StartsWith("qelpatcher/", StringComparison.Ordinal)
            || (failing != null && f.StartsWith(failing, StringComparison.Ordinal)), f));
        Assert.True(ResFileManager_QelPatcher.IsVerifiedDownload(Path.Combine(Persistent, "src/game/main.lua"), out string why), why);
        AssertNothingOutside();
    }

    /// <summary>
    /// Writes a body without touching the manifest, so a test can make the two disagree.
    /// </summary>
    private void WriteServed(string relative, byte[] bytes)
    {
        string full = Path.Combine(ServerDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    // The temporary root holds the server's folder, the persistent folder, the stored preferences and nothing else.
    private void AssertNothingOutside() =>
        Assert.All(Directory.GetFileSystemEntries(m_root).Select(Path.GetFileName),
            name => Assert.Contains(name, new[] { "persistent", "preferences.json", "server" }));
}
