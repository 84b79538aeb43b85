/*
 * Checks how the follower shifts the camera's offset towards the side its target faces, with a Lua
 * function giving the facing. The constructor sets up an orthographic camera of known width and a
 * script function that counts its calls, so tests can see both the offset and how often the script
 * was asked. Time moves only through Frames, which makes the tenth-of-a-second limit between
 * questions testable.
 */
using Engine;
using Engine.Rendering;
using Engine.Scripting;

namespace Client.Tests.World;

public class CameraDirectionFollowerTests : EngineSandbox
{
    private readonly ScriptState _lua = new();
    private readonly CameraDirectionFollower _follower = new();
    private readonly Transform _target;

    public CameraDirectionFollowerTests() : base("dirfollow")
    {
        _target = new SceneObject("target").Transform;
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        cam.Aspect = 2;
        _follower.Initialize(cam);
        // Faces left while the global "left" is true; counts the questions in "asked".
        _lua.DoString("left = true; asked = 0; function facing(t) asked = asked + 1; return left end", "=test");
        _follower.SetGetDirectionFunc(_lua.GetGlobal<ScriptFunction>("facing"));
    }

    public override void Dispose()
    {
        // The follower holds a reference into the script state, so it lets go before that state is
        // disposed.
        _follower.Dispose();
        _lua.Dispose();
        base.Dispose();
    }

    private long Asked => _lua.GetGlobal<long>("asked");

    [Fact]
    public void The_first_answer_sets_the_offset_a_sixth_of_the_width_ahead_and_the_offset_eases_in()
    {
        Frames(6, 0.05);
        _follower.SetTarget(_target);

        // Width 2 x 3 x 2 = 12; facing left the camera shifts by (0.5 - 0.667) x 12.
        Assert.Equal(-2.004f, _follower.targetOffset, 3);
        // Only a tenth of the target offset is taken by this first call: 1 - 0.2004 = 0.7996. Y is
        // left as given.
        var first = _follower.GetAdjustedOffset(new System.Numerics.Vector2(1, 2));
        Assert.Equal(1 + -2.004f * 0.1f, first.X, 3);
        Assert.Equal(2, first.Y);
    }

    [Fact]
    public void The_function_is_asked_at_most_every_tenth_of_a_second_and_a_repeated_answer_changes_nothing()
    {
        Frames(6, 0.05);
        _follower.SetTarget(_target);
        // No time passes between these calls, so the one question asked by SetTarget has to serve
        // all five.
        for (int i = 0; i < 5; i++) _follower.GetAdjustedOffset(default);
        Assert.Equal(1, Asked);

        // Two frames of 0.06 s make 0.12 s, just past the limit, so one more question is due.
        Frames(2, 0.06);
        _follower.GetAdjustedOffset(default);
        Assert.Equal(2, Asked);
        Assert.Equal(-2.004f, _follower.targetOffset, 3);

        // Only the Lua global changes, not the function. Facing right mirrors the shift: (0.667 -
        // 0.5) x 12 = 2.004.
        _lua.SetGlobal("left", false);
        Frames(2, 0.06);
        _follower.GetAdjustedOffset(default);
        Assert.Equal(2.004f, _follower.targetOffset, 3);
    }

    [Fact]
    public void Without_a_target_the_offset_is_the_base_one_and_clearing_the_target_lets_the_function_go()
    {
        Assert.Equal(new System.Numerics.Vector2(4, 5), _follower.GetAdjustedOffset(new System.Numerics.Vector2(4, 5)));
        // Counted after the constructor handed the function over, so the drop by one is the
        // follower's own reference.
        int before = _lua.ReferenceCount;

        _follower.SetTarget(null);

        Assert.Equal(before - 1, _lua.ReferenceCount);
        Assert.Equal(0, Asked);
    }

    [Fact]
    public void A_destroyed_target_counts_as_none_and_its_function_is_not_asked()
    {
        // A script function that reads its target fails on the nil a destroyed one arrives as.
        _lua.DoString("function facing(t) asked = asked + 1; assert(t ~= nil, \"no target\"); return true end", "=test");
        _follower.SetGetDirectionFunc(_lua.GetGlobal<ScriptFunction>("facing"));
        Frames(6, 0.05);
        _follower.SetTarget(_target);
        // Read after SetTarget, which asks once by itself.
        long asked = Asked;

        EngineObject.DestroyImmediate(_target.SceneObject);
        // 0.18 s pass, so the time limit cannot be the reason that the count stands still.
        Frames(3, 0.06);
        var offset = _follower.GetAdjustedOffset(new System.Numerics.Vector2(4, 5));

        Assert.Equal(new System.Numerics.Vector2(4, 5), offset);
        Assert.Equal(asked, Asked);
    }
}
