namespace Engine.Navigation;

/// <summary>The handle of mesh data added to <see cref="NavMesh"/>; it stays valid until the data is removed.</summary>
public readonly struct NavMeshDataInstance : IEquatable<NavMeshDataInstance>
{
    internal NavMeshDataInstance(int id) => Id = id;

    internal int Id { get; }

    public bool Valid => Id != 0 && NavMesh.IsValid(Id);

    public void Remove() => NavMesh.RemoveNavMeshData(this);

    public bool Equals(NavMeshDataInstance other) => Id == other.Id;
    public override bool Equals(object? obj) => obj is NavMeshDataInstance o && Equals(o);
    public override int GetHashCode() => Id;
}
