using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy.
/// Matrices follow System.Numerics (row vectors: a point maps as p * M).
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    // Children that follow this transform but are not part of its visible hierarchy (a stripped skeleton).
    private List<Transform>? _hidden;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    // Invariant: when a transform is dirty, so is every descendant (a clean one was computed from clean ancestors).
    private bool _dirty = true;

    /// <summary>Change counter: grows whenever this transform's world matrix may have changed.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// How many transforms have been destroyed so far (main thread): a holder of many can look for dead ones only
    /// when it moved, instead of walking them all every frame.
    /// </summary>
    public static int DestroyedCount { get; private set; }

    protected override void OnDestroyed()
    {
        DestroyedCount++;
        base.OnDestroyed();
    }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Children placed under this transform that no hierarchy query sees (see <see cref="AttachHidden"/>).</summary>
    internal IReadOnlyList<Transform> HiddenChildren => (IReadOnlyList<Transform>?)_hidden ?? [];

    /// <summary>
    /// Moves this root transform under <paramref name="parent"/> as a hidden child, local values kept: it follows the
    /// parent and is destroyed with it, but is not among its children, not found by paths or names and not a root of
    /// any scene.
    /// </summary>
    internal void AttachHidden(Transform parent)
    {
        if (_parent != null) throw new InvalidOperationException($"\"{Name}\" must be a root to become a hidden child");
        SceneObject.Scene.RemoveRoot(SceneObject);
        _parent = parent;
        (parent._hidden ??= new()).Add(this);
        SetSceneRecursive(SceneObject, parent.SceneObject.Scene);
        MarkTreeDirty();
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Engine.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Engine.Rotation.Euler(value);
    }

    /// <summary>
    /// World position. It needs no matrix of this transform's own: a root's is its local position, a child's is its
    /// local position through the parent's matrix (the same sums as the matrix product would make).
    /// </summary>
    public Vector3 Position
    {
        get
        {
            if (!_dirty) return new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
            return _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
        }
        set
        {
            LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Engine.Rotation.ToEuler(Rotation);
        set => Rotation = Engine.Rotation.Euler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated, non-uniformly scaled parents give.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Engine.Rotation.LookRotation(value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Engine.Rotation.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Engine.Rotation.FromToRotation(Vector3.UnitX, value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = ComposeLocal(_localPosition, _localRotation, _localScale);
                _localToWorld = _parent == null ? local : local * _parent.LocalToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// Scale, then rotation, then translation, written out: the rotation's rows scaled and the translation as the last
    /// row, which is what multiplying the three matrices gives without the multiplications by zero and one.
    /// </summary>
    internal static Matrix4x4 ComposeLocal(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        float xx = rotation.X * rotation.X, yy = rotation.Y * rotation.Y, zz = rotation.Z * rotation.Z;
        float xy = rotation.X * rotation.Y, wz = rotation.Z * rotation.W, xz = rotation.Z * rotation.X;
        float wy = rotation.Y * rotation.W, yz = rotation.Y * rotation.Z, wx = rotation.X * rotation.W;
        return new Matrix4x4(
            scale.X * (1f - 2f * (yy + zz)), scale.X * (2f * (xy + wz)), scale.X * (2f * (xz - wy)), 0f,
            scale.Y * (2f * (xy - wz)), scale.Y * (1f - 2f * (zz + xx)), scale.Y * (2f * (yz + wx)), 0f,
            scale.Z * (2f * (xz + wy)), scale.Z * (2f * (yz - wx)), scale.Z * (1f - 2f * (yy + xx)), 0f,
            position.X, position.Y, position.Z, 1f);
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vector3 delta, bool relativeToSelf = true) =>
        Position += relativeToSelf ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles (degrees), about the local axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = Engine.Rotation.Euler(eulerDegrees);
        if (relativeToSelf) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = Engine.Rotation.LookRotation(dir, worldUp);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene).
    /// With <paramref name="worldPositionStays"/> the world position, rotation and (as far as it can) scale are kept;
    /// without it the local values are kept and the world values follow the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (EngineObject.IsAbsent(parent) && parent != null) throw new ArgumentException("cannot parent to a destroyed transform", nameof(parent));
        for (var t = parent; t != null; t = t._parent)
        {
            if (t == this) throw new ArgumentException($"cannot make \"{Name}\" a child of its own descendant \"{parent!.Name}\"", nameof(parent));
        }

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        var obj = SceneObject;
        if (_parent == null) obj.Scene.RemoveRoot(obj);
        else _parent.Unlink(this);

        _parent = parent;
        if (parent == null)
        {
            obj.Scene.AddRoot(obj);
        }
        else
        {
            parent._children.Add(this);
            SetSceneRecursive(obj, parent.SceneObject.Scene);
        }

        if (worldPositionStays)
        {
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
        }
        MarkTreeDirty();
        Lifecycle.RefreshActive(obj);
        NotifyParentChanged(this);
    }

    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    private static void SetSceneRecursive(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var c in obj.Transform._children) SetSceneRecursive(c.SceneObject, scene);
        if (obj.Transform._hidden is { } hidden)
            foreach (var c in hidden) SetSceneRecursive(c.SceneObject, scene);
    }

    private void Unlink(Transform child)
    {
        if (!_children.Remove(child)) _hidden?.Remove(child);
    }

    /// <summary>Finds a descendant by a relative path of names ("a/b/c"); "" and "." mean this transform.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path) || path == ".") return this;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") { t = t._parent; if (t == null) return null; continue; }
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.SceneObject.Name == part && !c.IsDestroyed) { next = c; break; }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds a descendant with the given name at any depth, breadth first.</summary>
    public Transform? FindDeep(string name)
    {
        var queue = new Queue<Transform>(_children);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.SceneObject.Name == name && !t.IsDestroyed) return t;
            foreach (var c in t._children) queue.Enqueue(c);
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : SceneObject.Scene.RootIndexOf(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            SceneObject.Scene.MoveRoot(SceneObject, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Takes the place of <paramref name="old"/> in the hierarchy with its local values: a special transform (a UI
    /// rectangle) added to an object replaces the plain one it was made with.
    /// </summary>
    internal void TakePlaceOf(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent != null) _parent._children[_parent._children.IndexOf(old)] = this;
        foreach (var c in old._children)
        {
            c._parent = this;
            _children.Add(c);
        }
        old._children.Clear();
        if (old._hidden != null)
        {
            foreach (var c in old._hidden) c._parent = this;
            (_hidden ??= new()).AddRange(old._hidden);
            old._hidden = null;
        }
        old._parent = null;
        MarkTreeDirty();
    }

    /// <summary>Tells the behaviours of this object and of its descendants that an ancestor changed.</summary>
    private static void NotifyParentChanged(Transform t)
    {
        t.OnParentChanged();
        foreach (var c in t.SceneObject.Components)
            if (c is Behaviour b && b.Awoken && !b.IsDestroyed) Lifecycle.Call(b, x => x.OnTransformParentChanged());
        foreach (var child in t._children.ToArray()) NotifyParentChanged(child);
    }

    /// <summary>Called when this transform or one of its ancestors was moved under another parent.</summary>
    internal virtual void OnParentChanged() { }

    /// <summary>Unlinks this transform from its parent during destruction.</summary>
    internal void Detach()
    {
        if (_parent != null) _parent.Unlink(this);
        else SceneObject.Scene.RemoveRoot(SceneObject);
        _parent = null;
    }

    // For a new parent or a takeover: this may be dirty already while the children it now has are still clean, so
    // the children are reached whatever this one's flag says.
    private void MarkTreeDirty()
    {
        Version++;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
        if (_hidden != null) foreach (var c in _hidden) c.MarkDirty();
    }

    // A dirty transform's children are dirty too, so a change stops where it finds one.
    private void MarkDirty()
    {
        Version++;
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
        if (_hidden != null) foreach (var c in _hidden) c.MarkDirty();
    }
}
