/*
 * Checks that a Lua value held from .NET, by a wrapper or a delegate, lives while it is held and
 * can be collected once let go. ReferenceCount gives the host's view, and the weak table "watch",
 * read through Collected, gives Lua's. Disposing on the state's own thread releases at once, while
 * finalizers and other threads only queue the reference until ReleaseDroppedReferences runs.
 */
using System.Runtime.CompilerServices;
using Engine.Scripting;
using Xunit;

namespace Engine.Tests.Scripting;

public class ScriptReferenceTests : IDisposable
{
    private readonly ScriptState _lua = new();

    public ScriptReferenceTests()
    {
        Log.ConsoleEnabled = false;
        _lua.RegisterClass("SampleHost", typeof(SampleHost));
        // Values put in this weak table vanish from it once nothing else, the host's references included, holds them.
        _lua.DoString("watch = setmetatable({}, { __mode = 'v' })", "chunk");
        SampleHost.StoredAction = null;
    }

    public void Dispose()
    {
        SampleHost.StoredAction = null;
        _lua.Dispose();
    }

    /// <summary>
    /// Forces full collections first, so true means that nothing holds the value any more. The key
    /// is pasted into Lua code and must be a plain Lua name.
    /// </summary>
    private bool Collected(string key)
    {
        _lua.CollectGarbage();
        _lua.CollectGarbage();
        return _lua.DoString($"return watch.{key} == nil", "chunk")[0] is true;
    }

    /// <summary>
    /// The first collection finds the dropped wrappers, and the wait lets their finalizers queue
    /// the references before a test counts them.
    /// </summary>
    private static void RunFinalizers()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// Kept out of line so that the results array dies with this frame. Inlined into the test, it
    /// could still be reachable during the collection, and fewer than two references would be
    /// pending.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MakeAndDrop()
    {
        var results = _lua.DoString("local f, t = function() end, {} watch.f = f watch.t = t return f, t", "chunk");
        Assert.IsType<ScriptFunction>(results[0]);
        Assert.IsType<ScriptTable>(results[1]);
    }

    [Fact]
    public void Dispose_releases_the_reference_at_once()
    {
        var fn = (ScriptFunction)_lua.DoString("local f = function() return 1 end watch.f = f return f", "chunk")[0]!;
        Assert.Equal(1, _lua.ReferenceCount);
        Assert.False(Collected("f"));

        fn.Dispose();
        // A second Dispose must do nothing; the count below stays at 0.
        fn.Dispose();

        Assert.Equal(0, _lua.ReferenceCount);
        Assert.True(Collected("f"));
        Assert.Throws<ObjectDisposedException>(() => fn.Call());
    }

    [Fact]
    public void Wrappers_dropped_without_Dispose_are_released_by_the_per_frame_step()
    {
        MakeAndDrop();
        RunFinalizers();

        // Finalizers have only queued the two references, so Lua still keeps both values until the
        // release below.
        Assert.Equal(2, _lua.PendingDroppedReferences);
        Assert.False(Collected("f"));
        Assert.False(Collected("t"));

        Assert.Equal(2, _lua.ReleaseDroppedReferences());

        Assert.Equal(0, _lua.ReferenceCount);
        Assert.True(Collected("f"));
        Assert.True(Collected("t"));
        Assert.Equal(0, _lua.ReleaseDroppedReferences());
    }

    [Fact]
    public void A_delegate_the_host_drops_releases_its_Lua_function()
    {
        _lua.DoString("local f = function() end watch.f = f SampleHost.Store(f)", "chunk");
        Assert.Equal(1, _lua.ReferenceCount);

        SampleHost.StoredAction = null;
        RunFinalizers();
        _lua.ReleaseDroppedReferences();

        Assert.Equal(0, _lua.ReferenceCount);
        Assert.True(Collected("f"));
    }

    [Fact]
    public void ReleaseDelegate_releases_the_function_behind_a_delegate_made_from_one()
    {
        _lua.DoString("local f = function() end watch.f = f SampleHost.Store(f)", "chunk");
        var stored = SampleHost.StoredAction!;

        // A delegate that did not come from a Lua function gives false, and so does one already
        // released, as the last line checks.
        Assert.False(_lua.ReleaseDelegate(() => { }));
        Assert.True(_lua.ReleaseDelegate(stored));

        Assert.Equal(0, _lua.ReferenceCount);
        Assert.True(Collected("f"));
        Assert.Throws<ObjectDisposedException>(() => stored());
        Assert.False(_lua.ReleaseDelegate(stored));
    }

    [Fact]
    public void A_function_argument_the_host_disposes_leaves_no_reference()
    {
        var result = _lua.DoString("return SampleHost.CallBack(function(v) return v + 1 end, 1)", "chunk");

        Assert.Equal(2L, result[0]);
        Assert.Equal(0, _lua.ReferenceCount);
    }

    [Fact]
    public void Dispose_on_another_thread_waits_for_the_main_thread()
    {
        var fn = (ScriptFunction)_lua.DoString("local f = function() end watch.f = f return f", "chunk")[0]!;

        var thread = new Thread(fn.Dispose);
        thread.Start();
        thread.Join();

        // Join has returned, so the other thread's Dispose is complete, yet the reference is only
        // pending.
        Assert.Equal(1, _lua.PendingDroppedReferences);
        Assert.Equal(1, _lua.ReleaseDroppedReferences());
        Assert.True(Collected("f"));
    }
}
