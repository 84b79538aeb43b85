using System.Numerics;
using Engine;
using Engine.Jobs;

namespace Client.World;

/// <summary>
/// Makes follower transforms take the world position and rotation of their sources every frame, in bulk, with two
/// parallel transform jobs (collect from the sources, then apply to the followers). Changes to the pairs are queued and
/// applied at the start of the next <see cref="Update"/>, after the jobs are complete. Arrays only grow, by powers of
/// two; removal moves the last pair into the gap.
/// </summary>
public static class TransformSync
{
    private struct CollectPositionsJob : IJobParallelForTransform
    {
        public NativeArray<Vector3> positions;
        public NativeArray<Quaternion> rotations;

        public void Execute(int index, TransformAccess transform)
        {
            positions[index] = transform.Position;
            rotations[index] = transform.Rotation;
        }
    }

    private struct ApplyPositionsJob : IJobParallelForTransform
    {
        public NativeArray<Vector3> positions;
        public NativeArray<Quaternion> rotations;

        public void Execute(int index, TransformAccess transform) => transform.SetPositionAndRotation(positions[index], rotations[index]);
    }

    private static TransformAccessArray? _keyTransforms;
    private static TransformAccessArray? _valueTransforms;
    private static JobHandle _jobHandle;
    private static readonly List<Transform> _keyList = new();
    private static readonly List<(Transform Key, Transform? Value)> _pendingChgs = new();
    private static NativeArray<Vector3> _positions;
    private static NativeArray<Quaternion> _rotations;
    private static bool _initialized;
    // The engine's count of destroyed transforms when the pairs were last looked over (-1: look at the next update).
    private static int _destroyedSeen = -1;

    internal static int Count => _keyList.Count;
    internal static int Capacity => _keyTransforms?.Capacity ?? 0;
    internal static int BufferLength => _positions.Length;
    internal static IReadOnlyList<Transform> Keys => _keyList;
    internal static int PendingCount => _pendingChgs.Count;

    private static void Initialize()
    {
        if (_initialized) return;
        _keyTransforms = new TransformAccessArray(32);
        _valueTransforms = new TransformAccessArray(32);
        _positions = new NativeArray<Vector3>(32, Allocator.Persistent, NativeArrayOptions.ClearMemory);
        _rotations = new NativeArray<Quaternion>(32, Allocator.Persistent, NativeArrayOptions.ClearMemory);
        _initialized = true;
    }

    /// <summary>From the next update on, <paramref name="keyTransform"/> follows <paramref name="valueTransform"/>; null removes it.</summary>
    public static void SetSyncRelation(Transform keyTransform, Transform? valueTransform)
    {
        Initialize();
        _pendingChgs.Add((keyTransform, valueTransform));
    }

    private static bool ApplyPendingChanges()
    {
        if (_pendingChgs.Count == 0) return false;
        foreach (var (key, value) in _pendingChgs)
        {
            if (!EngineObject.IsAlive(value)) RemoveTransform(key);
            else AddNewTransform(key, value);
        }
        _pendingChgs.Clear();
        return true;
    }

    private static void AddNewTransform(Transform key, Transform value)
    {
        _keyList.Add(key);
        _keyTransforms!.Add(key);
        _valueTransforms!.Add(value);
    }

    private static void RemoveTransform(Transform key)
    {
        int i = _keyList.IndexOf(key);
        if (i < 0)
        {
            Log.Info("RemoveTransform can not get key!");
            return;
        }
        int last = _keyList.Count - 1;
        _keyList[i] = _keyList[last];
        _keyList.RemoveAt(last);
        _keyTransforms!.RemoveAtSwapBack(i);
        _valueTransforms!.RemoveAtSwapBack(i);
    }

    public static void Update()
    {
        if (!_initialized) return;
        _jobHandle.Complete();
        bool changed = ApplyPendingChanges();
        if (changed)
        {
            int n = 1;
            while (n < _keyList.Count) n <<= 1;
            if (_keyTransforms!.Capacity < n)
            {
                _keyTransforms.Capacity = n;
                _valueTransforms!.Capacity = n;
            }
            if (_positions.Length < n)
            {
                _positions.Dispose();
                _rotations.Dispose();
                _positions = new NativeArray<Vector3>(n, Allocator.Persistent, NativeArrayOptions.ClearMemory);
                _rotations = new NativeArray<Quaternion>(n, Allocator.Persistent, NativeArrayOptions.ClearMemory);
            }
        }
        // Only when a transform went since the last look, or pairs came (one may have come dead): the walk is over
        // every pair, and most frames destroy nothing.
        if (changed || Transform.DestroyedCount != _destroyedSeen) DropDestroyedPairs();
        if (_keyList.Count == 0) return;
        var collect = new CollectPositionsJob { positions = _positions, rotations = _rotations }.Schedule(_valueTransforms!);
        _jobHandle = new ApplyPositionsJob { positions = _positions, rotations = _rotations }.Schedule(_keyTransforms!, collect);
    }

    // A source destroyed between frames is skipped by the collecting job, so its slot keeps whatever was written there
    // last, after a removal another pair's pose: its follower would jump to it. Such pairs (and those whose follower
    // went) are dropped; the follower stays where it was.
    private static void DropDestroyedPairs()
    {
        _destroyedSeen = Transform.DestroyedCount;
        for (int i = _keyList.Count - 1; i >= 0; i--)
        {
            if (EngineObject.IsAlive(_keyList[i]) && EngineObject.IsAlive(_valueTransforms![i])) continue;
            int last = _keyList.Count - 1;
            _keyList[i] = _keyList[last];
            _keyList.RemoveAt(last);
            _keyTransforms!.RemoveAtSwapBack(i);
            _valueTransforms!.RemoveAtSwapBack(i);
        }
    }

    public static void LateUpdate()
    {
        if (_initialized) _jobHandle.Complete();
    }

    public static void Reset()
    {
        if (!_initialized) return;
        _jobHandle.Complete();
        _keyTransforms?.Dispose();
        _valueTransforms?.Dispose();
        _keyTransforms = null;
        _valueTransforms = null;
        if (_positions.IsCreated) _positions.Dispose();
        if (_rotations.IsCreated) _rotations.Dispose();
        _keyList.Clear();
        _destroyedSeen = -1;
        _initialized = false;
    }
}
