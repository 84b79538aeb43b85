/*
 * Runs a transform job over 300 children of a moved and turned parent, once with no workers and
 * once with four, and expects the same result from both. The job notes the position it finds and
 * then lifts the transform by one, so the notes show what was read and the final height shows how
 * often each slot ran. One child is destroyed beforehand to check that its slot is passed over.
 * The worker settings are static, so they are put back afterwards.
 */
using System.Numerics;
using Engine.Jobs;

namespace Engine.Tests.Jobs;

/// <summary>Transform jobs: every live slot once, destroyed ones skipped, the same result with and without workers.</summary>
public class TransformJobTests : EngineTestBase
{
    // Small jobs are handed out too: these cases are about the workers.
    public TransformJobTests() => JobsUtility.AlwaysHandOut = true;

    public override void Dispose()
    {
        JobsUtility.AlwaysHandOut = false;
        base.Dispose();
    }

    private struct Lift : IJobParallelForTransform
    {
        public NativeArray<Vector3> Seen;

        /// <summary>
        /// The position is noted before the lift; the other way round Seen would hold the moved
        /// place.
        /// </summary>
        public void Execute(int index, TransformAccess transform)
        {
            Seen[index] = transform.Position;
            transform.Position += new Vector3(0, 1, 0);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void JobVisitsEveryLiveTransformOnceAndSkipsDestroyedOnes(int workers)
    {
        int old = JobsUtility.JobWorkerCount;
        JobsUtility.JobWorkerCount = workers;
        try
        {
            var parent = new SceneObject("parent");
            parent.Transform.Position = new Vector3(10, 0, 0);
            // A quarter turn about Y sends local +X to world -Z, so child 5 at local (5, 0, 0)
            // stands at world (10, 0, -5).
            parent.Transform.EulerAngles = new Vector3(0, 90, 0);
            // The capacity of 4 is far below the 300 added, so the array has to grow.
            var array = new TransformAccessArray(4);
            var objs = new List<SceneObject>();
            for (int i = 0; i < 300; i++)
            {
                var o = new SceneObject("t" + i);
                o.Transform.SetParent(parent.Transform, false);
                o.Transform.LocalPosition = new Vector3(i, 0, 0);
                objs.Add(o);
                array.Add(o.Transform);
            }
            // The slot stays in the array after the destruction, so later indices keep matching
            // objs and seen[7] is left at zero.
            EngineObject.DestroyImmediate(objs[7]);
            var seen = new NativeArray<Vector3>(300, Allocator.Persistent);
            var handle = new Lift { Seen = seen }.Schedule(array);
            Assert.True(handle.IsCompleted);
            for (int i = 0; i < 300; i++)
            {
                if (i == 7)
                {
                    Assert.Equal(Vector3.Zero, seen[i]);
                    continue;
                }
                Assert.Equal(10f, seen[i].X, 3);
                Assert.Equal(-i, seen[i].Z, 3);
                // A height of 1 means one visit: a skipped slot would stay at 0 and a repeated one
                // reach 2.
                Assert.Equal(1f, objs[i].Transform.Position.Y, 4);
            }
            // The last transform moves into the freed slot, so index 0 now holds number 299.
            array.RemoveAtSwapBack(0);
            Assert.Equal(299, array.Length);
            Assert.Same(objs[299].Transform, array[0]);
            array.Dispose();
            Assert.Throws<ObjectDisposedException>(() => array.Length);
            seen.Dispose();
            Assert.False(seen.IsCreated);
        }
        finally
        {
            JobsUtility.JobWorkerCount = old;
        }
    }
}
