/*
 * Checks the platform services that game code reaches through static classes: stored preferences,
 * the log file, touch and key input, and the screen settings. Their state is shared by the whole
 * process, so the preferences and log tests work in a temporary folder and let go of their file in
 * a finally block before deleting it. The input tests put a SimulatedInput behind Input, change
 * it, and run a frame before reading, since phases and key edges are worked out per frame.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Platform;

public class PlatformTests : EngineTestBase
{
    [Fact]
    public void Preferences_persist_in_their_own_file_outside_the_persistent_folder()
    {
        var dir = Directory.CreateTempSubdirectory("prefs").FullName;
        // Both paths are set before the first preference is touched. The persistent folder is
        // never created here, so finding it later would mean preferences had written there.
        Folders.PersistentDataPath = Path.Combine(dir, "persistent");
        Folders.PreferencesFile = Path.Combine(dir, "prefs", "preferences.json");
        try
        {
            Preferences.SetString("DeviceId", "abc");
            Preferences.SetInt("DevicePerformanceGrade", 3);
            Preferences.SetFloat("volume", 0.25f);
            Preferences.Save();
            // Drops the values held in memory, so the reads below must come from the saved file.
            Preferences.Unload();

            Assert.Equal("abc", Preferences.GetString("DeviceId"));
            Assert.Equal(3, Preferences.GetInt("DevicePerformanceGrade"));
            Assert.Equal(0.25f, Preferences.GetFloat("volume"));
            Assert.Equal(7, Preferences.GetInt("missing", 7));
            Assert.Equal("", Preferences.GetString("DevicePerformanceGrade"));
            Assert.False(Directory.Exists(Folders.PersistentDataPath));
        }
        finally
        {
            Preferences.Unload();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Log_lines_from_worker_threads_go_to_the_file_but_not_to_subscribers()
    {
        var dir = Directory.CreateTempSubdirectory("log").FullName;
        var file = Path.Combine(dir, "client.log");
        Log.OpenFile(file);
        try
        {
            Log.Info("from main");
            var worker = new Thread(() => Log.Info("from worker"));
            worker.Start();
            // Waiting for the worker makes sure its line is written before the file is closed.
            worker.Join();
            // Closes the file so that it can be read whole; the call in the finally block covers a
            // failure before this point.
            Log.OpenFile(null);
            Assert.Contains(Logged, l => l.Message == "from main");
            Assert.DoesNotContain(Logged, l => l.Message == "from worker");
            var text = File.ReadAllText(file);
            Assert.Contains("from main", text);
            Assert.Contains("from worker", text);
        }
        finally
        {
            Log.OpenFile(null);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_mouse_stands_in_for_one_finger_through_its_phases()
    {
        var sim = new SimulatedInput();
        Input.Backend = sim;
        var phases = new List<string>();
        void Frame()
        {
            Frames(1);
            phases.Add(Input.TouchCount == 0 ? "-" : $"{Input.GetTouch(0).Phase}@{Input.GetTouch(0).Position.X}");
        }

        sim.MousePosition = new Vector2(10, 20);
        Frame();
        sim.SetMouseButton(0, true);
        Frame();
        // Nothing changed since the last frame, so the touch turns from Began to Stationary.
        Frame();
        sim.MousePosition = new Vector2(15, 20);
        Frame();
        // The touch is still listed for one frame as Ended, and is gone in the next.
        sim.SetMouseButton(0, false);
        Frame();
        Frame();

        Assert.Equal(new[] { "-", "Began@10", "Stationary@10", "Moved@15", "Ended@15", "-" }, phases);
    }

    [Fact]
    public void Injected_fingers_win_over_the_mouse_and_keys_report_edges()
    {
        var sim = new SimulatedInput();
        Input.Backend = sim;
        // The button is held, yet only the two fingers are counted below.
        sim.SetMouseButton(0, true);
        sim.SetFinger(3, new Vector2(1, 1));
        sim.SetFinger(4, new Vector2(2, 2));
        sim.SetKey(KeyCode.W, true);
        Frames(1);
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(new[] { 3, 4 }, Input.Touches.Select(t => t.FingerId));
        Assert.True(Input.GetKeyDown(KeyCode.W) && Input.GetKey(KeyCode.W));
        sim.LiftFinger(3);
        sim.SetKey(KeyCode.W, false);
        Frames(1);
        Assert.Equal(TouchPhase.Ended, Input.Touches.Single(t => t.FingerId == 3).Phase);
        Assert.True(Input.GetKeyUp(KeyCode.W));
        Assert.False(Input.GetKey(KeyCode.W));
    }

    [Fact]
    public void Screen_records_size_changes_and_the_sleep_setting()
    {
        int changes = 0;
        Screen.SizeChanged += (_, _) => changes++;
        Screen.SetSize(800, 600);
        // The same size again raises no event, hence the single change counted.
        Screen.SetSize(800, 600);
        Screen.SleepTimeout = Screen.NeverSleep;
        Assert.Equal(1, changes);
        Assert.Equal(800, Screen.Width);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 10, false));
        // Keeps this test's 800 by 600 from staying behind in the shared screen state.
        Screen.SetSize(1280, 720);
    }
}
