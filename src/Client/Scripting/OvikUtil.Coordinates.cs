/*
 * Gives scripts geometry as plain numbers, mostly taking coordinates apart and returning them
 * through out parameters. Camera and transform calls do the projections, while headings, distances
 * and polygon tests are computed here. Angles are in degrees at the boundary and become radians
 * only for the trigonometric calls. The methods keep no state between calls; the random point
 * methods draw from the shared generator, so their results differ from call to call.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Scripting;

// The screen, conversions between world, screen and viewport points, the camera mount's orbit, facing directions,
// distances and random points.
public static partial class OvikUtil
{
    public static void GetScreenSize(out int width, out int height)
    {
        width = Screen.Width;
        height = Screen.Height;
    }

    /// <summary>
    /// Modes 0 and 1 both pass true as the third argument; any other number passes false.
    /// </summary>
    public static void SetScreenSize(int width, int height, int mode) => Screen.SetResolution(width, height, mode is 0 or 1);

    public static void GetScreenCurrentResultution(out int width, out int height) => GetScreenSize(out width, out height);

    /// <summary>The desktop has no cut-outs: the whole screen is safe.</summary>
    public static void GetScreenSafeArea(out float x, out float y, out float width, out float height, out float xMin, out float xMax, out float yMin, out float yMax)
    {
        x = 0f;
        y = 0f;
        width = Screen.Width;
        height = Screen.Height;
        xMin = x;
        xMax = x + width;
        yMin = y;
        yMax = y + height;
    }

    /// <summary>
    /// Height comes before width here, the reverse of GetScreenSize, so swapping one call for the
    /// other needs the arguments reordered.
    /// </summary>
    public static void GetCameraPixelSize(Camera c, out float height, out float width)
    {
        height = c.PixelHeight;
        width = c.PixelWidth;
    }

    public static void WorldToScreenPoint(Camera c, float x, float y, float z, out float outx, out float outy, out float outz) =>
        Split(c.WorldToScreenPoint(new Vector3(x, y, z)), out outx, out outy, out outz);

    public static void ScreenToWorldPoint(Camera c, float x, float y, float z, out float outx, out float outy, out float outz) =>
        Split(c.ScreenToWorldPoint(new Vector3(x, y, z)), out outx, out outy, out outz);

    public static void WorldToViewportPoint(Camera camera, SceneObject go, out float x, out float y, out float z) =>
        Split(camera.WorldToViewportPoint(go.Transform.Position), out x, out y, out z);

    public static void GetPartRelativePosition(Transform trans, float x, float y, float z, out float ox, out float oy, out float oz) =>
        Split(trans.InverseTransformPoint(new Vector3(x, y, z)), out ox, out oy, out oz);

    public static void GetRealScreenPositionWithScale(float in_x, float in_y, float in_z, out float x, out float y, out float z) => (x, y, z) = (in_x, in_y, in_z);

    public static void GetRealScreenPositionFromUIPosWithScale(float in_x, float in_y, float in_z, out float x, out float y, out float z) => (x, y, z) = (in_x, in_y, in_z);

    /// <summary>Orbits the mount about the target: always by <paramref name="deltaX"/> in yaw, in pitch only while it stays within -12..20 degrees.</summary>
    public static void SetCameraMountRotateRound(SceneObject mountObj, Vector3 targetPos, float deltaX, float deltaY)
    {
        var t = mountObj.Transform;
        // Yaw goes first, so the pitch below turns about the right axis as it stands after this
        // step.
        t.RotateAround(targetPos, Vector3.UnitY, deltaX);
        float pitch = t.EulerAngles.X;
        // Euler angles wrap, so 350 must be read as -10 before the range test. From there a deltaY
        // of 25 gives 15 and is applied; 35 gives 25 and is dropped whole, not shortened to the
        // limit.
        if (pitch >= 180f) pitch -= 360f;
        float sum = pitch + deltaY;
        if (sum >= -12f && sum <= 20f) t.RotateAround(targetPos, t.Right, deltaY);
    }

    /// <summary>
    /// Returns the turn from the mount's present facing back to the original one: yaw between the
    /// two forwards flattened onto the ground, and pitch as the original's elevation minus the
    /// mount's, each measured about its own right axis.
    /// </summary>
    public static Vector2 CalOffsetAngle(SceneObject mountObj, Vector3 oriForward, Vector3 oriRight)
    {
        var f = mountObj.Transform.Forward;
        var r = mountObj.Transform.Right;
        var o = new Vector3(oriForward.X, 0f, oriForward.Z);
        var fh = new Vector3(f.X, 0f, f.Z);
        float yaw = Signed(fh, o, Vector3.UnitY);
        float pitch = Signed(o, oriForward, oriRight) - Signed(fh, f, r);
        return new Vector2(yaw, pitch);
    }

    private static float Angle(Vector3 u, Vector3 v)
    {
        float d = MathF.Sqrt(u.LengthSquared() * v.LengthSquared());
        // A vector of almost no length has no direction, so the angle counts as 0 instead of
        // dividing by zero. This covers a forward that points straight up, whose flattened form
        // vanishes.
        if (d < 1e-15f) return 0f;
        // Rounding can push the cosine slightly past 1, where Acos would give NaN; hence the
        // clamp.
        return MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / d, -1f, 1f)) * 57.29578f;
    }

    /// <summary>
    /// The cross product's side of the axis gives the sign: from +z to +x about +y is +90, and the
    /// other way round is -90.
    /// </summary>
    private static float Signed(Vector3 u, Vector3 v, Vector3 axis) => Angle(u, v) * MathF.Sign(Vector3.Dot(axis, Vector3.Cross(u, v)));

    /// <summary>
    /// Subtracts the target from the origin, so it points the opposite way to GetModelDirection for
    /// the same two points. An origin at (1, 0) with its target at (0, 0) gives 90.
    /// </summary>
    public static float Get2DDirection(float oriPosX, float oriPosY, float targetPosX, float targetPosY) =>
        MathF.Atan2(oriPosY - targetPosY, oriPosX - targetPosX) * 57.29578f + 90f;

    /// <summary>
    /// The result runs from -90 to 270 and is not wrapped: a target towards +x gives 90, +y gives
    /// 180 and -y gives 0.
    /// </summary>
    public static float GetModelDirection(float targetPosX, float targetPosY, float modelposX, float modelposY) =>
        MathF.Atan2(targetPosY - modelposY, targetPosX - modelposX) * 57.29578f + 90f;

    public static float GetModelDirection2(float targetPosX, float modelposX, float defaultAng)
    {
        float d = targetPosX - modelposX;
        // Targets less than 10000 units away along x keep the caller's angle, so small offsets
        // don't flip the model between its two sides.
        if (MathF.Abs(d) < 10000f) return defaultAng;
        return d > 0f ? 90f : 270f;
    }

    public static int GetModelDirection3(float rot)
    {
        if (rot < 0f) rot += 360f;
        // Rounds to the nearest of eight 45-degree sectors. 350 / 45 is about 7.8, which rounds to
        // 8, and the remainder below turns that into 0. Ties go to the even sector: 22.5 gives 0
        // and 67.5 gives 2. Only one turn is added above, so rot should be at least -360.
        int sector = (int)Math.Round(rot / 45f, MidpointRounding.ToEven);
        return sector % 8;
    }

    public static float GetModelLogicRotY(int directIdx) => directIdx * 45f;

    public static void GetTeleportPosition(float rotationY, float distance, float x, float y, float z, out float posX, out float posY, out float posZ)
    {
        // Heading 0 points along +z and 90 along +x, so a distance of 2 at 90 degrees adds 2 to x.
        // Height is untouched.
        float t = rotationY * Deg2Rad;
        posX = x + MathF.Sin(t) * distance;
        posY = y;
        posZ = z + MathF.Cos(t) * distance;
    }

    public static void RotatePosAroundY(float ptx, float pty, float ptz, float RotY, out float x, out float y, out float z)
    {
        // Turns in the same sense as GetTeleportPosition: (0, 0, 1) rotated by 90 becomes (1, 0,
        // 0).
        float t = RotY * Deg2Rad;
        x = ptx * MathF.Cos(t) + ptz * MathF.Sin(t);
        y = pty;
        z = -ptx * MathF.Sin(t) + ptz * MathF.Cos(t);
    }

    public static double GetDistance(float x1, float y1, float z1, float x2, float y2, float z2)
    {
        float dx = x1 - x2, dy = y1 - y2, dz = z1 - z2;
        // The squares are summed in float and only the root is taken in double, so the result
        // carries no more than float precision.
        return Math.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    public static float GetGameObjectMagnitude(SceneObject obj1, SceneObject obj2) => Vector3.Distance(obj1.Transform.Position, obj2.Transform.Position);

    public static float GetDistanceBetweenTransforms(Transform t1, Transform t2) => Vector3.Distance(t1.Position, t2.Position);

    public static bool JudgeSamePos3(Transform trans, float x, float y, float z)
    {
        var p = trans.Position;
        // Height is ignored, and each axis is tested alone, so the accepted area is a square of
        // side 1, edges included, not a circle.
        return MathF.Abs(p.X - x) <= 0.5f && MathF.Abs(p.Z - z) <= 0.5f;
    }

    public static bool JudgeSamePos4(Transform trans, float x, float y, float z) => JudgeSamePos3(trans, x, y, z) && MathF.Abs(trans.Position.Y - y) <= 3f;

    public static void RandomPointInsideTheRectangle(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out float x, out float y)
    {
        // The corners must follow the outline in order, because the edges are drawn between
        // neighbours, and a and d span the first sampling box.
        var p = GenerateRandomPoint([a, b, c, d]);
        x = p.X;
        y = p.Y;
    }

    /// <summary>
    /// A point inside the polygon: candidates come from the box of the first and last vertex, as the game has always
    /// drawn them, but at most <see cref="RandomPointTries"/> of them; then the polygon's own bounding box is sampled as
    /// often, and when even that finds nothing (a polygon of no area) the mean of its vertices is given.
    /// </summary>
    public static Vector2 GenerateRandomPoint(Vector2[] polygonPoints)
    {
        if (polygonPoints == null || polygonPoints.Length == 0) return Vector2.Zero;
        var rng = Random.Shared;
        var first = polygonPoints[0];
        var last = polygonPoints[^1];
        for (int i = 0; i < RandomPointTries; i++)
        {
            float r1 = rng.NextSingle(), r2 = rng.NextSingle();
            var p = new Vector2(first.X + (last.X - first.X) * r1, first.Y + (last.Y - first.Y) * r2);
            if (InsidePolygon(polygonPoints, p)) return p;
        }
        // The first box need not overlap the polygon, whereas this one encloses it. Aggregate
        // without a seed throws on an empty array, which the check at the top has already ruled
        // out.
        var min = polygonPoints.Aggregate(Vector2.Min);
        var max = polygonPoints.Aggregate(Vector2.Max);
        for (int i = 0; i < RandomPointTries; i++)
        {
            var p = new Vector2(min.X + (max.X - min.X) * rng.NextSingle(), min.Y + (max.Y - min.Y) * rng.NextSingle());
            if (InsidePolygon(polygonPoints, p)) return p;
        }
        return polygonPoints.Aggregate(Vector2.Add) / polygonPoints.Length;
    }

    /// <summary>
    /// Applies to each of the two passes, so one call tests at most 2000 candidates.
    /// </summary>
    internal const int RandomPointTries = 1000;

    /// <summary>Even-odd rule; points on an edge may fall either way.</summary>
    internal static bool InsidePolygon(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        // j trails i by one and starts at the last vertex, so the closing edge is tested too.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // Counts edges crossed by a ray from p towards +x. The first test also skips
            // horizontal edges, so the division never meets a zero height. In the square (0,0),
            // (4,0), (4,4), (0,4), the point (1,2) has only the crossing at x = 4 to its right, so
            // one flip leaves it inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
