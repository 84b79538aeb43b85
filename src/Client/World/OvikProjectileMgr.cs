using System.Numerics;
using Client.Bundles;
using Client.Scripting;
using Engine;

namespace Client.World;

/// <summary>
/// Effects that fly: spawned through the host's effect manager, registered here and moved each frame in a
/// straight line to a goal, in a given time or at a given speed, optionally facing their flight.
/// </summary>
public class OvikProjectileMgr
{
    internal sealed class Projectile
    {
        public Vector3 m_moveGoalPosition;
        public Vector3 m_startPosition;
        public bool m_bFinishMove = true;
        public bool m_bOrientRotation;
        public float m_elapsedTime;
        public float m_totalTime;
        public bool m_isPaused;

        public void Update(EffectObject efo, float deltaTime)
        {
            if (m_isPaused || m_bFinishMove) return;
            m_elapsedTime += deltaTime;
            // A flight of no time (or no length) is over at once: it lands on the goal.
            float k = m_totalTime > 0f ? Math.Clamp(m_elapsedTime / m_totalTime, 0f, 1f) : 1f;
            var p = m_startPosition + (m_moveGoalPosition - m_startPosition) * k;
            var d = m_moveGoalPosition - p;
            if (!OvikMathUtil.IsNearlyZero(d, 0.0001f))
            {
                if (m_bOrientRotation) efo.SetPositionAndRotation(p, Rotation.FromToRotation(Vector3.UnitZ, d));
                else efo.position = p;
            }
            if (m_elapsedTime >= m_totalTime) m_bFinishMove = true;
        }
    }

    internal static readonly Dictionary<EffectObject, Projectile> s_ProjectileId2Obj = new(ReferenceEqualityComparer.Instance);

    // Records of projectiles given back, reused by the next ones: a fight fires several a second.
    private static readonly Stack<Projectile> s_freeProjectiles = new();

    private static Projectile NewProjectile()
    {
        if (!s_freeProjectiles.TryPop(out var p)) return new Projectile();
        p.m_moveGoalPosition = p.m_startPosition = default;
        p.m_bFinishMove = true;
        p.m_bOrientRotation = false;
        p.m_elapsedTime = p.m_totalTime = 0f;
        p.m_isPaused = false;
        return p;
    }

    // The registry belongs to one effect manager: a restarted game builds a new one, and the old projectiles go with the old.
    private static OvikEffectManager? s_owner;

    private static OvikEffectManager Manager()
    {
        var m = OvikEffectManager.Current;
        if (!ReferenceEquals(m, s_owner))
        {
            s_ProjectileId2Obj.Clear();
            s_owner = m;
        }
        return m;
    }

    public static EffectObject Create(string effectPath, float posX, float posY, float posZ, float rotY, float scaleX, float scaleY, float scaleZ)
    {
        var efo = Manager().SpawnEffect(effectPath);
        // The pool hands out only given-back effects, so one still registered here was never destroyed: start it afresh.
        Track(efo);
        efo.SetPosition(posX, posY, posZ);
        efo.localRotation = Rotation.Euler(0f, rotY, 0f);
        efo.SetLocalScale(scaleX, scaleY, scaleZ);
        efo.Play(1f);
        return efo;
    }

    public static EffectObject? Create(int resId, float posX, float posY, float posZ, float rotY, float scaleX, float scaleY, float scaleZ)
    {
        var paths = ABListHelper.ResId2ResPath;
        if (resId < 0 || resId >= paths.Count)
        {
            Log.Warning($"OvikProjectileMgr.Create: no resource path for id {resId.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return null;
        }
        return Create(paths[resId], posX, posY, posZ, rotY, scaleX, scaleY, scaleZ);
    }

    /// <summary>Registers an effect made elsewhere (not from the pool) as a resting projectile.</summary>
    internal static void Register(EffectObject efo)
    {
        Manager();
        Track(efo);
    }

    // A record an effect already had goes back to the free ones before the effect gets a fresh one.
    private static void Track(EffectObject efo)
    {
        if (s_ProjectileId2Obj.Remove(efo, out var old)) s_freeProjectiles.Push(old);
        s_ProjectileId2Obj[efo] = NewProjectile();
    }

    /// <summary>Forgets a projectile without giving its effect to the pool (for effects the pool never made).</summary>
    internal static void Forget(EffectObject efo) => s_ProjectileId2Obj.Remove(efo);

    public static void Destroy(EffectObject efo)
    {
        var manager = Manager();
        if (efo == null || !s_ProjectileId2Obj.Remove(efo, out var p)) return;
        s_freeProjectiles.Push(p);
        manager.DeSpawnEffect(efo);
    }

    public static void SetDebugName(EffectObject efo, string dbgName) { }

    public static void MoveTo(EffectObject efo, float x, float y, float z, float time, bool orientRotation)
    {
        if (Find(efo) is not { } p) return;
        Start(p, efo, new Vector3(x, y, z), time, orientRotation);
    }

    public static void MoveToGoalPosition(EffectObject efo, float x, float y, float z, float speed, bool orientRotation)
    {
        if (Find(efo) is not { } p) return;
        var goal = new Vector3(x, y, z);
        float distance = Vector3.Distance(efo.position, goal);
        // No speed would mean an endless (or backwards) flight: land at once instead.
        float time = speed > 0f ? distance / speed : 0f;
        Start(p, efo, goal, time, orientRotation);
    }

    public static void Pause(EffectObject efo)
    {
        Manager();
        if (efo == null || !s_ProjectileId2Obj.TryGetValue(efo, out var p) || p.m_isPaused) return;
        p.m_isPaused = true;
        efo.Pause();
    }

    public static void Continue(EffectObject efo)
    {
        Manager();
        if (efo == null || !s_ProjectileId2Obj.TryGetValue(efo, out var p) || !p.m_isPaused) return;
        p.m_isPaused = false;
        efo.Continue();
    }

    public static void UpdateAll(float deltaTime)
    {
        if (s_ProjectileId2Obj.Count == 0) return;
        Manager();
        foreach (var (efo, p) in s_ProjectileId2Obj) p.Update(efo, deltaTime);
    }

    internal static void Reset()
    {
        var manager = Manager();
        foreach (var efo in s_ProjectileId2Obj.Keys.ToArray()) manager.DeSpawnEffect(efo);
        s_ProjectileId2Obj.Clear();
    }

    private static Projectile? Find(EffectObject efo)
    {
        Manager();
        if (efo != null && s_ProjectileId2Obj.TryGetValue(efo, out var p)) return p;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "No projectile found {0}", efo));
        return null;
    }

    private static void Start(Projectile p, EffectObject efo, Vector3 goal, float time, bool orient)
    {
        // A goal of no place (NaN or endless) would put the effect, and all it carries, at NaN.
        if (!Mathf.IsFinite(goal))
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OvikProjectileMgr: {0} has no usable goal {1}; it does not move", efo, goal));
            return;
        }
        p.m_moveGoalPosition = goal;
        p.m_totalTime = time;
        p.m_bFinishMove = false;
        p.m_startPosition = efo.position;
        p.m_bOrientRotation = orient;
        p.m_elapsedTime = 0f;
    }
}
