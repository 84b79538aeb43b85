/*
 * Turns the command line into an AppOptions, then ends early or hands it to GameApp.Run, whose
 * result becomes the process exit code. Parsing reports trouble through the Error field instead of
 * throwing, so Error has to be checked before any other option is used. Exit code 2 means a bad
 * command line; help returns 0, as does a run that ends normally, and GameApp.Run returns 1 when
 * the window cannot be opened.
 */
using System.Diagnostics;
using System.Globalization;
using App;
using Engine;

var options = AppOptions.Parse(args);
// Tested before Help, so a bad option after --help still prints the error and returns 2.
if (options.Error != null)
{
    Console.Error.WriteLine(options.Error);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}
return GameApp.Run(options);

namespace App
{
    /// <summary>Command-line options of the client.</summary>
    public sealed class AppOptions
    {
        public const string Usage =
            "usage: OvikClient [--headless] [--frames N] [--seconds N] [--screenshot FILE] [--screenshot-at F:FILE,...] [--persistent DIR] [--dev [--road DIR [--road-loops N]] [--bench-world ROUNDS]] [--stats N [--warmup N]]\n" +
            "  --headless         no window: the null graphics device, simulated input\n" +
            "  --frames N         quit after N frames\n" +
            "  --seconds N        quit after N seconds\n" +
            "  --screenshot FILE  save the last frame drawn as a PNG\n" +
            "  --screenshot-at F:FILE,...  save frame F as the PNG FILE, for each pair (for example 120:title.png,900:world.png)\n" +
            "  --persistent DIR   the writable data folder (downloads, patches, logs)\n" +
            "  --dev              development mode: debug copies of scripts in the persistent folder run\n" +
            "  --road DIR         (with --dev) the game plays its scripted road by itself, saving a screenshot of each step in DIR\n" +
            "  --road-loops N     loops of the road before the game quits (default 1; 0 plays until --frames or the window closes)\n" +
            "  --bench-world N    (with --dev) the road brings the world up, then N rounds of the whole frame against it without\n" +
            "                     post effects and shadows are timed and printed, and the game quits\n" +
            "  --stats N          every N frames print memory, GL objects, Lua memory and threads; at the end a growth verdict\n" +
            "  --warmup N         frames left out of the growth verdict (default: the first fifth of --frames)";

        public bool Headless;
        /// <summary>
        /// The frame loop tests Frames and Seconds only for being above 0, so -1 sets no limit;
        /// with both given, whichever is reached first ends the run.
        /// </summary>
        public int Frames = -1;
        public int Seconds = -1;
        /// <summary>
        /// Captured only on the frame that Frames or Seconds makes the last one; closing the window
        /// earlier leaves no picture.
        /// </summary>
        public string? Screenshot;
        /// <summary>
        /// Keyed by frame number counted from 1: the loop looks up its count of finished frames
        /// plus one.
        /// </summary>
        public SortedDictionary<int, string> ScreenshotsAt = new();
        public string? Road;
        /// <summary>
        /// 0 removes the loop limit, since the road statistics quit the game only when this is
        /// above 0.
        /// </summary>
        public int RoadLoops = 1;
        /// <summary>
        /// 0 means no benchmark. Each round is run once in full and once reduced, so 3 gives six
        /// stretches of frames.
        /// </summary>
        public int BenchRounds;
        public string? Persistent;
        public bool Dev;
        public int StatsEvery;
        /// <summary>
        /// A negative value picks the default, a fifth of Frames: 1000 frames leave out those
        /// before frame 200, and without a frame limit it comes to 0.
        /// </summary>
        public int Warmup = -1;
        public bool Help;
        /// <summary>
        /// Null when parsing succeeded; otherwise the other fields may be half filled or hold a
        /// rejected value.
        /// </summary>
        public string? Error;

        public static AppOptions Parse(string[] args)
        {
            var o = new AppOptions();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Advances the loop's own index, so the value is not read again as an option. It
                // takes whatever comes next, even text starting with "--", and gives null at the
                // end of the line, which each caller turns into an error.
                string? Next() => i + 1 < args.Length ? args[++i] : null;
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    case "--dev": o.Dev = true; break;
                    case "-h" or "--help": o.Help = true; break;
                    case "--frames":
                        var n = Next();
                        // TryParse also fails on null and on numbers too large for an int, and
                        // then stores 0 over the default; the error keeps that 0 from being used.
                        if (!int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1)
                            o.Error = $"--frames needs a positive whole number, not \"{n}\"";
                        break;
                    case "--seconds":
                        var secs = Next();
                        if (!int.TryParse(secs, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Seconds) || o.Seconds < 1)
                            o.Error = $"--seconds needs a positive whole number, not \"{secs}\"";
                        break;
                    case "--stats":
                        var every = Next();
                        if (!int.TryParse(every, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.StatsEvery) || o.StatsEvery < 1)
                            o.Error = $"--stats needs a positive whole number, not \"{every}\"";
                        break;
                    case "--warmup":
                        var warm = Next();
                        if (!int.TryParse(warm, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Warmup) || o.Warmup < 0)
                            o.Error = $"--warmup needs a whole number, not \"{warm}\"";
                        break;
                    case "--screenshot":
                        o.Screenshot = Next();
                        if (string.IsNullOrEmpty(o.Screenshot)) o.Error = "--screenshot needs a file name";
                        break;
                    case "--screenshot-at":
                        // Assigning null on success hides no earlier error, because the loop stops
                        // at the first one. Repeated options add to the same dictionary.
                        o.Error = ParseScreenshotsAt(Next(), o.ScreenshotsAt);
                        break;
                    case "--road":
                        o.Road = Next();
                        if (string.IsNullOrEmpty(o.Road)) o.Error = "--road needs a folder for its screenshots";
                        break;
                    case "--road-loops":
                        var loops = Next();
                        if (!int.TryParse(loops, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.RoadLoops) || o.RoadLoops < 0)
                            o.Error = $"--road-loops needs a whole number, not \"{loops}\"";
                        break;
                    case "--bench-world":
                        var rounds = Next();
                        if (!int.TryParse(rounds, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.BenchRounds) || o.BenchRounds < 1)
                            o.Error = $"--bench-world needs a positive whole number, not \"{rounds}\"";
                        break;
                    case "--persistent":
                        o.Persistent = Next();
                        if (string.IsNullOrEmpty(o.Persistent)) o.Error = "--persistent needs a folder";
                        break;
                    default:
                        o.Error = $"unknown option \"{a}\"";
                        break;
                }
                if (o.Error != null) break;
            }
            // Checked after the loop so that --dev may stand before or after the options that need
            // it.
            if (o.Error == null && (o.Road != null || o.BenchRounds > 0) && !o.Dev) o.Error = "--road and --bench-world play only in development mode: add --dev";
            return o;
        }

        /// <summary>Reads "F:FILE,F:FILE" into <paramref name="into"/>; returns what is wrong, or null.</summary>
        internal static string? ParseScreenshotsAt(string? list, SortedDictionary<int, string> into)
        {
            if (string.IsNullOrEmpty(list)) return "--screenshot-at needs FRAME:FILE pairs, for example 120:title.png";
            // A comma always separates pairs, so a file name cannot contain one, and a trailing
            // comma yields an empty pair that is rejected below.
            foreach (string pair in list.Split(','))
            {
                // Only the first colon splits: "5:a:b.png" is frame 5 and file "a:b.png".
                int colon = pair.IndexOf(':');
                string file = colon < 0 ? "" : pair[(colon + 1)..];
                // The colon test must come first, as slicing with a length of -1 would throw.
                if (colon < 0 || !int.TryParse(pair.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 1 || file.Length == 0)
                    return $"--screenshot-at: \"{pair}\" is not FRAME:FILE with a frame of 1 or more";
                // Pairs accepted before a failing one stay in the dictionary.
                if (!into.TryAdd(frame, file)) return $"--screenshot-at: frame {frame} is named twice";
            }
            return null;
        }
    }
}
