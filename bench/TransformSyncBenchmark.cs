using System.Diagnostics;
using System.Numerics;
using Client.World;
using Engine;
using Engine.Jobs;

namespace Bench;

/// <summary>
/// The transform synchroniser on 10,000 pairs (followers under their own parents, sources that move every frame):
/// one update and late update, with the worker threads and with the jobs run on the main thread alone.
/// </summary>
public sealed class TransformSyncBenchmark : IBenchmark
{
    private const int Pairs = 10_000, Frames = 60;

    public string Name => "transformsync";

    public IEnumerable<Figure> Run()
    {
        FrameLoop.ResetAll();
        MainThread.Claim();
        TransformSync.Reset();
        var sources = new List<Transform>();
        for (int i = 0; i < Pairs; i++)
        {
            var parent = new SceneObject("p" + i);
            parent.Transform.Position = new Vector3(i % 100, 0, i / 100);
            var src = new SceneObject("s" + i);
            src.Transform.SetParent(parent.Transform, false);
            src.Transform.LocalPosition = new Vector3(0, 1, 0);
            var key = new SceneObject("k" + i);
            TransformSync.SetSyncRelation(key.Transform, src.Transform);
            sources.Add(src.Transform);
        }
        int workers = JobsUtility.JobWorkerCount;
        double with = Measure(sources);
        JobsUtility.JobWorkerCount = 0;
        double without = Measure(sources);
        JobsUtility.JobWorkerCount = workers;
        TransformSync.Reset();
        FrameLoop.ResetAll();
        yield return new Figure("transformsync_10000_workers", with, "ms");
        yield return new Figure("transformsync_10000_main_thread", without, "ms");
        yield return new Figure("transformsync_10000_ratio", with / without, "x (workers over main thread)");
        yield return new Figure("transformsync_workers", workers, "threads");
    }

    private static double Measure(List<Transform> sources)
    {
        var times = new List<double>();
        for (int f = 0; f < Frames; f++)
        {
            // Sources move as animated bones would, so every follower is written anew.
            for (int i = 0; i < sources.Count; i++) sources[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * 0.01f + i);
            long start = Stopwatch.GetTimestamp();
            TransformSync.Update();
            TransformSync.LateUpdate();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return Benchmarks.Median(times.Skip(5).ToList());
    }
}
