using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed within its parent's rectangle by two anchors (fractions of
/// the parent), a pivot (a fraction of its own rectangle), a size delta (size beyond the anchored span) and an
/// anchored position (the pivot relative to the anchor point). Adding one to an object replaces its plain
/// transform. The local position's x and y always follow the anchored position; writing the local position
/// moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Rect _lastRect;
    private bool _known;

    // The parent rectangle the local position was last placed against; a change of the parent's rectangle moves
    // the local position so that the anchored position stays. Null means "the parent's rectangle as it is".
    private Rect? _placedIn;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            var anchored = AnchoredPosition;
            _anchorMin = value;
            Reanchor(anchored);
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            var anchored = AnchoredPosition;
            _anchorMax = value;
            Reanchor(anchored);
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            var anchored = AnchoredPosition;
            _pivot = value;
            Reanchor(anchored);
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            var anchored = AnchoredPosition;
            _sizeDelta = value;
            Reanchor(anchored);
        }
    }

    /// <summary>The pivot's position relative to the anchor reference point (the anchors' span, at the pivot's fraction).</summary>
    public Vector2 AnchoredPosition
    {
        get => new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference();
        set
        {
            var r = AnchorReference() + value;
            LocalPosition = new Vector3(r, LocalPosition.Z);
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, LocalPosition.Z);
        set
        {
            var r = AnchorReference() + new Vector2(value.X, value.Y);
            LocalPosition = new Vector3(r, value.Z);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            var anchored = AnchoredPosition;
            _sizeDelta -= offset;
            SetAnchoredKeepingSize(anchored + offset * (Vector2.One - _pivot));
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            var anchored = AnchoredPosition;
            _sizeDelta += offset;
            SetAnchoredKeepingSize(anchored + offset * _pivot);
        }
    }

    /// <summary>The rectangle in local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis (0 x, 1 y) whatever the anchors, by changing the size delta.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>The four corners in local space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("GetLocalCorners needs an array of 4", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Size of the parent's rectangle; an element under a plain transform has no span to anchor to.</summary>
    private Vector2 ParentSize() => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    private Vector2 AnchorReference() => ReferenceIn(_placedIn ??= ParentRect());

    private Vector2 ReferenceIn(Rect pr)
    {
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.x + pr.width * anchor.X, pr.y + pr.height * anchor.Y);
    }

    private void SetAnchoredKeepingSize(Vector2 anchored)
    {
        var r = AnchorReference() + anchored;
        LocalPosition = new Vector3(r, LocalPosition.Z);
        Changed();
    }

    // The anchored position is kept across a change of anchors, pivot or size, as the element's layout intends.
    // After an anchor, pivot or size change: the anchored position stays. The setters do the change themselves, as
    // a closure per change would make garbage for every layout pass.
    private void Reanchor(Vector2 anchored)
    {
        var r = AnchorReference() + anchored;
        LocalPosition = new Vector3(r, LocalPosition.Z);
        Changed();
    }

    /// <summary>Called when this rectangle may have changed; tells its components and re-places its children.</summary>
    internal void Changed()
    {
        var rect = Rect;
        if (_known && rect == _lastRect) return;
        _known = true;
        _lastRect = rect;
        var children = Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) child.ParentRectChanged();
        foreach (var c in SceneObject.Components)
            if (c is UIBehaviour b && b.Awoken && !b.IsDestroyed) Lifecycle.Call(b, x => ((UIBehaviour)x).OnRectTransformDimensionsChange());
    }

    /// <summary>The parent's rectangle changed: keep the anchored position, and this rectangle follows stretched anchors.</summary>
    private void ParentRectChanged()
    {
        var anchored = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference();
        _placedIn = ParentRect();
        var r = ReferenceIn(_placedIn.Value) + anchored;
        LocalPosition = new Vector3(r, LocalPosition.Z);
        Changed();
    }

    internal override void OnParentChanged()
    {
        _placedIn = ParentRect();
        _known = false;
        Changed();
    }
}
