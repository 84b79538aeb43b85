using System.Diagnostics;
using System.Numerics;
using Client.World;
using Engine;
using Engine.Jobs;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// Name boards: 2,000 widgets (four 3D boards of 500) over anchors that move every frame, placed through the
/// boards' parallel jobs as the job system schedules them (jobs that take longer handed out stay on the calling
/// thread), and with every job handed to the workers, against the same jobs run on the main thread alone; ratios are
/// over the main thread (goal: at most 0.5), in alternating rounds.
/// Two frames are timed. Back to back: only the boards' Update and LateUpdate, one frame after the other, so the
/// workers are always awake (handed out also with 7, 3 and 1 workers, whose chunks are larger). In a frame: the boards' Update,
/// the rest of a frame's main-thread work (the same in both runs, long enough for idle workers to fall asleep as they
/// do between a game's frames), then their LateUpdate. The goal's figure is the in-frame one
/// (<c>nameboards_2000_in_frame_scheduled_over_main</c>): jobs are finished when they are scheduled, so what the boards
/// cost a game's frame is all spent inside their Update and LateUpdate, and in a game the workers start each frame
/// asleep. Also printed: the main-thread part that stays there whatever the workers do (gathering the anchors' world
/// positions), the whole modelled frame, and the cost of handing an empty job of a board's size to the workers.
/// </summary>
public sealed class NameBoardBenchmark : IBenchmark
{
    public string Name => "nameboards_2000";

    public IEnumerable<Figure> Run()
    {
        FrameLoop.ResetAll();
        var cam = new SceneObject("bench camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -20);
        var rng = new Random(3);
        var boards = new List<OvikNameBoard3D>();
        var anchors = new List<Transform>();
        for (int b = 0; b < 4; b++)
        {
            var board = new OvikNameBoard3D();
            board.SetUISize(1920, 1080);
            for (int i = 0; i < OvikNameBoardBase.maxCapacity; i++)
            {
                var anchor = new SceneObject("actor").Transform;
                anchor.Position = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 4, rng.NextSingle() * 40);
                anchors.Add(anchor);
                board.AddWidget(b * 1000 + i, anchor, new SceneObject("plate").Transform);
            }
            boards.Add(board);
        }
        float t = 0;
        // The actors move every frame (their world placement goes stale, as in a game) outside the timed part: the
        // figures are the boards' own frame, Update and LateUpdate of all four.
        void Move()
        {
            t += 0.016f;
            foreach (var a in anchors) a.Position += new Vector3(MathF.Sin(t) * 0.01f, 0, 0);
        }
        double Placing(int frames)
        {
            long ticks = 0;
            for (int f = 0; f < frames; f++)
            {
                Move();
                long start = Stopwatch.GetTimestamp();
                foreach (var board in boards) board.Update();
                foreach (var board in boards) board.LateUpdate();
                ticks += Stopwatch.GetTimestamp() - start;
            }
            return ticks * 1e9 / Stopwatch.Frequency / frames;
        }
        // The part no worker can take: completing, applying changes and reading every anchor's world position.
        double Gathering(int frames)
        {
            long ticks = 0;
            for (int f = 0; f < frames; f++)
            {
                Move();
                long start = Stopwatch.GetTimestamp();
                foreach (var board in boards) board.BeginPlacement("lost anchor");
                ticks += Stopwatch.GetTimestamp() - start;
            }
            return ticks * 1e9 / Stopwatch.Frequency / frames;
        }
        // A frame as the game runs it: the boards' Update early, the rest of the main thread's frame, their
        // LateUpdate late. The rest is the same fixed work in both runs, long enough that idle workers fall asleep
        // as they do between a game's frames.
        double framed = 0;
        double Framing(int frames)
        {
            long boardTicks = 0, frameTicks = 0;
            for (int f = 0; f < frames; f++)
            {
                Move();
                long start = Stopwatch.GetTimestamp();
                foreach (var board in boards) board.Update();
                long updated = Stopwatch.GetTimestamp();
                framed += RestOfFrame();
                long rested = Stopwatch.GetTimestamp();
                foreach (var board in boards) board.LateUpdate();
                long end = Stopwatch.GetTimestamp();
                boardTicks += updated - start + end - rested;
                frameTicks += end - start;
            }
            s_lastFrame = frameTicks * 1e9 / Stopwatch.Frequency / frames;
            return boardTicks * 1e9 / Stopwatch.Frequency / frames;
        }
        double Median(Func<int, double> measure)
        {
            measure(50);
            return Benchmarks.Median([measure(200), measure(200), measure(200)]);
        }
        const int frames = 200;
        int saved = JobsUtility.JobWorkerCount;
        // Fewer workers make fewer, larger batches per job: the same work handed out in bigger pieces.
        int[] counts = [.. new[] { saved, 7, 3, 1 }.Where(c => c <= saved).Distinct()];
        var workers = counts.ToDictionary(c => c, _ => new List<double>());
        var scheduled = new List<double>();
        var main = new List<double>();
        var gather = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            // Every job handed to the workers, however small.
            JobsUtility.AlwaysHandOut = true;
            foreach (int c in counts)
            {
                JobsUtility.JobWorkerCount = c;
                workers[c].Add(Median(Placing));
            }
            // As the game schedules them: jobs that take longer handed out stay on the calling thread.
            JobsUtility.AlwaysHandOut = false;
            JobsUtility.JobWorkerCount = saved;
            scheduled.Add(Median(Placing));
            JobsUtility.JobWorkerCount = 0;
            main.Add(Median(Placing));
            gather.Add(Median(Gathering));
        }
        // In a frame: as scheduled (-1), every job handed out (the worker count), the main thread alone (0).
        int[] framings = [-1, saved, 0];
        var framedBoards = framings.ToDictionary(c => c, _ => new List<double>());
        var framedWhole = framings.ToDictionary(c => c, _ => new List<double>());
        for (int round = 0; round < 5; round++)
        {
            foreach (int c in framings)
            {
                JobsUtility.JobWorkerCount = c < 0 ? saved : c;
                JobsUtility.AlwaysHandOut = c >= 0;
                Framing(20);
                double boardsPart = Framing(100);
                framedBoards[c].Add(boardsPart);
                framedWhole[c].Add(s_lastFrame);
            }
        }
        JobsUtility.AlwaysHandOut = false;
        GC.KeepAlive(framed);
        // What handing a job to the workers costs by itself: an empty job of a board's size.
        JobsUtility.JobWorkerCount = saved;
        JobsUtility.AlwaysHandOut = true;
        var empty = new EmptyJob();
        double handoff = Benchmarks.MedianNanosecondsPerOperation(() => { for (int f = 0; f < frames; f++) empty.Schedule(OvikNameBoardBase.maxCapacity, 1); }, frames, 1, 5);
        JobsUtility.AlwaysHandOut = false;
        foreach (var board in boards) board.Reset();
        double m = Benchmarks.Median(main), w = Benchmarks.Median(workers[saved]), g = Benchmarks.Median(gather), a = Benchmarks.Median(scheduled);
        yield return new Figure("nameboards_2000_scheduled_frame", a / 1000, "us");
        yield return new Figure("nameboards_2000_handed_out_frame", w / 1000, "us");
        yield return new Figure("nameboards_2000_main_thread_frame", m / 1000, "us");
        yield return new Figure("nameboards_2000_scheduled_over_main", a / m, "ratio");
        yield return new Figure("nameboards_2000_handed_out_over_main", w / m, "ratio");
        foreach (int c in counts.Skip(1))
            yield return new Figure($"nameboards_2000_{c}_workers_over_main", Benchmarks.Median(workers[c]) / m, "ratio");
        // However fast the workers, the frame cannot drop below this share of the main thread's.
        yield return new Figure("nameboards_2000_main_thread_gather", g / 1000, "us");
        yield return new Figure("nameboards_2000_gather_share_of_main", g / m, "ratio");
        yield return new Figure("jobs_empty_500_handoff", handoff / 1000, "us");
        // The goal's figure: what the boards cost the main thread in a frame as the game runs it. Jobs are finished
        // when they are scheduled, so all of it is spent inside the boards' Update and LateUpdate.
        double fa = Benchmarks.Median(framedBoards[-1]), fw = Benchmarks.Median(framedBoards[saved]), fm = Benchmarks.Median(framedBoards[0]);
        yield return new Figure("nameboards_2000_in_frame_scheduled_boards", fa / 1000, "us");
        yield return new Figure("nameboards_2000_in_frame_handed_out_boards", fw / 1000, "us");
        yield return new Figure("nameboards_2000_in_frame_main_thread_boards", fm / 1000, "us");
        yield return new Figure("nameboards_2000_in_frame_scheduled_over_main", fa / fm, "ratio (goal <= 0.5)");
        yield return new Figure("nameboards_2000_in_frame_handed_out_over_main", fw / fm, "ratio");
        double wa = Benchmarks.Median(framedWhole[-1]), ww = Benchmarks.Median(framedWhole[saved]), wm = Benchmarks.Median(framedWhole[0]);
        yield return new Figure("nameboards_2000_in_frame_scheduled_whole_frame", wa / 1000, "us");
        yield return new Figure("nameboards_2000_in_frame_handed_out_whole_frame", ww / 1000, "us");
        yield return new Figure("nameboards_2000_in_frame_main_thread_whole_frame", wm / 1000, "us");
        yield return new Figure("nameboards_2000_in_frame_whole_scheduled_over_main", wa / wm, "ratio");
    }

    private static double s_lastFrame;

    // The rest of the main thread's frame: about a millisecond of arithmetic that touches no shared memory.
    private static double RestOfFrame()
    {
        double acc = 1;
        for (int i = 0; i < 150_000; i++) acc = Math.Sqrt(acc * 1.000001 + i);
        return acc;
    }

    private struct EmptyJob : IJobParallelFor
    {
        public void Execute(int index) { }
    }
}
