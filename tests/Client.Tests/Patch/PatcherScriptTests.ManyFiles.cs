/*
 * Runs a patch of 1201 files through two client starts, with two bodies that do not match the
 * manifest. The first start must install and record the other 1199, report each bad file with its
 * own code and show progress that does not go back. The second start runs over the same persistent
 * folder and must request just the two missing files besides the manifest and its signature.
 */
using System.Text;
using Engine;

namespace Client.Tests.Patch;

public sealed partial class PatcherScriptTests
{
    [Fact]
    public void A_patch_of_many_small_files_completes_with_every_file_verified_and_the_same_codes_and_records()
    {
        // More files than one chunk of the batch, in a few folders, two of which the server gets wrong.
        const int count = 1200;
        var files = new Dictionary<string, string> { ["src/game/main.lua"] = CustomMain };
        // File 0 is data/d0/f0000.txt with 100 times "a", file 1 is data/d1/f0001.txt with 101
        // times "b"; lengths and letters vary so that mixed-up files would show.
        for (int i = 0; i < count; i++) files[$"data/d{i % 7}/f{i:D4}.txt"] = new string((char)('a' + i % 26), 100 + i % 900);
        // Has to come before the WriteServed calls, since it writes every body; the manifest keeps
        // the digests and sizes of the good ones.
        ServeFiles(files);
        // Other bytes of the same length (a digest mismatch), and a body longer than the manifest's size.
        WriteServed("data/d0/f0000.txt", Encoding.UTF8.GetBytes(new string('z', files["data/d0/f0000.txt"].Length)));
        WriteServed("data/d1/f0001.txt", Encoding.UTF8.GetBytes(files["data/d1/f0001.txt"] + "+"));
        PointClientAtServer("PatchStallSeconds=1\n");

        var first = StartClient(maxFrames: 20000);
        Assert.True(first.Has("game started (custom)"));
        Assert.True(first.Has($"[qelpatcher] manifest: {count + 1} files, 0 on disk"));
        Assert.True(first.Has($"[qelpatcher] patch done: {count + 1} files, 2 failed"));
        // Each bad file is tried three times. Code 13 stands for the wrong digest at the right
        // length, code 12 for the wrong size.
        Assert.Equal(3, first.Lines.Count(l => l.StartsWith("[qelpatcher] downloaded file failed its check: data/d0/f0000.txt code=13 ", StringComparison.Ordinal)));
        Assert.Equal(3, first.Lines.Count(l => l.StartsWith("[qelpatcher] downloaded file failed its check: data/d1/f0001.txt code=12 ", StringComparison.Ordinal)));
        Assert.DoesNotContain(first.Lines, l => l.Contains("failed its check", StringComparison.Ordinal) && !l.Contains("f0000.txt", StringComparison.Ordinal) && !l.Contains("f0001.txt", StringComparison.Ordinal));
        // Progress only moves on, and ends at 100% of bytes and of the good files.
        var percents = first.Lines.Where(l => l.StartsWith("[qelpatcher] download ", StringComparison.Ordinal) && l.Contains("% (", StringComparison.Ordinal))
            .Select(l => int.Parse(l["[qelpatcher] download ".Length..l.IndexOf('%')], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Sorting must change nothing, so a percentage may repeat but not fall.
        Assert.Equal(percents.Order(), percents);
        // The byte count reaches 100% although two files failed; the file count stays at
        // 1199/1201.
        Assert.EndsWith($"(bytes, {count - 1}/{count + 1} files)".Replace("(bytes", "bytes"), first.Lines.Last(l => l.StartsWith("[qelpatcher] download 100% (", StringComparison.Ordinal)));

        // One record line for each verified file, none for the two that failed.
        string[] records = File.ReadAllLines(Path.Combine(Persistent, "qelpatcher", "verified.txt"));
        Assert.Equal(count - 1, records.Length);
        foreach (var (path, text) in files)
        {
            string local = Path.Combine(Persistent, path);
            if (path is "data/d0/f0000.txt" or "data/d1/f0001.txt")
            {
                Assert.False(File.Exists(local), path);
                continue;
            }
            Assert.Equal(text, File.ReadAllText(local));
            Assert.True(ResFileManager_QelPatcher.IsVerifiedDownload(local, out string why), path + ": " + why);
        }

        // The next start checks what is there and fetches only the two that failed.
        m_server.ClearRequests();
        var second = StartClient(maxFrames: 20000);
        Assert.True(second.Has($"[qelpatcher] manifest: {count + 1} files, {count - 1} on disk"));
        // Distinct folds the repeated tries of the failing files, and sorting makes the check
        // independent of the order of parallel downloads.
        Assert.Equal(new[] { "/data/d0/f0000.txt", "/data/d1/f0001.txt", "/patchlist.txt", "/patchlist.txt.sig" },
            RequestedPaths().Distinct().Order(StringComparer.Ordinal));
        Assert.Equal(count - 1, File.ReadAllLines(Path.Combine(Persistent, "qelpatcher", "verified.txt")).Length);
    }
}
