/*
 * Lets scripts read and change transforms, layers, enabled flags and the object hierarchy, with
 * vectors passed as separate floats. Vector getters hand their value to Split, and setters that
 * take Euler angles build the rotation with EulerDeg. Methods with Local in the name work relative
 * to the parent, the other position and rotation methods in world space. No state is kept between
 * calls, and the object passed in is mostly used without a check, so callers must hand over a live
 * one; CheckGameObjIsNull is there to test it.
 */
using System.Numerics;
using Engine;

namespace Client.Scripting;

// Positions, rotations, scales, layers and the object hierarchy, with vectors as separate numbers.
public static partial class OvikUtil
{
    private const float Deg2Rad = 0.017453292f;

    /// <summary>
    /// The angles go on unconverted, so every setter built on this takes the unit Rotation.Euler
    /// expects.
    /// </summary>
    private static Quaternion EulerDeg(float x, float y, float z) => Rotation.Euler(x, y, z);

    // ---- positions ----

    public static void SetPosition(SceneObject go, float x, float y, float z) => go.Transform.Position = new Vector3(x, y, z);
    /// <summary>
    /// Copies the world position, so both objects end up at the same spot even under different
    /// parents.
    /// </summary>
    public static void SetPosition(SceneObject go, SceneObject fromGo) => go.Transform.Position = fromGo.Transform.Position;

    public static void GetPosition(SceneObject go, out float x, out float y, out float z) => Split(go.Transform.Position, out x, out y, out z);

    public static void SetPositionT(Transform t, float x, float y, float z) => t.Position = new Vector3(x, y, z);
    public static void GetPositionT(Transform t, out float x, out float y, out float z) => Split(t.Position, out x, out y, out z);

    public static void SetLocalPosition(SceneObject go, float x, float y, float z) => go.Transform.LocalPosition = new Vector3(x, y, z);
    /// <summary>
    /// Copies the numbers relative to the parent; the two objects coincide only if their parents
    /// are placed alike.
    /// </summary>
    public static void SetLocalPosition(SceneObject go, SceneObject fromGo) => go.Transform.LocalPosition = fromGo.Transform.LocalPosition;
    public static void GetLocalPosition(SceneObject go, out float x, out float y, out float z) => Split(go.Transform.LocalPosition, out x, out y, out z);

    public static void SetLocalPositionT(Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);
    public static void GetLocalPositionT(Transform t, out float x, out float y, out float z) => Split(t.LocalPosition, out x, out y, out z);

    /// <summary>
    /// Sets the plain local position, exactly as SetLocalPosition does; the anchored position of a
    /// UI rectangle is not addressed directly.
    /// </summary>
    public static void SetUILocationPosition(SceneObject uiObj, float x, float y, float z) => SetLocalPosition(uiObj, x, y, z);

    /// <summary>Nothing when that child exists but was destroyed; an index out of range is an error.</summary>
    public static void SetChildLocalPosition(SceneObject go, int idx, float x, float y, float z)
    {
        // GetChild still hands back a child that was destroyed but not yet removed, which is why
        // it is tested before use.
        var child = go.Transform.GetChild(idx);
        if (EngineObject.IsAlive(child)) child.LocalPosition = new Vector3(x, y, z);
    }

    public static void CopyLocalPosAndLocalRot(SceneObject dst, SceneObject src) => CopyLocalPosRotT(dst.Transform, src.Transform);

    /// <summary>
    /// Scale is left alone. Under differently placed parents the same local numbers give different
    /// world poses.
    /// </summary>
    public static void CopyLocalPosRotT(Transform dest, Transform src)
    {
        dest.LocalPosition = src.LocalPosition;
        dest.LocalRotation = src.LocalRotation;
    }

    /// <summary>
    /// Copies the world pose, so the parents need not match; the scale of dst stays as it was.
    /// </summary>
    public static void CopyPosAndRot(SceneObject dst, SceneObject src) => dst.Transform.SetPositionAndRotation(src.Transform.Position, src.Transform.Rotation);

    public static void CopyPosAndRotScale(SceneObject dst, SceneObject src) => copyPosAndRotScale(dst.Transform, src.Transform);

    public static void CopyPosAndRotScale2(Component dst, SceneObject src) => copyPosAndRotScale(dst.Transform, src.Transform);

    private static void copyPosAndRotScale(Transform dst, Transform src)
    {
        dst.SetPositionAndRotation(src.Position, src.Rotation);
        dst.EulerAngles = src.EulerAngles;
    }

    /// <summary>
    /// Resets relative to the parent: the object lands on its parent's origin, turned the same way.
    /// It reaches the world origin only when it has no parent or the parent sits there.
    /// </summary>
    public static void TransformReset(SceneObject go)
    {
        var t = go.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
    }

    // ---- rotations ----

    public static void SetRotation(SceneObject go, SceneObject fromGo) => go.Transform.Rotation = fromGo.Transform.Rotation;
    public static void SetRotation(Transform transform, float eulerX, float eulerY, float eulerZ) => transform.Rotation = EulerDeg(eulerX, eulerY, eulerZ);
    public static void SetRotation(SceneObject go, float eulerX, float eulerY, float eulerZ) => go.Transform.Rotation = EulerDeg(eulerX, eulerY, eulerZ);

    /// <summary>
    /// Replaces the whole rotation, not just the turn about y: an object at (30, 90, 0) given 45
    /// ends at (0, 45, 0).
    /// </summary>
    public static void SetRotationY(Transform transform, float eulerY) => transform.Rotation = EulerDeg(0f, eulerY, 0f);
    public static void SetRotationY(SceneObject go, float eulerY) => go.Transform.Rotation = EulerDeg(0f, eulerY, 0f);

    /// <summary>
    /// Returns world Euler angles, the same values as GetEulerAngles. They are derived from the
    /// stored rotation, so they can differ from the numbers once set while describing the same
    /// orientation.
    /// </summary>
    public static void GetRotation(SceneObject go, out float x, out float y, out float z) => Split(go.Transform.EulerAngles, out x, out y, out z);
    public static void GetEulerAngles(SceneObject go, out float x, out float y, out float z) => Split(go.Transform.EulerAngles, out x, out y, out z);
    public static float GetEulerAnglesY(SceneObject go) => go.Transform.EulerAngles.Y;
    public static void GetLocalEulerAngles(SceneObject go, out float x, out float y, out float z) => Split(go.Transform.LocalEulerAngles, out x, out y, out z);
    public static float GetLocalEulerAnglesY(SceneObject go) => go.Transform.LocalEulerAngles.Y;

    public static void SetLocalRotation(SceneObject go, float x, float y, float z) => go.Transform.LocalRotation = EulerDeg(x, y, z);
    public static void SetLocalRotationT(Transform ts, float x, float y, float z) => ts.LocalRotation = EulerDeg(x, y, z);
    public static void SetLocalRotation(SceneObject go, SceneObject fromGo) => go.Transform.LocalRotation = fromGo.Transform.LocalRotation;
    /// <summary>
    /// Turns the object to match its parent's orientation, not the world axes.
    /// </summary>
    public static void SetLocalRotationIdentity(SceneObject go) => go.Transform.LocalRotation = Quaternion.Identity;

    public static void SetLookAt(SceneObject go, SceneObject target) => go.Transform.LookAt(target.Transform.Position);

    public static void GetRight(SceneObject go, out float x, out float y, out float z) => Split(go.Transform.Right, out x, out y, out z);
    public static void GetForward(SceneObject go, out float x, out float y, out float z) => Split(go.Transform.Forward, out x, out y, out z);

    /// <summary>A zero or very short direction leaves the rotation as it is.</summary>
    public static void SetForward(SceneObject go, float x, float y, float z)
    {
        var v = new Vector3(x, y, z);
        float len = v.Length();
        // Normalizes by hand so that a zero length is never divided by. (0, 0, 5) becomes (0, 0,
        // 1), while a length of 0.00001 or less, or NaN, becomes the zero vector and is caught by
        // the next test.
        v = len > 0.00001f ? v / len : Vector3.Zero;
        // By now the vector is either of unit length or zero, so the 0.0001 here does not limit
        // the input: (0, 0, 0.00005) has already become (0, 0, 1) and is applied.
        if (OvikMathUtil.IsNearlyZero(v, 0.0001f)) return;
        go.Transform.Forward = v;
    }

    /// <summary>
    /// Only the direction is carried over; the roll of src about its forward axis is not, unlike
    /// with SetRotation from another object.
    /// </summary>
    public static void CopyForward(SceneObject dst, SceneObject src) => dst.Transform.Forward = src.Transform.Forward;

    public static void RotateAround(Transform t, float targetPointX, float targetPointY, float targetPointZ, float axisX, float axisY, float axisZ, float angle) =>
        t.RotateAround(new Vector3(targetPointX, targetPointY, targetPointZ), new Vector3(axisX, axisY, axisZ), angle);

    // ---- scales ----

    public static void SetLocalScale(SceneObject go, float x, float y, float z) => go.Transform.LocalScale = new Vector3(x, y, z);
    public static void SetLocalScale(SceneObject go, SceneObject fromGo) => go.Transform.LocalScale = fromGo.Transform.LocalScale;
    public static void SetLocalScale(Transform trans, float x, float y, float z) => trans.LocalScale = new Vector3(x, y, z);
    /// <summary>Through the proxy's scale, so an effect not loaded yet takes the scale when its object is made.</summary>
    public static void SetLocalScaleE(Client.World.EffectObject go, float x, float y, float z) => go.localScale = new Vector3(x, y, z);
    /// <summary>
    /// One number fills all three axes: 2 gives (2, 2, 2), replacing any uneven scale set before.
    /// </summary>
    public static void SetLocalScaleU(SceneObject go, float uniformScale) => go.Transform.LocalScale = new Vector3(uniformScale);
    public static void SetLocalScaleU(Transform trans, float uniformScale) => trans.LocalScale = new Vector3(uniformScale);
    public static void GetLocalScale(SceneObject go, out float x, out float y, out float z) => Split(go.Transform.LocalScale, out x, out y, out z);
    /// <summary>
    /// Includes the scale of the parents: a local scale of 3 under a parent scaled by 2 reads 6
    /// here and 3 from GetLocalScale.
    /// </summary>
    public static void GetLossyScale(SceneObject go, out float x, out float y, out float z) => Split(go.Transform.LossyScale, out x, out y, out z);

    // ---- layers and enabling ----

    /// <summary>Objects that are not active in the hierarchy keep their layer.</summary>
    public static void SetLayerWithAllChildren(SceneObject obj, int layer)
    {
        // Returning here skips the whole branch, which loses nothing that would qualify, since
        // everything below an inactive object is inactive in the hierarchy too. The same test is
        // repeated for each child through the recursion.
        if (!obj.ActiveInHierarchy) return;
        obj.Layer = layer;
        foreach (var c in obj.Transform.Children) SetLayerWithAllChildren(c.SceneObject, layer);
    }

    public static void SetLayerWithAllChildren(Component hintComponent, int layer) => SetLayerWithAllChildren(hintComponent.SceneObject, layer);

    public static void SetBehaviourEnabled(Behaviour behaviour, bool flag) => behaviour.Enabled = flag;

    /// <summary>The type is looked up in the component registry only; an unknown name or a component that cannot be enabled is an error.</summary>
    public static void SetComponentsEnabled(SceneObject go, string typeStr, bool flag)
    {
        var type = Engine.Assets.ComponentTypes.Find(typeStr);
        // Enabled is set through Behaviour, so any other component type is rejected here instead
        // of silently matching nothing in the loop.
        if (type == null || !typeof(Behaviour).IsAssignableFrom(type))
            throw new ArgumentException($"SetComponentsEnabled: \"{typeStr}\" is no registered component that can be enabled", nameof(typeStr));
        // Components on go itself count as well as those below it, and so do subclasses of the
        // named type.
        foreach (var b in go.GetComponentsInChildren<Behaviour>())
            if (type.IsInstanceOfType(b)) b.Enabled = flag;
    }

    /// <summary>
    /// True for a destroyed object as well as for null; a plain null test misses the first case.
    /// </summary>
    public static bool CheckGameObjIsNull(EngineObject? o) => EngineObject.IsAbsent(o);

    // ---- hierarchy ----

    public static void SetParent(SceneObject childGo, SceneObject? parentGo, bool worldPositionStays) =>
        childGo.Transform.SetParent(parentGo?.Transform, worldPositionStays);

    /// <summary>
    /// A null parent moves the object to the top level. With worldPositionStays true it keeps its
    /// place in the world and its local numbers change; with false the local numbers stay and it
    /// moves along to the new parent.
    /// </summary>
    public static void SetParent2(SceneObject childGo, Transform? parent, bool worldPositionStays) => childGo.Transform.SetParent(parent, worldPositionStays);

    /// <summary>
    /// Null has two meanings here: the child is absent, or it is a root without a parent.
    /// </summary>
    public static Transform? GetParentTransform(SceneObject? childGo) => EngineObject.IsAbsent(childGo) ? null : childGo.Transform.Parent;

    public static SceneObject? GetParentGameObject(SceneObject? childGo) => EngineObject.IsAbsent(childGo) ? null : childGo.Transform.Parent?.SceneObject;

    public static void SetName(SceneObject go, string name) => go.Name = name;

    public static void GetName(SceneObject go, out string name) => name = go.Name;

    /// <summary>
    /// The short name of the component's class, without its namespace; the name of the object it
    /// sits on comes from GetName.
    /// </summary>
    public static string GetComponentName(Component cp) => cp.GetType().Name;

    public static void GetChildCount(SceneObject go, out int cout) => cout = go.Transform.ChildCount;

    public static void GetChild(SceneObject go, int idx, out Transform childGo) => childGo = go.Transform.GetChild(idx);

    /// <summary>
    /// Gives null when nothing matches. To search by bare name through all levels use
    /// FindChildByName.
    /// </summary>
    public static void TransformFind(SceneObject go, string path, out Transform? obj) => obj = go.Transform.Find(path);

    public static void TransformFindGO(SceneObject go, string path, out SceneObject? obj) => obj = go.Transform.Find(path)?.SceneObject;

    /// <summary>Breadth first over a growing queue, <paramref name="parent"/> itself first; every descendant is compared.</summary>
    public static Transform? FindChildByName(Transform parent, string childName)
    {
        // The queue makes the match nearest to the parent win: with A/B/Gun and C/Gun below it,
        // C/Gun is returned because its level is reached first. Inactive objects are not filtered
        // out by this loop.
        var queue = new Queue<Transform>();
        queue.Enqueue(parent);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.SceneObject.Name == childName) return t;
            foreach (var c in t.Children) queue.Enqueue(c);
        }
        return null;
    }

    /// <summary>
    /// The tag lookup narrows the candidates, then the first with exactly this name is taken; null
    /// when none has it.
    /// </summary>
    public static SceneObject? FindGameObjectByNameAndTag(string name, string tag) => SceneObject.FindWithTag(tag).FirstOrDefault(o => o.Name == name);

    public static void SetAsFirstSibling(SceneObject go) => go.Transform.SetAsFirstSibling();
    public static void SetAsLastSibling(SceneObject go) => go.Transform.SetAsLastSibling();
    public static void SetSiblingIndex(SceneObject go, int idx) => go.Transform.SetSiblingIndex(idx);
    public static void GetSiblingIndex(SceneObject go, out int idx) => idx = go.Transform.GetSiblingIndex();

    public static void DestroyAllChildren(SceneObject go)
    {
        int n = go.Transform.ChildCount;
        // Counting upwards works because Destroy is deferred: the children keep their places
        // during the loop. If each left at once, the indices would shift and every second child
        // would be skipped. Until the removal happens the children still show up in ChildCount.
        for (int i = 0; i < n; i++) EngineObject.Destroy(go.Transform.GetChild(i).SceneObject);
    }

    public static void DestroyAllChildrenImmediate(SceneObject go)
    {
        // Each child leaves the list the moment it is destroyed, so the loop runs over a copy. The
        // children are gone when this returns, unlike with DestroyAllChildren.
        foreach (var c in go.Transform.Children.ToArray()) EngineObject.DestroyImmediate(c.SceneObject);
    }

    public static SceneObject Instantiate(Engine.Assets.ObjectTemplate assetObj, Transform? parent) => assetObj.Instantiate(parent);

    /// <summary>
    /// Takes the vector as an argument so that a getter reads its transform property once, not once
    /// per axis.
    /// </summary>
    private static void Split(Vector3 v, out float x, out float y, out float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }
}
