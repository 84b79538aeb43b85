using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// The demo town's effects, built in code: a looping aura on the hero, and sparks that fly as projectiles (a
/// glowing head with a trail) from the hero to an NPC and burst where they land. The town script fires them.
/// </summary>
public static class DemoEffects
{
    private static Material? s_material;

    private static Material? Material()
    {
        if (s_material != null && EngineObject.IsAlive(s_material)) return s_material;
        var shader = Shader.Find("Zyn/Effects/Particle") ?? Shader.Find("Engine/Particles/Unlit");
        return shader == null ? null : s_material = new Material(shader);
    }

    /// <summary>A slow golden aura rising around <paramref name="hero"/>.</summary>
    public static EffectObject? Aura(Transform hero)
    {
        var obj = new SceneObject("aura");
        obj.Transform.SetParent(hero, false);
        obj.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        obj.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartLifetime = new MinMaxFloat(0.8f, 1.4f);
        ps.Main.StartSpeed = new MinMaxFloat(0.6f, 1.2f);
        ps.Main.StartSize = new MinMaxFloat(0.08f, 0.16f);
        ps.Main.StartColor = new Color(1f, 0.8f, 0.3f, 0.9f);
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Emission.RateOverTime = 24f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Cone;
        ps.Shape.Angle = 10f;
        ps.Shape.Radius = 0.45f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = Gradient.Between(Color.White, new Color(1f, 0.4f, 0.1f, 0f));
        AddRenderer(obj);
        return OvikEffectManager.PlayEffectInGameObject(obj, 1f);
    }

    /// <summary>Fires a spark from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/> seconds; it bursts there and is gone.</summary>
    public static EffectObject? Fire(Transform from, Transform to, float time)
    {
        var obj = new SceneObject("spark shot");
        var start = from.Position + new Vector3(0f, 1.2f, 0f);
        obj.Transform.Position = start;
        var head = obj.AddComponent<ParticleSystem>();
        head.Main.PlayOnAwake = false;
        head.Main.StartLifetime = 0.25f;
        head.Main.StartSpeed = 0.2f;
        head.Main.StartSize = 0.35f;
        head.Main.StartColor = new Color(0.5f, 0.8f, 1f, 1f);
        head.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        head.Emission.RateOverTime = 60f;
        head.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        head.Shape.Radius = 0.05f;
        AddRenderer(obj);
        var trailObj = new SceneObject("trail");
        trailObj.Transform.SetParent(obj.Transform, false);
        var trail = trailObj.AddComponent<TrailRenderer>();
        trail.SharedMaterial = Material();
        trail.Time = 0.35f;
        trail.StartWidth = 0.18f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(0.6f, 0.9f, 1f, 0.9f);
        trail.EndColor = new Color(0.2f, 0.4f, 1f, 0f);
        trail.MinVertexDistance = 0.05f;

        var efo = OvikEffectManager.PlayEffectInGameObject(obj, 1f);
        OvikProjectileMgr.Register(efo);
        var goal = to.Position + new Vector3(0f, 1.2f, 0f);
        OvikProjectileMgr.MoveTo(efo, goal.X, goal.Y, goal.Z, time, true);
        obj.AddComponent<LandingBurst>().Arm(efo, goal, time);
        return efo;
    }

    /// <summary>A one-shot burst of hot sparks at <paramref name="at"/> that removes itself.</summary>
    public static void Burst(Vector3 at)
    {
        var obj = new SceneObject("hit spark");
        obj.Transform.Position = at;
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.Loop = false;
        ps.Main.Duration = 0.2f;
        ps.Main.StartLifetime = new MinMaxFloat(0.3f, 0.6f);
        ps.Main.StartSpeed = new MinMaxFloat(2f, 5f);
        ps.Main.StartSize = new MinMaxFloat(0.06f, 0.12f);
        ps.Main.StartColor = new Color(1f, 0.9f, 0.5f, 1f);
        ps.Main.GravityModifier = 0.8f;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.Bursts = [new Burst(0f, 40)];
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ps.Shape.Radius = 0.1f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = Gradient.Between(Color.White, new Color(1f, 0.3f, 0f, 0f));
        var r = AddRenderer(obj);
        r.RenderMode = ParticleSystemRenderMode.Stretch;
        r.LengthScale = 1f;
        r.VelocityScale = 0.04f;
        ps.Play();
        EngineObject.Destroy(obj, 1.5f);
    }

    /// <summary>
    /// A column of pale green light at <paramref name="at"/>, made but not started: a cut-scene's effect track starts it
    /// (the object is an effect already in the scene). It lasts a few seconds once started.
    /// </summary>
    public static SceneObject Glow(Vector3 at)
    {
        var obj = new SceneObject("glow");
        obj.Transform.Position = at;
        obj.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.Loop = false;
        ps.Main.Duration = 4f;
        ps.Main.StartLifetime = new MinMaxFloat(1.2f, 2f);
        ps.Main.StartSpeed = new MinMaxFloat(1.5f, 3f);
        ps.Main.StartSize = new MinMaxFloat(0.15f, 0.35f);
        ps.Main.StartColor = new Color(0.6f, 1f, 0.7f, 0.9f);
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Emission.RateOverTime = 60f;
        ps.Emission.Bursts = [new Burst(0f, 50)];
        ps.Shape.ShapeType = ParticleSystemShapeType.Cone;
        ps.Shape.Angle = 12f;
        ps.Shape.Radius = 0.5f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = Gradient.Between(Color.White, new Color(0.3f, 1f, 0.5f, 0f));
        AddRenderer(obj);
        return obj;
    }

    private static ParticleSystemRenderer AddRenderer(SceneObject obj)
    {
        var r = obj.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = Material();
        r.ShadowCastingMode = ShadowCastingMode.Off;
        return r;
    }

    /// <summary>Ends a shot: the burst where it lands, then the projectile and its object go.</summary>
    private sealed class LandingBurst : Behaviour
    {
        private EffectObject? _efo;
        private Vector3 _goal;
        private float _left;

        public void Arm(EffectObject efo, Vector3 goal, float time)
        {
            _efo = efo;
            _goal = goal;
            _left = time;
        }

        protected override void Update()
        {
            if (_efo == null) return;
            _left -= Time.DeltaTime;
            if (_left > 0f) return;
            Burst(_goal);
            OvikProjectileMgr.Forget(_efo);
            _efo = null;
            Destroy(SceneObject, 0.4f);
        }
    }
}
