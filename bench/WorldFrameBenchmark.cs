using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// The whole frame in the game's world (everything on, high quality, 1280x720) against the same scene with post
/// effects and the main light's shadows off: the built client is started with "--dev --bench-world", brings its
/// world up on the built-in content and times alternating rounds of the two itself. Needs a display (xvfb-run -a)
/// and the client built (dotnet build src/App -c Release).
/// </summary>
public sealed partial class WorldFrameBenchmark : IBenchmark
{
    private const int Rounds = 30;

    public string Name => "world_frame";

    public IEnumerable<Figure> Run()
    {
        string client = Path.Combine(PipelineBenchmark.RepoRoot(), "src", "App", "bin", "Release", "net10.0", "OvikClient");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("world_frame: needs a display; run the benchmark under xvfb-run -a");
            yield break;
        }
        if (!File.Exists(client))
        {
            Console.Error.WriteLine($"world_frame: build the client first (dotnet build src/App -c Release): no {client}");
            yield break;
        }
        string persistent = Directory.CreateTempSubdirectory("world-frame").FullName;
        string? line = null;
        try
        {
            var start = new ProcessStartInfo(client) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { "--dev", "--persistent", persistent, "--bench-world", Rounds.ToString(CultureInfo.InvariantCulture), "--frames", "20000" })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            string? l;
            while ((l = process.StandardOutput.ReadLine()) != null)
                if (l.StartsWith("world frame:", StringComparison.Ordinal)) line = l;
            process.WaitForExit();
        }
        finally
        {
            try { Directory.Delete(persistent, true); } catch (IOException) { }
            try { File.Delete(persistent + ".preferences.json"); } catch (IOException) { }
        }
        var m = line == null ? null : Figures().Match(line);
        if (m == null || !m.Success)
        {
            Console.Error.WriteLine("world_frame: the client printed no figures" + (line == null ? "" : ": " + line));
            yield break;
        }
        double full = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        double reduced = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        yield return new Figure("world_frame_full", full, "ms (everything on, high quality)");
        yield return new Figure("world_frame_plain", reduced, "ms (post effects and shadows off)");
        yield return new Figure("world_frame_ratio", full / reduced, "x");
    }

    [GeneratedRegex(@"full ([0-9.]+) ms, without post effects and shadows ([0-9.]+) ms")]
    private static partial Regex Figures();
}
