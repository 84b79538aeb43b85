/*
 * Checks the scene helpers of OvikExtend and ObjectExtention against live engine objects: child
 * search, adding and removing components, destruction, the main camera lookup and collecting
 * renderers. Frames(1) from the base class steps the engine, which is what makes a deferred
 * destroy take effect. Tests therefore assert once before and once after that step, while the
 * immediate variants are asserted straight away.
 */
using Client.Tests.Host;
using Client.Host;
using Engine;
using Engine.Rendering;

namespace Client.Tests.Scripting;

public class OvikExtendTests : HostTestBase
{
    private sealed class Marker : Behaviour { }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void FindDeepChild_searches_breadth_first_from_the_parent_itself()
    {
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var deep = Child(a, "target");
        var b = Child(root, "b");
        var shallow = Child(b, "x");
        var late = Child(root, "target");
        Assert.Same(root.Transform, OvikExtend.FindDeepChild(root.Transform, "root"));
        // The direct child late wins over deep, which was made earlier but lies one level lower; a
        // depth-first search would return deep.
        Assert.Same(late.Transform, OvikExtend.FindDeepChild(root.Transform, "target"));
        Assert.Same(shallow.Transform, OvikExtend.FindDeepChild(root.Transform, "x"));
        // Names are compared with case.
        Assert.Null(OvikExtend.FindDeepChild(root.Transform, "Target"));
        Assert.Same(deep.Transform, OvikExtend.FindDeepChild(a.Transform, "target"));
    }

    [Fact]
    public void Components_are_got_or_added_and_removed_at_the_end_of_the_frame()
    {
        var o = new SceneObject("o");
        var m = OvikExtend.GetOrAddComponent<Marker>(o);
        Assert.Same(m, OvikExtend.GetOrAddComponent(o, typeof(Marker)));
        // Removal is only queued here: m stays alive until the frame has been stepped.
        OvikExtend.RemoveComponent<Marker>(o);
        Assert.False(m.IsDestroyed);
        Frames(1);
        Assert.True(m.IsDestroyed);
        var n = OvikExtend.GetOrAddComponent<Marker>(o);
        // The immediate variant needs no frame step, so n is destroyed when the call returns.
        OvikExtend.RemoveComponentImmediate<Marker>(o);
        Assert.True(n.IsDestroyed);
        // No Marker is left, and the call must pass without throwing.
        OvikExtend.RemoveComponent(o, typeof(Marker));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_IsNull_sees_it()
    {
        var o = new SceneObject("o");
        OvikExtend.SafeDestroy(o);
        Assert.False(ObjectExtention.IsNull(o));
        Frames(1);
        Assert.True(ObjectExtention.IsNull(o));
        // Destroying an object that is already gone, or null, must be harmless.
        OvikExtend.SafeDestroy(o);
        OvikExtend.SafeDestroy(null);
        Assert.True(ObjectExtention.IsNull(null));
        // A plain object that is not null counts as present, whatever its type.
        Assert.False(ObjectExtention.IsNull("not an engine object"));
    }

    private static Camera MainCamera(string name)
    {
        var o = new SceneObject(name) { Tag = Camera.MainCameraTag };
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void GetCameraMain_caches_and_looks_again_once_the_camera_is_destroyed()
    {
        // The cached camera is static and outlives a test, so it is dropped before the first
        // lookup.
        OvikExtend.ResetCamera();
        var first = MainCamera("first");
        Assert.Same(first, OvikExtend.GetCameraMain());
        var second = MainCamera("second");
        // A second tagged camera does not displace the cached one while that is alive.
        Assert.Same(first, OvikExtend.GetCameraMain());
        EngineObject.DestroyImmediate(first.SceneObject);
        // The cached camera is dead now, so the lookup runs again and finds second.
        Assert.Same(second, OvikExtend.GetCameraMain());
        OvikExtend.ResetCamera();
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Null(OvikExtend.GetCameraMain());
    }

    [Theory]
    [InlineData(false, new[] { "root", "a", "a2" })]
    [InlineData(true, new[] { "root", "a", "a2", "hidden", "under-hidden" })]
    public void CollectAllRenderers_walks_depth_first_and_skips_disabled_and_inactive(bool includeInactive, string[] expected)
    {
        var root = new SceneObject("root");
        root.AddComponent<MeshRenderer>();
        var a = Child(root, "a");
        a.AddComponent<MeshRenderer>();
        Child(a, "a2").AddComponent<MeshRenderer>();
        // A disabled renderer is missing from both expected lists, so includeInactive lets in
        // inactive objects but not disabled components.
        Child(root, "off").AddComponent<MeshRenderer>().Enabled = false;
        var hidden = Child(root, "hidden");
        hidden.AddComponent<MeshRenderer>();
        Child(hidden, "under-hidden").AddComponent<MeshRenderer>();
        Child(root, "plain");
        // Switching off hidden also makes its child inactive, so both are left out unless
        // includeInactive is set.
        hidden.SetActive(false);
        var names = OvikExtend.CollectAllRenderers(root.Transform, includeInactive).Select(r => r.Name);
        Assert.Equal(expected, names);
    }
}
