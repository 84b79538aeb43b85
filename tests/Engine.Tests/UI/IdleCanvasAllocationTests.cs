using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>An idle UI (nothing marked for rebuild, the mouse still) makes no garbage in the frame's canvas update.</summary>
public class IdleCanvasAllocationTests : UITestBase
{
    [Fact]
    public void The_canvas_update_of_an_idle_frame_allocates_nothing()
    {
        var panel = Element("panel", null, new Vector2(100, 100), new Vector2(80, 80), record: false);
        Element("icon", panel.Transform, Vector2.Zero, new Vector2(20, 20), record: false);
        Frames(3);
        for (int i = 0; i < 3; i++) CanvasUpdateRegistry.PerformUpdate();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) CanvasUpdateRegistry.PerformUpdate();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
