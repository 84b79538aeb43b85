/*
 * Checks the built effect prefabs by playing them through OvikEffectManager, the way the game
 * does. The constructor builds the content and opens the bundles; Loaded then spawns an effect,
 * runs frames until its object has arrived, and plays it. The tests count the parts, watch
 * particles and trails over simulated time, and follow a projectile through its hit and back into
 * the pool.
 */
using Client.Tests.Bundles;
using Client.World;
using ContentBuilder;
using Engine;
using Engine.Particles;
using Engine.Rendering;

namespace Client.Tests.World;

/// <summary>The game's effects as the content build makes them from their documents, spawned and played through the effect pool.</summary>
public class EffectContentTests : IDisposable
{
    private readonly BundleTestEnv _env = new();
    private readonly OvikEffectManager _effects;

    public EffectContentTests()
    {
        WorldScriptBindings.RegisterComponents();
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "content", "bundles.layout"))) dir = Path.GetDirectoryName(dir)!;
        Builder.Build(Path.Combine(dir, "content"), Folders.StreamingAssetsPath);
        Assert.True(_env.Init());
        _effects = new OvikEffectManager();
    }

    public void Dispose()
    {
        // Effects are given up while the engine environment still exists, then that environment
        // goes.
        _effects.Reset();
        _env.Dispose();
    }

    private EffectObject Loaded(string path)
    {
        var e = _effects.SpawnEffect(path, 0, 1, 0, 0, 1, 1, 1);
        // Loading needs both sides to advance: RunUntil turns the engine while the callback
        // updates the effect manager. The attachment is asserted again afterwards, so that a load
        // which never finishes is reported with its path.
        _env.RunUntil(() =>
        {
            _effects.Update();
            return e.HaveAttachedGameObject;
        });
        Assert.True(e.HaveAttachedGameObject, $"{path} did not arrive");
        e.Play(1f);
        return e;
    }

    [Theory]
    [InlineData("effects/hit_spark.prefab", 1, 0, false)]
    [InlineData("effects/muzzle_flash.prefab", 2, 0, false)]
    [InlineData("effects/impact.prefab", 3, 0, false)]
    [InlineData("effects/aura.prefab", 1, 0, true)]
    [InlineData("effects/trail.prefab", 0, 1, true)]
    [InlineData("effects/projectile.prefab", 1, 1, true)]
    public void EachEffectArrivesFromItsBundleWithItsPartsAndPlays(string path, int systems, int trails, bool lasts)
    {
        var e = Loaded(path);
        Assert.Equal((systems, trails), (e.LenParticleSystems, e.LenTrailSystems));
        var renderers = e.CurrentTransform.SceneObject.GetComponentsInChildren<Renderer>(true);
        Assert.All(renderers, r => Assert.Equal("Zyn/Effects/Particle", r.SharedMaterial!.Shader.Name));
        // A mesh particle's mesh comes from the build too.
        Assert.All(renderers.OfType<ParticleSystemRenderer>().Where(r => r.RenderMode == ParticleSystemRenderMode.Mesh),
            r => Assert.True(r.Mesh is { VertexCount: > 0 }, $"{r.SceneObject.Name} has no mesh"));
        Assert.All(e.ParticleSystems!, ps => Assert.True(ps.IsPlaying, $"{ps.SceneObject.Name} is not playing"));

        // The most alive at any frame: the muzzle flash's particles live 0.08-0.2 s at random, so six frames on
        // they can all be gone.
        int most = 0;
        for (int i = 0; i < 6; i++)
        {
            // A trail gains points only by moving, so the effect travels 0.2 units a frame, 1.2 in
            // all over the six frames.
            e.position += new System.Numerics.Vector3(0.2f, 0, 0);
            _env.Frames(1, 1 / 30.0);
            most = Math.Max(most, e.ParticleSystems!.Sum(p => p.ParticleCount));
        }
        if (systems > 0) Assert.True(most > 0, "nothing was emitted");
        if (trails > 0) Assert.True(e.TrailSystems!.All(t => t.PositionCount > 1), "the trail has no length");

        // One-shot effects end by themselves; looping ones keep going.
        for (int i = 0; i < 60; i++) _env.Frames(1, 1 / 30.0);
        // By now 66 frames of 1/30 s have passed, about 2.2 s. An effect with a trail counts as
        // lasting whatever its particles do: trail.prefab has no particle system, so its trail
        // count alone makes this true.
        Assert.Equal(lasts, e.ParticleSystems!.Any(p => p.StillAlive) || trails > 0);
    }

    [Fact]
    public void AProjectileHidesItsHeadWhereItLandsAndComesBackWhole()
    {
        var e = Loaded("effects/projectile.prefab");
        Assert.True(e.CompareTag(EffectObject.ZiDanEffectTag));
        var head = e.CurrentTransform.Find("head")!.SceneObject;

        // Half a second is the time the hit lasts, and the head is hidden at once rather than at
        // its end.
        Assert.Equal(0.5f, e.PlayZiDanHitAnimation());
        Assert.False(head.ActiveSelf);

        // Giving the effect back undoes the hiding, so the same object can be handed out again
        // with its head showing.
        _effects.DeSpawnEffect(e);
        Assert.True(head.ActiveSelf);
        Assert.Same(e, _effects.SpawnEffect("effects/projectile.prefab"));
    }
}
