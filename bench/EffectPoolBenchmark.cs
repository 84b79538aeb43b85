using Client.World;
using Engine;
using Engine.Particles;

namespace Bench;

/// <summary>
/// Effects: 2,000 spawned, played and given back through the effect pool against the same effect (a particle
/// system with its renderer and a trail) made, played and destroyed each time. The ratio is fresh over pooled
/// (goal: at least 5).
/// </summary>
public sealed class EffectPoolBenchmark : IBenchmark
{
    public string Name => "effects_pool_2000";

    private static SceneObject Make()
    {
        var root = new SceneObject("spark");
        var ps = root.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Emission.Bursts = [new Burst(0f, 20)];
        root.AddComponent<ParticleSystemRenderer>();
        var trail = new SceneObject("trail");
        trail.Transform.SetParent(root.Transform, false);
        trail.AddComponent<TrailRenderer>();
        return root;
    }

    public IEnumerable<Figure> Run()
    {
        FrameLoop.ResetAll();
        var manager = new OvikEffectManager();
        const int count = 2000;
        const string path = "fx/spark.prefab";
        // Fill the pool once: each spawn's load is stood in for by handing it a made object.
        var first = new List<EffectObject>();
        for (int i = 0; i < count; i++)
        {
            var e = manager.SpawnEffect(path);
            e.OnGameobjectCreate(Make());
            first.Add(e);
        }
        foreach (var e in first) manager.DeSpawnEffect(e);

        var live = new EffectObject[count];
        void Pooled()
        {
            for (int i = 0; i < count; i++)
            {
                live[i] = manager.SpawnEffect(path, 1, 0, 1, 0, 1, 1, 1);
                live[i].Play(1f);
            }
            for (int i = 0; i < count; i++) manager.DeSpawnEffect(live[i]);
        }
        void Fresh()
        {
            for (int i = 0; i < count; i++)
            {
                var obj = Make();
                obj.Transform.Position = new System.Numerics.Vector3(1, 0, 1);
                OvikEffectManager.PlayEffectInGameObject(obj, 1f);
                EngineObject.DestroyImmediate(obj);
            }
        }
        var pooled = new List<double>();
        var fresh = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            pooled.Add(Benchmarks.MedianNanosecondsPerOperation(Pooled, count, 1, 3));
            fresh.Add(Benchmarks.MedianNanosecondsPerOperation(Fresh, count, 1, 3));
        }
        manager.Reset();
        FrameLoop.ResetAll();
        double p = Benchmarks.Median(pooled), f = Benchmarks.Median(fresh);
        yield return new Figure("effects_pool_2000_pooled", p / 1000, "us/effect");
        yield return new Figure("effects_pool_2000_made_and_destroyed", f / 1000, "us/effect");
        yield return new Figure("effects_pool_2000_made_over_pooled", f / p, "ratio");
    }
}
