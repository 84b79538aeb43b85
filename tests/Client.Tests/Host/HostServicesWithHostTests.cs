/*
 * Drives the services with a real host running in the sandbox. The constructor writes a preload
 * script with an empty main and starts the host; each test then asks for a service and runs frames
 * of a chosen length until its effect shows.
 */
using Client.Host;
using Engine;

namespace Client.Tests.Host;

/// <summary>The services that run on the host: its timer, its delayed call and its routines.</summary>
public class HostServicesWithHostTests : IDisposable
{
    private readonly HostTestEnv _env = new();

    public HostServicesWithHostTests()
    {
        _env.WriteStreaming("src/boot/preload.lua", "function main() end");
        _env.Start();
    }

    public void Dispose()
    {
        // The crash helper's state is static and outlives the sandbox, so it is reset separately.
        OvikCrash.ResetForTests();
        _env.Dispose();
    }

    [Fact]
    public void The_host_ticks_its_timer_every_frame()
    {
        int n = 0;
        OvikGameMain.GetOvikTimer().CallFre(0.05f, () => n++);
        _env.Frames(10, 0.1);
        // Due twice per frame, called once per tick.
        Assert.Equal(10, n);
    }

    [Fact]
    public void TestCrash_provokes_its_failure_one_second_of_game_time_later()
    {
        Application.IsDevelopmentBuild = true;
        // At half speed, 15 frames of 0.1 s make 0.75 s of game time, too early. Ten more make
        // 1.25 s, past the one second.
        Time.TimeScale = 0.5f;
        OvikCrash.TestCrash(3);
        Assert.True(_env.LoggedLine("TestCrash nCase=3"));
        _env.Frames(15, 0.1);
        Assert.False(_env.LoggedLine("There is OOM exception"));
        _env.Frames(10, 0.1);
        Assert.True(_env.LoggedLine("There is OOM exception"));
        Assert.Contains(_env.Logged, l => l.Type == LogType.Exception && l.Message.StartsWith("NullReferenceException"));
    }

    [Fact]
    public void Timed_file_reads_run_on_the_host()
    {
        string path = _env.WritePersistent("data.txt", "on the host");
        string? text = null;
        OvikIO.ReadAllTextAsync(path, (t, _) => text = t);
        // The callback is not expected during the call itself, so frames run until it has set the
        // text.
        _env.RunUntil(() => text != null);
        Assert.Equal("on the host", text);
    }
}
