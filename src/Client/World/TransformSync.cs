namespace Client.World;

/// <summary>Copies world transforms between pairs each frame. Scaffold: ticked and reset by the host.</summary>
public static class TransformSync
{
    public static void Update() { }
    public static void LateUpdate() { }
    public static void Reset() { }
}
