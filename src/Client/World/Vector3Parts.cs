using System.Numerics;

namespace Client.World;

/// <summary>Lets a vector be taken apart into the separate numbers script-facing getters hand out.</summary>
internal static class Vector3Parts
{
    public static void Deconstruct(this Vector3 v, out float x, out float y, out float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }
}
