using System.Numerics;

namespace Client.Scripting;

/// <summary>
/// Tolerance tests, angle arithmetic in degrees, compensated summation and conversion between scene and
/// world positions with a movable scene origin (its x on world x, its y on world z).
/// </summary>
public static class OvikMathUtil
{
    public const float kSmallNumber = 1e-8f;
    public const float kKindaSmallNumber = 0.0001f;
    public const float kBigNumber = 3.4e38f;
    public const double Deg2Rad = 0.017453292519943295;
    public const double Rad2Deg = 57.29577951308232;

    /// <summary>The world offset of the current scene on the ground plane.</summary>
    public static Vector2 SceneOrigin = Vector2.Zero;

    /// <summary>Storage for scripts.</summary>
    public static Vector2 LastSceneOrigin = Vector2.Zero;

    public static bool IsNearlyZero(Vector3 vec3, float tolerance) =>
        MathF.Abs(vec3.X) <= tolerance && MathF.Abs(vec3.Y) <= tolerance && MathF.Abs(vec3.Z) <= tolerance;

    public static bool IsNearlyZero(Vector2 vec2, float tolerance) =>
        MathF.Abs(vec2.X) <= tolerance && MathF.Abs(vec2.Y) <= tolerance;

    public static bool IsNearlyEqual(float a, float b, float tolerance) => MathF.Abs(a - b) <= tolerance;

    /// <summary>Whether two quaternions are the same rotation within the tolerance (q and -q are the same rotation).</summary>
    public static bool IsNearlyEqual(Quaternion quat, Quaternion cmp, float tolerance)
    {
        static bool Within(Quaternion q, float t) =>
            MathF.Abs(q.X) <= t && MathF.Abs(q.Y) <= t && MathF.Abs(q.Z) <= t && MathF.Abs(q.W) <= t;
        return Within(quat - cmp, tolerance) || Within(quat + cmp, tolerance);
    }

    public static float DistanceWithoutY(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Whether the shortest angular distance between the two angles (degrees) is strictly below the tolerance.</summary>
    public static bool IsEularAngleNearlyEqual(float f1, float f2, float tolerance) =>
        MathF.Abs(NormalizeAxis(f1 - f2)) < tolerance;

    /// <summary>The angle brought into [0, 360).</summary>
    public static float ClampAxis(float angle)
    {
        angle %= 360f;
        if (angle < 0f) angle += 360f;
        // A tiny negative angle plus 360 rounds to 360 itself, which lies outside the range.
        if (angle >= 360f) angle -= 360f;
        return angle;
    }

    /// <summary>The angle brought into (-180, 180].</summary>
    public static float NormalizeAxis(float angle)
    {
        angle = ClampAxis(angle);
        if (angle > 180f) angle -= 360f;
        return angle;
    }

    /// <summary>Clamps the angle to the arc from <paramref name="min"/> to <paramref name="max"/> in the direction of increasing angles.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        float maxDelta = ClampAxis(max - min) * 0.5f;
        float centre = ClampAxis(min + maxDelta);
        float delta = NormalizeAxis(angle - centre);
        if (delta > maxDelta) return NormalizeAxis(centre + maxDelta);
        if (delta < -maxDelta) return NormalizeAxis(centre - maxDelta);
        return NormalizeAxis(angle);
    }

    /// <summary>Turns <paramref name="current"/> towards <paramref name="desired"/> by at most |<paramref name="deltaRate"/>| degrees the shorter way.</summary>
    public static float FixedTurn(float current, float desired, float deltaRate)
    {
        if (deltaRate == 0f) return ClampAxis(current);
        if (deltaRate >= 360f) return ClampAxis(desired);
        float c = ClampAxis(current);
        float d = ClampAxis(desired);
        float r = MathF.Abs(deltaRate);
        if (c > d)
        {
            if (c - d < 180f) c -= MathF.Min(c - d, r);
            else c += MathF.Min(d + 360f - c, r);
        }
        else
        {
            if (d - c < 180f) c += MathF.Min(d - c, r);
            else c -= MathF.Min(c + 360f - d, r);
        }
        return ClampAxis(c);
    }

    public static double Lerpd(double from, double to, double t) => (to - from) * t + from;

    /// <summary>One step of Kahan compensated summation.</summary>
    public static void KahanSum(ref double sum, double input, ref double c)
    {
        double y = input - c;
        double t = sum + y;
        c = (t - sum) - y;
        sum = t;
    }

    public static Vector3 PositionS2W(Vector3 position) => new(position.X + SceneOrigin.X, position.Y, position.Z + SceneOrigin.Y);

    public static Vector3 PositionW2S(Vector3 position) => new(position.X - SceneOrigin.X, position.Y, position.Z - SceneOrigin.Y);
}
