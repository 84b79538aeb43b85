using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Diagnostics;

/// <summary>
/// The steps an idle frame repeats make no garbage once warm: a few kilobytes a frame are what grew the idle
/// client's memory until the first collection.
/// </summary>
public class IdleFrameAllocationTests : NullDeviceTestBase
{
    public static TheoryData<string> Steps => new() { "sorted cameras", "light culling", "frame loop with hooks", "input without touches", "a hierarchy switched on and off" };

    private sealed class Counter : Behaviour
    {
        public int Enables;
        protected internal override void OnEnable() => Enables++;
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void RepeatedStepAllocatesNothing(string step)
    {
        var far = new SceneObject("far").AddComponent<Camera>();
        far.Depth = 2f;
        var near = new SceneObject("near").AddComponent<Camera>();
        near.Depth = -1f;
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        var point = new SceneObject("point").AddComponent<Light>();
        point.Type = LightType.Point;
        point.Range = 5f;
        point.Transform.Position = new Vector3(0, 0, 3);
        // A renderer in view: walking an empty list makes no enumerator, a full one through its interface would.
        var quad = new SceneObject("quad");
        quad.Transform.Position = new Vector3(0, 0, 4);
        quad.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Engine/Unlit")!);
        // A pooled effect: a root and its children, each with a behaviour woken and put to sleep as it is switched.
        var effect = new SceneObject("effect");
        var counters = new List<Counter> { effect.AddComponent<Counter>() };
        for (int i = 0; i < 3; i++)
        {
            var part = new SceneObject("part" + i);
            part.Transform.SetParent(effect.Transform);
            counters.Add(part.AddComponent<Counter>());
        }
        var cameras = new List<Camera>();
        int hookCalls = 0;
        FrameLoop.EarlyUpdate += () => hookCalls++;
        FrameLoop.PostLateUpdate += () => hookCalls++;

        Action run = step switch
        {
            "sorted cameras" => () => RenderSystem.FillSortedCameras(cameras),
            "light culling" => () =>
            {
                var context = RenderContextCore.BeginFrame();
                near.TryGetCullingParameters(out var p);
                context.Cull(ref p);
                RenderContextCore.EndFrame();
            },
            "frame loop with hooks" => () => FrameLoop.RunFrame(0.016),
            "a hierarchy switched on and off" => () =>
            {
                effect.SetActive(false);
                effect.SetActive(true);
            },
            _ => Input.BeginFrame,
        };
        for (int i = 0; i < 3; i++) run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) run();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        if (step == "sorted cameras") Assert.Equal([near, far], cameras);
        if (step == "frame loop with hooks") Assert.Equal(46, hookCalls);
        if (step == "a hierarchy switched on and off") Assert.All(counters, c => Assert.Equal(24, c.Enables));
    }
}
