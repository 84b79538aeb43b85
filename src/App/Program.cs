using System.Diagnostics;
using System.Globalization;
using App;
using Engine;

var options = AppOptions.Parse(args);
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
            "usage: OvikClient [--headless] [--frames N] [--screenshot FILE] [--persistent DIR] [--dev] [--stats N [--warmup N]]\n" +
            "  --headless         no window: the null graphics device, simulated input\n" +
            "  --frames N         quit after N frames\n" +
            "  --screenshot FILE  save the last frame drawn as a PNG\n" +
            "  --persistent DIR   the writable data folder (downloads, patches, logs)\n" +
            "  --dev              development mode: debug copies of scripts in the persistent folder run\n" +
            "  --stats N          every N frames print memory, GL objects, Lua memory and threads; at the end a growth verdict\n" +
            "  --warmup N         frames left out of the growth verdict (default: the first fifth of --frames)";

        public bool Headless;
        public int Frames = -1;
        public string? Screenshot;
        public string? Persistent;
        public bool Dev;
        public int StatsEvery;
        public int Warmup = -1;
        public bool Help;
        public string? Error;

        public static AppOptions Parse(string[] args)
        {
            var o = new AppOptions();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string? Next() => i + 1 < args.Length ? args[++i] : null;
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    case "--dev": o.Dev = true; break;
                    case "-h" or "--help": o.Help = true; break;
                    case "--frames":
                        var n = Next();
                        if (!int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1)
                            o.Error = $"--frames needs a positive whole number, not \"{n}\"";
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
            return o;
        }
    }
}
