/*
 * Generates a signed manifest with its files, boots the real client host against a local server,
 * and times it until its log reports the patch done, beside curl and md5sum on the same files. Run
 * builds the server folder and, through MakePackage, a package whose public key matches the
 * manifest's signature. ClientPatch then drives frames in a fresh persistent folder for each run,
 * and CurlThenMd5 does the rival's work. ClientPatch resets static state of the engine and the
 * host, so its runs must follow one another and never overlap.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using PatchServer;

namespace Bench;

/// <summary>
/// A patch of many small files as a real start of the client does it: the host and the built-in patcher script
/// against the local patch server, frames paced at 60 Hz, from the manifest fetch until the patch is done (every
/// file downloaded, its digest checked and recorded). Beside it, in the same run, curl fetching the same files
/// with --parallel and md5sum -c checking them. The ratio is our time over theirs (goal: at most 2); the worst
/// frame while patching is printed too.
/// </summary>
public static class PatchManyFilesBench
{
    /// <summary>
    /// 5000 files of 4096 bytes are only 20,480,000 bytes, so the cost of handling each file weighs
    /// heavily.
    /// </summary>
    private const int FileCount = 5000;
    private const int FileSize = 4096;
    /// <summary>
    /// Limits curl alone; the client's own number of transfers is not set from here.
    /// </summary>
    private const int CurlParallel = 8;
    /// <summary>
    /// Used both as the time step handed to the engine and as the real pace of the loop.
    /// </summary>
    private const double FrameSeconds = 1.0 / 60;

    public static void Run()
    {
        string root = Path.Combine(Path.GetTempPath(), "patch-many-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        string serverDir = Path.Combine(root, "server");
        Directory.CreateDirectory(serverDir);
        Log.ConsoleEnabled = false;
        try
        {
            // A new key pair for each benchmark; only its public half goes into the package.
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var names = new string[FileCount];
            // A header line, then one line per file with name, digest and size split by bars. The
            // second builder holds the same digests in the form md5sum -c reads, with two spaces
            // before the name.
            var manifest = new StringBuilder("qelpatchlist 1\n");
            var sums = new StringBuilder();
            var rng = new Random(3);
            byte[] bytes = new byte[FileSize];
            for (int i = 0; i < FileCount; i++)
            {
                // Spreads the files over 50 folders of 100 each: 1234 % 50 is 34, so file 1234
                // becomes data/d34/f1234.bin.
                names[i] = "data/d" + (i % 50).ToString("D2", CultureInfo.InvariantCulture) + "/f" + i.ToString("D4", CultureInfo.InvariantCulture) + ".bin";
                rng.NextBytes(bytes);
                string full = Path.Combine(serverDir, names[i]);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, bytes);
                string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
                manifest.Append(names[i]).Append('|').Append(md5).Append('|').Append(FileSize.ToString(CultureInfo.InvariantCulture)).Append('\n');
                sums.Append(md5).Append("  ").Append(names[i]).Append('\n');
            }
            // The bytes written are the very bytes signed below; any change to the text between
            // the two would break the signature.
            byte[] manifestBytes = Encoding.UTF8.GetBytes(manifest.ToString());
            File.WriteAllBytes(Path.Combine(serverDir, "patchlist.txt"), manifestBytes);
            // The signature is the plain 64 bytes of r and s rather than a DER structure, stored
            // as 88 characters of Base64.
            File.WriteAllText(Path.Combine(serverDir, "patchlist.txt.sig"),
                Convert.ToBase64String(key.SignData(manifestBytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)));
            string streaming = MakePackage(root, key.ExportSubjectPublicKeyInfoPem());

            PatchFileServer server = PatchFileServer.StartAsync(serverDir).GetAwaiter().GetResult();
            try
            {
                Console.WriteLine($"patch many: {FileCount} files x {FileSize / 1024} KiB from {server.BaseUrl}, the built-in patcher at 60 Hz");
                int run = 0;
                // The cold run is kept out of the ratio and only printed beside it. Counting run
                // up gives each call its own persistent folder.
                var warm = ClientPatch(server, root, streaming, run++);
                // Takes the quicker of two runs together with that run's own worst frame, which
                // need not be the worst of both. MinBy walks the lazy sequence once, so each patch
                // runs once.
                var (client, worst) = Enumerable.Range(0, 2).Select(_ => ClientPatch(server, root, streaming, run++)).MinBy(r => r.Seconds);
                double curl = Math.Min(CurlThenMd5(server, root, names, sums.ToString()), CurlThenMd5(server, root, names, sums.ToString()));
                Console.WriteLine($"patch many: client (host + patcher script) {client:F3} s, worst frame {worst * 1000:F1} ms (budget {FrameSeconds * 1000:F1} ms)");
                Console.WriteLine($"patch many: curl --parallel --parallel-max {CurlParallel} + md5sum -c {curl:F3} s");
                // The client's time is on top here, so lower is better: 3 s against 2 s gives
                // 1.50, within the goal.
                Console.WriteLine($"patch many: time ratio client / (curl + md5sum): {client / curl:F2}; goal <= 2.00 (first, cold run {warm.Seconds:F3} s)");
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    // The package: the game's scripts as the content build ships them, and the key manifests are signed for.
    private static string MakePackage(string root, string publicKeyPem)
    {
        string streaming = Path.Combine(root, "streaming");
        string src = Path.Combine(RepoRoot(), "content", "src");
        foreach (string file in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            // Keeps each script's path relative to the source folder, so subfolders reappear below
            // streaming/src.
            string to = Path.Combine(streaming, "src", Path.GetRelativePath(src, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
        File.WriteAllText(Path.Combine(streaming, "patchkey.pem"), publicKeyPem + "\n");
        return streaming;
    }

    /// <summary>
    /// Climbs from the program's folder until one holds the solution file, so the benchmark works
    /// from any build folder inside the repository. Past the drive's root Parent is null and it
    /// throws.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "OvikClient.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no OvikClient.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Runs one whole client start and returns the total seconds and the longest frame spent
    /// patching. It throws if the patch reports failed files or takes over two minutes.
    /// </summary>
    private static (double Seconds, double WorstFrame) ClientPatch(PatchFileServer server, string root, string streaming, int run)
    {
        string persistent = Path.Combine(root, "persistent" + run.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(persistent);
        File.WriteAllText(Path.Combine(persistent, "MetaCfg.ini"), "PatchURL=" + server.BaseUrl + "\n");

        // Removes what an earlier run left. The subscribers must be cleared before the handler
        // below is added, or it would be dropped too.
        FrameLoop.ResetAll();
        MainThread.Claim();
        Log.ClearSubscribers();
        bool done = false;
        string? failed = null;
        // The log line is the only signal that ends the loop, so a change to its wording would end
        // in the timeout. The space before the 0 matters: a line ending in "10 failed" also ends
        // in "0 failed", but not in " 0 failed".
        Log.MessageReceived += (m, _, t) =>
        {
            if (m.StartsWith("[qelpatcher] patch done: ", StringComparison.Ordinal))
            {
                done = true;
                if (!m.EndsWith(" 0 failed", StringComparison.Ordinal)) failed = m;
            }
        };
        Folders.StreamingAssetsPath = streaming;
        Folders.PersistentDataPath = persistent;
        // Lies beside the persistent folder and is separate for each run. Unload comes after the
        // path is set, so preferences held from the previous run are not used.
        Folders.PreferencesFile = persistent + ".preferences.json";
        Preferences.Unload();
        // Both statics outlive a run; they are put back so that the host starts afresh each time.
        Client.Host.OvikMetaCfg.s_hackcfg_inited = false;
        Client.Host.OvikGameMain.s_instance = null;
        Client.Host.OvikGameMain.RegisterScriptClasses = Client.ClientScriptBindings.RegisterAll;
        SceneManager.Register("startup", _ =>
        {
            new SceneObject("bg_cavas");
            new SceneObject("EventSystem");
            var host = new SceneObject("GameMain");
            host.AddComponent<Client.Host.OvikGameMain>();
            host.AddComponent<Client.Host.GameMainUpdate1>();
            host.AddComponent<Client.Host.GameMainUpdate2>();
        });

        // Started before the scene loads, so starting the host counts towards the total.
        var watch = Stopwatch.StartNew();
        SceneManager.LoadScene("startup");
        double worst = 0;
        double next = 0;
        bool first = true;
        while (!done)
        {
            double start = watch.Elapsed.TotalSeconds;
            FrameLoop.RunFrame(FrameSeconds);
            double took = watch.Elapsed.TotalSeconds - start;
            // The first frame starts the host (the Lua state, every binding, the patcher's choice), and the frame that
            // ends the patch starts the game (its preload script and main): neither is patching.
            if (!done && !first) worst = Math.Max(worst, took);
            first = false;
            // Checked between frames only, so it stops a patch that never ends but cannot
            // interrupt a frame that hangs.
            if (start > 120) throw new InvalidOperationException("patch many bench: the patch did not finish in two minutes");
            // Lost time is not made up. A frame that starts at 0.100 s and takes 50 ms gets no
            // sleep, and next then becomes 0.150 instead of 0.117, so no burst of short frames
            // follows.
            next = Math.Max(next + FrameSeconds, start);
            double wait = next + FrameSeconds - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        // The last pass through the loop also sleeps out its frame, so the total can include
        // nearly one frame of waiting.
        double seconds = watch.Elapsed.TotalSeconds;
        FrameLoop.ResetAll();
        Log.ClearSubscribers();
        // Thrown after the clean-up, so a patch with failed files still leaves the engine reset.
        if (failed != null) throw new InvalidOperationException("patch many bench: " + failed);
        return (seconds, worst);
    }

    private static double CurlThenMd5(PatchFileServer server, string root, string[] names, string sums)
    {
        string dir = Path.Combine(root, "curl");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        // Passes 5000 pairs of URL and output path through a file, which keeps them off the
        // command line and its length limit. It is written before the clock starts.
        var config = new StringBuilder();
        foreach (string name in names)
            config.Append("url = \"").Append(new Uri(server.BaseUrl, name)).Append("\"\noutput = \"").Append(Path.Combine(dir, name)).Append("\"\n");
        string configFile = Path.Combine(root, "curl.cfg");
        File.WriteAllText(configFile, config.ToString());
        string sumFile = Path.Combine(root, "sums.md5");
        File.WriteAllText(sumFile, sums);
        var watch = Stopwatch.StartNew();
        // --create-dirs makes the data/dNN folders, since only the top folder exists beforehand.
        Tool.Run("curl", ["-s", "-f", "--create-dirs", "--parallel", "--parallel-max", CurlParallel.ToString(CultureInfo.InvariantCulture), "-K", configFile]);
        // Runs inside the download folder because the names in the list are relative. --quiet
        // prints only the files that do not match.
        Tool.Run("md5sum", ["-c", "--quiet", sumFile], dir);
        return watch.Elapsed.TotalSeconds;
    }
}
