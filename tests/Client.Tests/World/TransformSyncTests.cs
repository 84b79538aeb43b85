/*
 * Exercises the static TransformSync, which makes key transforms follow the world pose of source
 * transforms. SetSyncRelation only queues a change, with a null source meaning removal; Update
 * applies the queue in call order. Pairs sit in packed arrays, so a removal changes the order of
 * the rest. The tests therefore check both the poses and the array contents after whole frames of
 * Update and LateUpdate. The state is static, so it is reset around each test.
 */
using System.Numerics;
using Client.World;
using Engine;

namespace Client.Tests.World;

/// <summary>The transform synchroniser: queued pair changes, swap-back removal, growth by powers of two, reset.</summary>
public class TransformSyncTests : IDisposable
{
    private readonly EngineSandbox _env = new("sync");

    public TransformSyncTests() => TransformSync.Reset();

    public void Dispose()
    {
        // The pairs are dropped before the sandbox is disposed, so the synchroniser holds no
        // transforms from a finished test.
        TransformSync.Reset();
        _env.Dispose();
    }

    private static Transform T(string name, Vector3 at = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    [Fact]
    public void FollowersTakeTheirSourcesWorldPoseAfterUpdate()
    {
        var key = T("key");
        var parent = T("parent", new Vector3(0, 5, 0));
        parent.EulerAngles = new Vector3(0, 90, 0);
        var src = T("src");
        src.SetParent(parent, false);
        // The turned and raised parent makes the source's world position differ from its local (1,
        // 0, 0), so a follower given local values would fail.
        src.LocalPosition = new Vector3(1, 0, 0);
        TransformSync.SetSyncRelation(key, src);
        // The relation is only queued at this point, so the follower has not moved.
        Assert.Equal(Vector3.Zero, key.Position);
        TransformSync.Update();
        TransformSync.LateUpdate();
        Assert.Equal(src.Position, key.Position);
        // A dot product near 1 means nearly equal rotations and leaves room for rounding.
        Assert.True(Quaternion.Dot(src.Rotation, key.Rotation) > 0.9999f);
    }

    [Fact]
    public void ThirtyThreePairsGrowTheArraysToSixtyFour()
    {
        // One pair more than 32 forces growth to the next power of two, 64.
        for (int i = 0; i < 33; i++) TransformSync.SetSyncRelation(T("k" + i), T("v" + i));
        TransformSync.Update();
        Assert.Equal(33, TransformSync.Count);
        Assert.True(TransformSync.Capacity >= 64);
        Assert.Equal(64, TransformSync.BufferLength);
    }

    [Fact]
    public void RemovalMovesTheLastPairIntoTheGapAndChangesApplyInOrder()
    {
        var keys = new[] { T("a"), T("b"), T("c") };
        foreach (var k in keys) TransformSync.SetSyncRelation(k, T("src"));
        TransformSync.Update();
        // Removing a from [a, b, c] puts c in its place, giving [c, b]. The pair for late is then
        // added and removed in the same batch; were the removal applied first, late would remain.
        TransformSync.SetSyncRelation(keys[0], null);
        var late = T("late");
        TransformSync.SetSyncRelation(late, T("src"));
        TransformSync.SetSyncRelation(late, null);
        TransformSync.Update();
        Assert.Equal([keys[2], keys[1]], TransformSync.Keys);
    }

    [Fact]
    public void UnknownKeysAndDestroyedSourcesAreRemovalsThatLog()
    {
        var src = T("src");
        // Two different routes lead to the same message: a removal for a key that was never added,
        // and a queued pair whose source is destroyed before Update applies it, which then counts
        // as removing an unknown key.
        TransformSync.SetSyncRelation(T("never"), null);
        TransformSync.SetSyncRelation(T("k"), src);
        EngineObject.DestroyImmediate(src.SceneObject);
        TransformSync.Update();
        Assert.Equal(0, TransformSync.Count);
        Assert.Equal(2, _env.Logged.Count(l => l.Message == "RemoveTransform can not get key!"));
    }

    /// <summary>
    /// A source destroyed between frames (a model object destroyed under its living presenter) must not make its follower
    /// take another pair's pose once a removal has moved the pair into that pair's old place.
    /// </summary>
    [Fact]
    public void AFollowerWhoseSourceWasDestroyedNeverTakesAnotherPairsPose()
    {
        var keys = new[] { T("a"), T("b"), T("c") };
        var sources = new[] { T("sa", new Vector3(1, 0, 0)), T("sb", new Vector3(2, 0, 0)), T("sc", new Vector3(3, 0, 0)) };
        for (int i = 0; i < 3; i++) TransformSync.SetSyncRelation(keys[i], sources[i]);
        TransformSync.Update();
        TransformSync.LateUpdate();
        Assert.Equal(new Vector3(3, 0, 0), keys[2].Position);

        // The source of c is gone when the removal of a moves c into slot 0, where a's pose (1, 0,
        // 0) was kept. The follower c must stay at its last pose, x = 3, and b must still follow
        // its own source at x = 2.
        EngineObject.DestroyImmediate(sources[2].SceneObject);
        TransformSync.SetSyncRelation(keys[0], null);
        TransformSync.Update();
        TransformSync.LateUpdate();
        // A second frame with an empty queue shows that the moved pair does not pick up a stale
        // pose later either.
        TransformSync.Update();
        TransformSync.LateUpdate();
        Assert.Equal(new Vector3(3, 0, 0), keys[2].Position);
        Assert.Equal(new Vector3(2, 0, 0), keys[1].Position);
    }

    [Fact]
    public void AfterResetNothingRunsUntilTheNextRelation()
    {
        var key = T("key");
        TransformSync.SetSyncRelation(key, T("src", new Vector3(1, 2, 3)));
        TransformSync.Update();
        TransformSync.Reset();
        Assert.Equal(0, TransformSync.Count);
        // Moving the key to zero makes a leftover pair visible, since it would put the key back at
        // (1, 2, 3).
        key.Position = Vector3.Zero;
        TransformSync.Update();
        Assert.Equal(Vector3.Zero, key.Position);
        var other = T("other");
        // A new relation starts the work again. The count of 1 shows that the old pair has not
        // come back, and the follower has its pose after Update alone.
        TransformSync.SetSyncRelation(other, T("src2", new Vector3(4, 0, 0)));
        TransformSync.Update();
        Assert.Equal(1, TransformSync.Count);
        Assert.Equal(new Vector3(4, 0, 0), other.Position);
    }
}
