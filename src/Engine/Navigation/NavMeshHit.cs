using System.Numerics;

namespace Engine.Navigation;

/// <summary>Where a navigation query met the mesh: the point, the surface normal there (or the border's outward normal for a line query) and the distance to it.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    public bool Hit;
}
