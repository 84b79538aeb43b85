/*
 * Writes random files with known digests to a temporary folder, serves them locally, and times
 * DownloadMgr against curl plus md5sum, then Md5CalcMgr against md5sum. Run prepares the files
 * before the server starts and stops the server before Md5Alone, so serving does not disturb that
 * measurement. ClientPatch and CurlThenMd5 each clear their own target folder and return seconds,
 * which Best reduces to the quicker of two runs. Everything is written below one root folder that
 * is deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using PatchServer;
using QelPatcherUpdate;

namespace Bench;

/// <summary>
/// Patch download figures: the client downloading and validating 256 MiB in 64 files from the
/// local patch server beside curl fetching the same files from the same server followed by
/// md5sum; and the MD5 worker alone beside md5sum on one 1 GiB file. Ratios are the other
/// tool's time over ours (1 means as fast, above 1 faster).
/// </summary>
public static class PatchBench
{
    private const int FileCount = 64;
    private const int FileSize = 4 * 1024 * 1024;
    /// <summary>
    /// Given both to the client's steps and to curl's --parallel-max, so neither side may open more
    /// transfers than the other.
    /// </summary>
    private const int Parallel = 8;

    public static void Run()
    {
        // The process id keeps two benchmarks running at once out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), "patch-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        string serverDir = Path.Combine(root, "server");
        string persistent = Path.Combine(root, "persistent");
        Directory.CreateDirectory(serverDir);
        Engine.Log.ConsoleEnabled = false;
        Engine.Folders.PersistentDataPath = persistent;
        try
        {
            var md5s = new string[FileCount];
            var rng = new Random(1);
            byte[] bytes = new byte[FileSize];
            for (int i = 0; i < FileCount; i++)
            {
                rng.NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(serverDir, Name(i)), bytes);
                // Hashed from the same buffer that was written, so the digest is right without
                // reading the file back.
                md5s[i] = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
            }
            PatchFileServer server = PatchFileServer.StartAsync(serverDir).GetAwaiter().GetResult();
            try
            {
                Console.WriteLine($"patch: {FileCount} files x {FileSize / (1024 * 1024)} MiB from {server.BaseUrl}, {Parallel} transfers at once");
                // A warm-up whose time is dropped, so first-call costs do not land in the measured
                // runs.
                ClientPatch(server, persistent, md5s, 0.001);
                double curlSeq = Best(() => CurlThenMd5(server, root, false));
                double curlPar = Best(() => CurlThenMd5(server, root, true));
                double client1 = Best(() => ClientPatch(server, persistent, md5s, 0.001));
                // The step length bounds how soon the client can react to a finished transfer, so
                // this run shows what a 60 Hz caller pays compared with 1 ms steps.
                double client16 = Best(() => ClientPatch(server, persistent, md5s, 1.0 / 60));
                Console.WriteLine($"patch: client (1 ms steps)   {client1:F3} s");
                Console.WriteLine($"patch: client (60 Hz steps)  {client16:F3} s");
                Console.WriteLine($"patch: curl + md5sum          {curlSeq:F3} s (one curl, files in turn)");
                Console.WriteLine($"patch: curl --parallel + md5sum {curlPar:F3} s ({Parallel} at once)");
                // Curl's time is on top, so higher is better: 0.9 s against our 1.0 s gives 0.90
                // and just meets the goal.
                Console.WriteLine($"patch: speed ratio vs curl, 60 Hz steps: {curlSeq / client16:F2} (in turn), {curlPar / client16:F2} (parallel); goal >= 0.90");
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }

            Md5Alone(root);
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Two digits, so 7 becomes f07.bin. The served file, its URL and the local copies share this
    /// name.
    /// </summary>
    private static string Name(int i) => "f" + i.ToString("D2", CultureInfo.InvariantCulture) + ".bin";

    /// <summary>
    /// Calls run twice in full and keeps the lower time, which drops a disturbance that hit only
    /// one of them.
    /// </summary>
    private static double Best(Func<double> run) => Math.Min(run(), run());

    private static double ClientPatch(PatchFileServer server, string persistent, string[] md5s, double frameSeconds)
    {
        // Emptied before the clock starts, so files from an earlier run cannot stand in for
        // downloads.
        if (Directory.Exists(persistent)) Directory.Delete(persistent, true);
        Directory.CreateDirectory(persistent);
        int errors = 0;
        using var mgr = new DownloadMgr();
        // Called once for each pass: the same tasks are queued for the download and, after Reset,
        // again for validation.
        void Append()
        {
            for (int i = 0; i < FileCount; i++)
                mgr.AppendTask(new Uri(server.BaseUrl, Name(i)).ToString(), Path.Combine(persistent, "qelpatcher", "patcher", Name(i)), md5s[i], FileSize, false);
        }
        var watch = Stopwatch.StartNew();
        Append();
        mgr.StartDownload();
        while (true)
        {
            mgr.StepDownload(Parallel, (_, _, _) => errors++);
            // Asked right after the step, so the last step is not followed by a needless pause.
            if (mgr.IsFinished()) break;
            Frame(frameSeconds);
        }
        mgr.Reset();
        Append();
        mgr.StartValidate();
        while (true)
        {
            mgr.StepValidate(Parallel, (_, _, _) => errors++);
            if (mgr.IsFinished()) break;
            Frame(frameSeconds);
        }
        // Covers both passes with their queueing. A single reported error then throws, so an
        // incomplete patch gives no figure.
        double seconds = watch.Elapsed.TotalSeconds;
        if (errors != 0) throw new InvalidOperationException("patch bench: " + errors + " files failed");
        return seconds;
    }

    /// <summary>
    /// The pause is added to the step's own time, so 1/60 gives at most about 60 steps a second.
    /// </summary>
    private static void Frame(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    private static double CurlThenMd5(PatchFileServer server, string root, bool parallel)
    {
        string dir = Path.Combine(root, "curl");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        // With -f an HTTP error counts as a failure and its page is not saved as the file. Each
        // URL is followed by its own -o.
        var curl = new List<string> { "-s", "-f" };
        if (parallel) curl.AddRange(["--parallel", "--parallel-max", Parallel.ToString(CultureInfo.InvariantCulture)]);
        for (int i = 0; i < FileCount; i++)
            curl.AddRange([new Uri(server.BaseUrl, Name(i)).ToString(), "-o", Path.Combine(dir, Name(i))]);
        var watch = Stopwatch.StartNew();
        Tool.Run("curl", curl);
        Tool.Run("md5sum", Enumerable.Range(0, FileCount).Select(i => Path.Combine(dir, Name(i))));
        return watch.Elapsed.TotalSeconds;
    }

    private static void Md5Alone(string root)
    {
        string path = Path.Combine(root, "one-gib.bin");
        var rng = new Random(2);
        // 64 chunks of 16 MiB make 1 GiB while only one chunk is in memory.
        byte[] chunk = new byte[16 * 1024 * 1024];
        using (var f = File.Create(path))
            for (int i = 0; i < 64; i++)
            {
                rng.NextBytes(chunk);
                f.Write(chunk);
            }
        long size = new FileInfo(path).Length;
        // An untimed read of the whole file first, so the timed runs are likely served from the
        // system's file cache and compare hashing, not disk speed.
        Tool.Run("md5sum", [path]);

        using var worker = new Md5CalcMgr();
        // The worker is shared by both runs, and each takes its own result off before the next
        // appends. Polling can add about a millisecond.
        double Ours()
        {
            var watch = Stopwatch.StartNew();
            worker.AppendTask("k", size, path, true);
            while (worker.PopTaskResult() == null) Thread.Sleep(1);
            return watch.Elapsed.TotalSeconds;
        }
        double Theirs()
        {
            var watch = Stopwatch.StartNew();
            Tool.Run("md5sum", [path]);
            return watch.Elapsed.TotalSeconds;
        }
        double ours = Best(Ours), theirs = Best(Theirs);
        Console.WriteLine($"md5: worker {ours:F3} s, md5sum {theirs:F3} s on 1 GiB; speed ratio {theirs / ours:F2}; goal >= 0.95");
    }
}
