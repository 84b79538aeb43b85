/*
 * Warms shader variants by two routes over shared static state. A routine draws each plain variant
 * itself through warmMaterial and queues the instanced ones as tasks; ExecuteWarmupTasks, hooked
 * to BeginContextRendering, empties that queue and draws each task with a material from
 * materialSlots. Each StartWarmupScheduler needs one matching StopWarmupScheduler, which the
 * routines call in finally blocks, and the last stop destroys the target and the materials.
 * Nothing runs until the returned enumerator is stepped, and the queue empties only while frames
 * are rendered.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>One shader variant to warm: the shader's name and the keywords it is drawn with.</summary>
public readonly struct ShaderVariantCustom
{
    public readonly string shaderName;
    public readonly string[] keywords;

    public ShaderVariantCustom(string shaderName, string[] keywords)
    {
        this.shaderName = shaderName;
        this.keywords = keywords;
    }
}

/// <summary>The variants a warm-up draws, in order; made from a bundle's shader-variant list.</summary>
public class CustomShaderVariantCollection
{
    public ShaderVariantCustom[] shaderVariantsCustom = [];

    public static CustomShaderVariantCollection From(ShaderVariantCollection collection) => new()
    {
        shaderVariantsCustom = collection.Variants.Select(v => new ShaderVariantCustom(v.ShaderName, v.Keywords)).ToArray(),
    };
}

/// <summary>
/// Draws every variant of a list once, off screen, so the driver has prepared each before the game first uses it:
/// plain variants at once with a full-screen pass, instanced ones by a small scheduler at the start of each frame's
/// rendering. Scripts start it with a bundle and run the routine it returns across frames.
/// </summary>
public static class CustomShaderVariantWarm
{
    private static bool started;
    private static Material? warmMaterial;
    private static RenderTexture? warmTarget;
    /// <summary>
    /// Indexed by a task's place in one run of the queue. Entries are made on demand and reused by
    /// later frames until the last stop.
    /// </summary>
    private static Material?[]? materialSlots;
    private static Queue<Action<ScriptableRenderContext, CommandBuffer, int>?>? taskQueue;
    private static readonly Matrix4x4[] instanceMatrices = [Matrix4x4.Identity];
    /// <summary>
    /// Stopping the scheduler does not empty this, so Find checks that an entry is still alive
    /// before returning it.
    /// </summary>
    private static readonly Dictionary<string, Shader> shaderRegistry = new(StringComparer.Ordinal);

    // Warm-ups running side by side share the scheduler; it stops when the last of them ends.
    private static int holders;

    private const string BatchedInstancing = "BATCHED_INSTANCING_ON";
    private const string Instancing = "INSTANCING_ON";

    /// <summary>Registers every shader of the bundle under its name (a later one of the same name wins).</summary>
    public static void RegistShaders(AssetBundle bundle)
    {
        foreach (var shader in bundle.LoadAllAssets<Shader>()) shaderRegistry[shader.Name] = shader;
    }

    /// <summary>The engine's shader of that name, else a live registered one, else null.</summary>
    public static Shader? Find(string name)
    {
        var found = Shader.Find(name);
        if (found != null) return found;
        return shaderRegistry.TryGetValue(name, out var registered) && EngineObject.IsAlive(registered) ? registered : null;
    }

    /// <summary>Warms the first variant list of <paramref name="bundle"/>; reports progress from 0 towards 1.</summary>
    public static IEnumerator WramUpAsync(AssetBundle bundle, Action<float>? onProgress)
    {
        RegistShaders(bundle);
        // Holds the scheduler for the whole bundle run. The inner routine takes a second hold, so
        // with no other warm-up running holders goes 1, 2, 1, 0, and the teardown waits for the
        // finally below, which also runs on the early yield break.
        StartWarmupScheduler(50);
        try
        {
            var collections = bundle.LoadAllAssets<ShaderVariantCollection>();
            if (collections.Length == 0)
            {
                Log.Error("CustomShaderVariantCollection not in AB!!!");
                yield break;
            }
            var inner = WramUpAsync(CustomShaderVariantCollection.From(collections[0]), onProgress, 50);
            while (inner.MoveNext()) yield return inner.Current;
        }
        finally
        {
            StopWarmupScheduler();
        }
    }

    public static IEnumerator WramUpAsync(CustomShaderVariantCollection variantCollection, Action<float>? onProgress = null, int frameWarmCount = 50)
    {
        int current = 0;
        // The extra one keeps progress below 1, and Report sends the value before counting up:
        // three plain variants report 0, 0.25 and 0.5. Skipped variants report nothing, so the
        // last value can be lower still.
        int count = variantCollection.shaderVariantsCustom.Length + 1;
        void Report()
        {
            onProgress?.Invoke((float)current / count);
            current++;
        }

        StartWarmupScheduler(frameWarmCount);
        try
        {
            var instanced = new List<ShaderVariantCustom>();
            int frameCounter = 0;
            var buffer = new CommandBuffer("Zyn Warmup");
            foreach (var variant in variantCollection.shaderVariantsCustom)
            {
                // Routines running side by side share this material. No yield lies between setting
                // its shader and keywords and executing the draw, so another routine cannot change
                // it halfway.
                var material = warmMaterial!;
                if (material.Shader.Name != variant.shaderName)
                {
                    var shader = Find(variant.shaderName);
                    if (shader != null) material.Shader = shader;
                }
                // A failed lookup leaves the previous variant's shader on the material, so the
                // name is compared again; otherwise that shader would be drawn with this variant's
                // keywords.
                if (material.Shader.Name != variant.shaderName || material.Shader == Shader.ErrorShader)
                {
                    Log.Error("warm shader not found! name=" + variant.shaderName);
                    continue;
                }
                // Tested before INSTANCING_ON, so a variant with both keywords is skipped rather
                // than queued.
                if (variant.keywords.Contains(BatchedInstancing)) continue;
                material.ShaderKeywords = variant.keywords;
                if (variant.keywords.Contains(Instancing))
                {
                    instanced.Add(variant);
                    continue;
                }
                buffer.Clear();
                buffer.SetRenderTarget(new RenderTargetIdentifier(warmTarget), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare);
                buffer.DrawMesh(CoreUtils.fullscreenMesh, Matrix4x4.Identity, material, 0, -1);
                Graphics.ExecuteCommandBuffer(buffer);
                Graphics.SetRenderTarget(null);
                Report();
                // Only drawn variants count. With a limit of 50, 120 plain variants go out as 50,
                // 50 and 20, and the 20 left over reduce the first instanced batch to 30.
                if (++frameCounter >= frameWarmCount)
                {
                    yield return null;
                    frameCounter = 0;
                }
            }
            foreach (var variant in instanced)
            {
                var v = variant;
                // The lambda runs later, inside ExecuteWarmupTasks, so progress moves when a
                // variant's draw is recorded, not when it is queued.
                taskQueue!.Enqueue((context, cmd, index) => WarmInstanced(v, cmd, index, Report));
                if (++frameCounter >= frameWarmCount)
                {
                    // Lets rendering empty the queue. More tasks in one run than there are
                    // material slots would make the surplus throw in WarmInstanced.
                    yield return null;
                    frameCounter = 0;
                }
            }
            while (taskQueue!.Count > 0) yield return null;
            // Real time: a paused game (time scale 0) still ends its warm-up.
            yield return new WaitForSecondsRealtime(1f);
        }
        finally
        {
            StopWarmupScheduler();
        }
    }

    private static void WarmInstanced(ShaderVariantCustom variant, CommandBuffer cmd, int index, Action report)
    {
        var slots = materialSlots!;
        if (index >= slots.Length) throw new InvalidOperationException($"no material slot {index} (the scheduler has {slots.Length})");
        // Draws are only recorded here and execute together once the queue is empty, so each task
        // of a run needs its own material. With a shared one, a later variant's shader and
        // keywords would replace an earlier one's before it was drawn.
        if (slots[index] == null || EngineObject.IsAbsent(slots[index])) slots[index] = new Material(warmMaterial!);
        var material = slots[index]!;
        var shader = Find(variant.shaderName);
        if (shader != null) material.Shader = shader;
        material.ShaderKeywords = variant.keywords;
        material.EnableInstancing = true;
        for (int pass = 0; pass < material.PassCount; pass++) cmd.DrawMeshInstanced(CoreUtils.fullscreenMesh, 0, material, pass, instanceMatrices, 1);
        report();
    }

    /// <summary>Whether the scheduler runs (tests and tools).</summary>
    public static bool IsRunning => started;

    private static void StartWarmupScheduler(int slotCount)
    {
        // Counted before the early return, so a call needs its own stop even when the scheduler
        // already runs. In that case slotCount is ignored and the existing slots stay.
        holders++;
        if (started) return;
        started = true;
        warmTarget = new RenderTexture(1, 1, 0) { Name = "Zyn Warmup Target" };
        warmMaterial = new Material(Shader.Find("Zyn/Standard/Blit") ?? Shader.ErrorShader) { Name = "Zyn Warmup" };
        taskQueue = new Queue<Action<ScriptableRenderContext, CommandBuffer, int>?>();
        materialSlots = new Material?[slotCount];
        RenderPipelineManager.BeginContextRendering += ExecuteWarmupTasks;
    }

    private static void ExecuteWarmupTasks(ScriptableRenderContext context, IReadOnlyList<Camera> cameras)
    {
        if (taskQueue == null || taskQueue.Count == 0) return;
        var cmd = CommandBufferPool.Get("Zyn Warmup Scheduler");
        cmd.SetRenderTarget(new RenderTargetIdentifier(warmTarget), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare);
        int index = 0;
        while (taskQueue.Count > 0)
        {
            var task = taskQueue.Dequeue();
            if (task == null)
            {
                index++;
                continue;
            }
            try
            {
                task(context, cmd, index);
                // Reached only when the task succeeds: if the task given index 3 throws, the next
                // one gets index 3 too.
                index++;
            }
            catch (Exception ex)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Warmup task exception: {0}", ex.Message));
            }
        }
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    private static void StopWarmupScheduler()
    {
        if (!started) return;
        if (--holders > 0) return;
        holders = 0;
        if (warmTarget != null)
        {
            warmTarget.Release();
            EngineObject.DestroyImmediate(warmTarget);
        }
        if (warmMaterial != null) EngineObject.DestroyImmediate(warmMaterial);
        foreach (var m in materialSlots ?? [])
            if (m != null && EngineObject.IsAlive(m)) EngineObject.DestroyImmediate(m);
        materialSlots = null;
        taskQueue?.Clear();
        taskQueue = null;
        warmTarget = null;
        warmMaterial = null;
        // Left subscribed, the handler would be added again by the next start and run twice per
        // event.
        RenderPipelineManager.BeginContextRendering -= ExecuteWarmupTasks;
        started = false;
    }
}
