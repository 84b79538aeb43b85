/*
 * Records each child's local position on enabling, then every frame computes its place afresh from
 * that start and the accumulated time, so rounding errors do not build up in the positions.
 */
using System.Numerics;
using Engine;

namespace Client.World;

/// <summary>Scrolls its direct children across a unit square, each wrapping within -0.5 to 0.5; its own shared rate.</summary>
public class OvikScrollRect : Behaviour
{
    internal static float s_fTimeRat = 1f;

    public Vector2 Speed;
    public Color GizmoColor = new(1f, 1f, 1f, 0.5f);

    private readonly List<(Transform Child, Vector3 Start)> _children = new();
    private float _accTime;

    public static void SetTimeRate(float timeRate) => s_fTimeRat = timeRate;

    protected override void OnEnable()
    {
        _children.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            _children.Add((c, c.LocalPosition));
        }
    }

    protected override void Update()
    {
        _accTime += s_fTimeRat * Time.DeltaTime * 0.1f;
        foreach (var (child, start) in _children)
        {
            if (IsAbsent(child)) continue;
            child.LocalPosition = new Vector3(Wrap(start.X + 0.5f + Speed.X * _accTime), Wrap(start.Y + 0.5f + Speed.Y * _accTime), start.Z);
        }
    }

    /// <summary>
    /// Floor also wraps negative values, so backward scrolling works: -0.1 becomes 0.9, then 0.4.
    /// The 0.5 added by the caller cancels the one subtracted here, leaving an unscrolled start of
    /// 0.2 at 0.2.
    /// </summary>
    private static float Wrap(float v) => v - MathF.Floor(v) - 0.5f;
}
