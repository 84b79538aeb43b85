using System.Numerics;

namespace Engine.Jobs;

/// <summary>A job's view of one transform of a <see cref="TransformAccessArray"/>: its world and local placement.</summary>
public readonly struct TransformAccess
{
    private readonly Transform? _t;

    internal TransformAccess(Transform? t) => _t = t;

    /// <summary>False for a slot whose transform was destroyed; jobs are not called for such slots.</summary>
    public bool IsValid => _t != null && !_t.IsDestroyed;

    public Vector3 Position { get => T.Position; set => T.Position = value; }
    public Quaternion Rotation { get => T.Rotation; set => T.Rotation = value; }
    public Vector3 LocalPosition { get => T.LocalPosition; set => T.LocalPosition = value; }
    public Quaternion LocalRotation { get => T.LocalRotation; set => T.LocalRotation = value; }
    public Vector3 LocalScale { get => T.LocalScale; set => T.LocalScale = value; }
    public Matrix4x4 LocalToWorldMatrix => T.LocalToWorldMatrix;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) => T.SetPositionAndRotation(position, rotation);

    private Transform T => _t ?? throw new InvalidOperationException("empty transform access");
}
