using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// A named pair of the engine's CPU samplers for the profiler. In this game samplers report nothing: every
/// time and count is 0 and recording cannot be switched on.
/// </summary>
public class ProfilingSampler
{
    public ProfilingSampler(string name)
    {
        sampler = CustomSampler.Create("Dummy_" + name);
        inlineSampler = CustomSampler.Create("Inl_" + name);
        this.name = name;
    }

    private protected ProfilingSampler() { }

    public CustomSampler? sampler { get; private set; }
    public CustomSampler? inlineSampler { get; private set; }
    public string? name { get; private set; }

    internal bool IsValid() => sampler != null && inlineSampler != null;

    public bool enableRecording
    {
        set { }
    }

    public float gpuElapsedTime => 0f;
    public int gpuSampleCount => 0;
    public float cpuElapsedTime => 0f;
    public int cpuSampleCount => 0;
    public float inlineCpuElapsedTime => 0f;
    public int inlineCpuSampleCount => 0;

    /// <summary>The sampler registered for a member of an enumeration, or null for a value that is no member.</summary>
    public static TProfilingSampler<TEnum>? Get<TEnum>(TEnum marker) where TEnum : struct, Enum =>
        TProfilingSampler<TEnum>.samples.TryGetValue(marker, out var s) ? s : null;
}

/// <summary>One sampler per member of an enumeration, named after the member.</summary>
public class TProfilingSampler<TEnum> : ProfilingSampler where TEnum : struct, Enum
{
    internal static readonly Dictionary<TEnum, TProfilingSampler<TEnum>> samples = Build();

    public TProfilingSampler(string name) : base(name) { }

    private static Dictionary<TEnum, TProfilingSampler<TEnum>> Build()
    {
        var map = new Dictionary<TEnum, TProfilingSampler<TEnum>>();
        foreach (var member in Enum.GetValues<TEnum>()) map.TryAdd(member, new TProfilingSampler<TEnum>(member.ToString()));
        return map;
    }
}

/// <summary>Marks the span of a pass or a camera for the profiler; it does nothing in this game.</summary>
public readonly struct ProfilingScope : IDisposable
{
    public ProfilingScope(CommandBuffer? cmd, ProfilingSampler? sampler) { }

    public ProfilingScope(ScriptableRender? renderer, Camera? camera) { }

    public ProfilingScope(ScriptableRender? renderer, string? name) { }

    public void Dispose() { }
}
