using System.Diagnostics;
using System.Numerics;
using Client;
using Client.Host;
using Client.World;
using Engine;
using Engine.Rendering;

namespace App;

/// <summary>The program: folders, log, window, the start-up scene and the frame loop until the window closes.</summary>
public static class GameApp
{
    public const string StartUpScene = "startup";
    public const string Title = "Ovik";

    public static int Run(AppOptions options)
    {
        // Before the window, the GL driver and the video and job threads allocate: freed large blocks go back to the
        // system at once, the heaps' free pages every few seconds.
        if (NativeHeap.ConfigureForLongRun()) NativeHeap.StartTrimming(NativeHeap.TrimPeriod);
        ConfigureFolders(options);
        Log.OpenFile(Path.Combine(Folders.PersistentDataPath, "log", "client.log"));
        Application.ProductName = Title;
        Application.IsDevelopmentBuild = options.Dev;

        try
        {
            if (options.Headless) Window.OpenHeadless(1280, 720);
            else Window.Open(1280, 720, Title, resizable: true);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"OvikClient: {ex.Message}");
            return 1;
        }
        if (!options.Headless)
        {
            Input.Backend = new RaylibInput();
            Engine.Audio.AudioSystem.UseDevice();
        }
        if (options.Road != null || options.BenchRounds > 0)
        {
            var script = new SimulatedInput();
            Input.Backend = Input.Backend is SimulatedInput headless ? headless : new OverlaidInput(Input.Backend, script);
            OvikDevRoad.Enable(Input.Backend as SimulatedInput ?? script, options.Road, options.RoadLoops, options.BenchRounds > 0);
        }
        Screen.SetSize(Window.Width, Window.Height);
        Window.Resized += (w, h) => Screen.SetSize(w, h);

        FrameLoop.RenderStep = RenderSystem.RenderFrame;
        Client.Pipeline.ZynPipelineStartup.Install(Path.Combine(Folders.StreamingAssetsPath, "assets"));
        SceneManager.Register(StartUpScene, BuildStartUpScene);
        SceneManager.LoadScene(StartUpScene);

        RunLoop(options);

        FrameLoop.Quit();
        Engine.Audio.AudioSystem.Shutdown();
        Preferences.Save();
        Window.Close();
        Log.OpenFile(null);
        return 0;
    }

    private static void ConfigureFolders(AppOptions options)
    {
        Folders.DataPath = AppContext.BaseDirectory;
        Folders.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string data = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x ? x : Path.Combine(home, ".local", "share");
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        Folders.PersistentDataPath = options.Persistent ?? Path.Combine(data, "ovik-client");
        // Preferences sit beside, not inside, the persistent folder: clearing the cache keeps them.
        Folders.PreferencesFile = options.Persistent != null
            ? Path.Combine(Path.GetFullPath(options.Persistent) + ".preferences.json")
            : Path.Combine(config, "ovik-client", "preferences.json");
        Directory.CreateDirectory(Folders.PersistentDataPath);
    }

    private static void RunLoop(AppOptions options)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int frames = 0;
        var stats = options.StatsEvery > 0 ? new SoakStats(options) : null;
        var roadStats = options.Road != null ? new RoadStats(options.RoadLoops) : null;
        var bench = options.BenchRounds > 0 ? new WorldFrameBench(options.BenchRounds) : null;
        while (!Window.ShouldClose && !Application.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            double dt = now - last;
            last = now;

            if (Screen.TakePendingResolution() is { } res) Window.SetSize(res.Width, res.Height);
            bool lastFrame = (options.Frames > 0 && frames + 1 >= options.Frames) || (options.Seconds > 0 && now >= options.Seconds);
            if (lastFrame && options.Screenshot != null) Window.CaptureScreenshot(options.Screenshot);
            if (options.ScreenshotsAt.TryGetValue(frames + 1, out string? shot)) Window.CaptureScreenshot(shot);

            bench?.BeforeFrame();
            Window.BeginFrame();
            FrameLoop.RunFrame(dt);
            Window.EndFrame();
            bench?.AfterFrame();

            frames++;
            stats?.AfterFrame(frames, clock.Elapsed.TotalSeconds);
            if (lastFrame || bench is { Done: true }) break;
            if (bench == null) Pace(clock, now);
        }
        stats?.Finish();
        roadStats?.Finish();
    }

    /// <summary>
    /// The figures of the scripted road: a line at the end of each loop and, when it looped more than twice, the
    /// growth verdict over the loops after the first (which loads and warms everything).
    /// </summary>
    private sealed class RoadStats
    {
        private readonly List<ResourceSample> _afterFirst = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        public RoadStats(int loops)
        {
            OvikDevRoad.LoopCompleted += loop =>
            {
                // A loop is judged by what it leaves alive: files are counted before a full collection could close
                // what only a finalizer would, the heaps after it.
                int files = ResourceSample.CountOpenFiles();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var sample = ResourceSample.Take(Time.FrameCount, _clock.Elapsed.TotalSeconds, OvikGameMain.s_instance?.LuaState) with { OpenFiles = files };
                Console.WriteLine($"road loop {loop}: " + sample.Format(null));
                if (loop > 1) _afterFirst.Add(sample);
                if (loops > 0 && loop >= loops) Application.Quit();
            };
        }

        public void Finish()
        {
            if (_afterFirst.Count >= 2) Console.WriteLine(GrowthVerdict.Describe(GrowthVerdict.Judge(_afterFirst, judgeAllocation: false)));
        }
    }

    /// <summary>The figures of a long run: a line every so many frames and, at the end, the growth verdict after the warm-up.</summary>
    private sealed class SoakStats(AppOptions options)
    {
        private readonly List<ResourceSample> _afterWarmup = new();
        private readonly int _warmup = options.Warmup >= 0 ? options.Warmup : Math.Max(0, options.Frames) / 5;
        private ResourceSample? _previous;

        public void AfterFrame(int frame, double seconds)
        {
            if (frame % options.StatsEvery != 0) return;
            var sample = ResourceSample.Take(frame, seconds, OvikGameMain.s_instance?.LuaState, _report ??= Report);
            _previous = sample;
            if (frame >= _warmup) _afterWarmup.Add(sample);
        }

        private Action<ResourceSample>? _report;

        private void Report(ResourceSample sample) => Console.WriteLine("stats " + sample.Format(_previous));

        public void Finish() => Console.WriteLine(GrowthVerdict.Describe(GrowthVerdict.Judge(_afterWarmup)));
    }

    /// <summary>Sleeps off what is left of the frame's share of a second at the target frame rate.</summary>
    private static void Pace(Stopwatch clock, double frameStart)
    {
        int fps = Application.TargetFrameRate;
        if (fps <= 0) return;
        double left = frameStart + 1.0 / fps - clock.Elapsed.TotalSeconds;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
    }

    /// <summary>The start-up scene: a camera and a light, the UI root, the event system and the host's object.</summary>
    internal static void BuildStartUpScene(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.12f, 0.16f, 0.24f, 1f);
        cam.FieldOfView = 50f;
        camera.Transform.Position = new Vector3(0f, 1.6f, -5f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 0f));

        var light = new SceneObject("Directional Light");
        var sun = light.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        light.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        RenderSettings.Sun = sun;

        // A placeholder to look at until the game's own content draws the world.
        var cube = new SceneObject("Placeholder Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        var material = new Material(Shader.Find("Engine/Lit") ?? Shader.ErrorShader);
        material.SetColor("_Color", new Color(0.85f, 0.55f, 0.2f, 1f));
        cube.AddComponent<MeshRenderer>().SharedMaterial = material;
        cube.Transform.Position = new Vector3(0f, 0.5f, 0f);
        cube.AddComponent<Spinner>();

        // The UI root: an overlay canvas sized for a 1280 x 720 design, which scripts build their screens under.
        var ui = new SceneObject("bg_cavas") { Layer = Layers.UI };
        ui.AddComponent<Engine.UI.Canvas>();
        var scaler = ui.AddComponent<Engine.UI.CanvasScaler>();
        scaler.UiScaleMode = Engine.UI.CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        ui.AddComponent<Engine.UI.GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<Engine.UI.EventSystem>();

        var host = new SceneObject("GameMain");
        // The background music's source, as the host object is authored: music loops.
        host.AddComponent<Engine.Audio.AudioSource>().Loop = true;
        host.AddComponent<OvikAudioMgr>();
        host.AddComponent<OvikGameMain>();
        host.AddComponent<GameMainUpdate1>();
        host.AddComponent<GameMainUpdate2>();
    }
}

/// <summary>Turns its object slowly about the vertical axis.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = 30f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f), relativeToSelf: false);
}
