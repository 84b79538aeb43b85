using System.Diagnostics;
using System.Globalization;
using Client.Host;
using Client.Pipeline;
using Engine;
using Engine.Rendering;

namespace App;

/// <summary>
/// The cost of the whole frame in the game's world: once the road says the world is up (at the high quality level),
/// rounds of frames with everything on take turns with rounds of the same scene with post effects and the main
/// light's shadows off, unpaced, each frame waited for on the GPU. Prints both medians and their ratio, then quits.
/// </summary>
internal sealed class WorldFrameBench(int rounds)
{
    private const int FramesPerRound = 8;
    private readonly List<double> _full = new(), _reduced = new();
    private readonly Stopwatch _clock = new();
    private bool _started;
    private int _round, _frameInRound;
    private bool _noPostEffect, _shadows;

    public bool Done { get; private set; }

    private bool Reduced => _round % 2 == 1;

    public void BeforeFrame()
    {
        if (!_started)
        {
            if (!OvikDevRoad.BenchReady || ZynRenderPipeline.asset == null) return;
            _started = true;
            _noPostEffect = ZynRenderPipeline.asset.noPostEffect;
            _shadows = ZynRenderPipeline.asset.mainLightShadowEnable;
            Apply();
        }
        _clock.Restart();
    }

    public void AfterFrame()
    {
        if (!_started) return;
        Graphics.Finish();
        double ms = _clock.Elapsed.TotalMilliseconds;
        // The first frame after a switch makes or drops targets: it is not timed.
        if (_frameInRound > 0) (Reduced ? _reduced : _full).Add(ms);
        if (++_frameInRound < FramesPerRound) return;
        _frameInRound = 0;
        if (++_round >= rounds * 2)
        {
            Finish();
            return;
        }
        Apply();
    }

    private void Apply()
    {
        var asset = ZynRenderPipeline.asset!;
        asset.noPostEffect = Reduced || _noPostEffect;
        asset.mainLightShadowEnable = !Reduced && _shadows;
    }

    private void Finish()
    {
        Done = true;
        _round = 0;
        Apply();
        double full = Median(_full), reduced = Median(_reduced);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"world frame: full {full:0.###} ms, without post effects and shadows {reduced:0.###} ms, ratio {full / reduced:0.###} ({_full.Count} and {_reduced.Count} frames)"));
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        values.Sort();
        return values[values.Count / 2];
    }
}
