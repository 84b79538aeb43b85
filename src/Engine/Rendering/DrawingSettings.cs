using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// A shader pass tag value: <see cref="ScriptableRenderContext.DrawRenderers"/> draws the passes whose
/// "LightMode" tag equals one of the drawing settings' tags. A pass without that tag answers to
/// <see cref="DefaultUnlit"/>.
/// </summary>
public readonly struct ShaderTagId : IEquatable<ShaderTagId>
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new() { "" };

    /// <summary>The tag key a pass's tag value is read from.</summary>
    public const string LightModeTag = "LightMode";

    public ShaderTagId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            Id = 0;
            return;
        }
        if (!s_ids.TryGetValue(name, out int id))
        {
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
        }
        Id = id;
    }

    /// <summary>0 for no tag; equal names give equal ids for the whole run.</summary>
    public int Id { get; }

    public string Name => s_names[Id];

    public static readonly ShaderTagId None = default;

    /// <summary>What a pass without a "LightMode" tag counts as.</summary>
    public static readonly ShaderTagId DefaultUnlit = new("SRPDefaultUnlit");

    public bool Equals(ShaderTagId other) => Id == other.Id;
    public override bool Equals(object? obj) => obj is ShaderTagId o && Equals(o);
    public override int GetHashCode() => Id;
    public static bool operator ==(ShaderTagId a, ShaderTagId b) => a.Id == b.Id;
    public static bool operator !=(ShaderTagId a, ShaderTagId b) => a.Id != b.Id;
    public override string ToString() => Name;
}

/// <summary>
/// How <see cref="ScriptableRenderContext.DrawRenderers"/> orders what it draws. The flags are applied in a
/// fixed order, whatever their values: sorting layer, renderer priority, render queue, canvas order, distance
/// (back to front or quantised front to back), state changes; ties keep the culling order. See
/// docs/rendering.md for each flag's meaning.
/// </summary>
[Flags]
public enum SortingCriteria
{
    None = 0,

    /// <summary>By <see cref="Renderer.SortingLayerID"/>, then <see cref="Renderer.SortingOrder"/>, lower first.</summary>
    SortingLayer = 1,

    /// <summary>By the material's render queue, lower first.</summary>
    RenderQueue = 2,

    /// <summary>By view depth of the bounds centre, farthest first.</summary>
    BackToFront = 4,

    /// <summary>By view depth in 64 bands between the near and far planes, nearest band first (state changes sort inside a band).</summary>
    QuantizedFrontToBack = 8,

    /// <summary>By shader, pass, then material, so draws that share them run together.</summary>
    OptimizeStateChanges = 16,

    /// <summary>By <see cref="Renderer.CanvasOrder"/>, lower first.</summary>
    CanvasOrder = 32,

    /// <summary>By <see cref="Renderer.RendererPriority"/>, lower first.</summary>
    RendererPriority = 64,

    CommonOpaque = SortingLayer | RenderQueue | QuantizedFrontToBack | OptimizeStateChanges | CanvasOrder,
    CommonTransparent = SortingLayer | RenderQueue | BackToFront | OptimizeStateChanges,
}

/// <summary>The sort of one draw of renderers: the criteria and the camera distances are measured from.</summary>
public struct SortingSettings
{
    public SortingSettings(Camera camera)
    {
        Camera = camera;
        Criteria = SortingCriteria.None;
    }

    public Camera? Camera { get; set; }
    public SortingCriteria Criteria { get; set; }
}

/// <summary>
/// What the engine gives each drawn renderer beyond its own values. Only the light data and light indices
/// fill anything here: the engine has no lightmaps, probes or shadow masks yet, and those flags change nothing.
/// </summary>
[Flags]
public enum PerObjectData
{
    None = 0,
    LightProbe = 1,
    ReflectionProbes = 2,
    LightProbeProxyVolume = 4,
    Lightmaps = 8,

    /// <summary>"engine_LightData": (0, number of lights in the object's list, 0, 0).</summary>
    LightData = 16,
    MotionVectors = 32,

    /// <summary>"engine_LightIndices0" and "engine_LightIndices1": up to eight additional-light slots that touch the object.</summary>
    LightIndices = 64,
    ReflectionProbeData = 128,
    OcclusionProbe = 256,
    OcclusionProbeProxyVolume = 512,
    ShadowMask = 1024,
}

[InlineArray(DrawingSettings.MaxShaderPasses)]
internal struct ShaderTagList
{
    private ShaderTagId _first;
}

/// <summary>Which shader passes a draw of renderers uses, in what order, and what each object gets.</summary>
public struct DrawingSettings
{
    public const int MaxShaderPasses = 16;

    private ShaderTagList _tags;

    public DrawingSettings(ShaderTagId shaderPassName, SortingSettings sortingSettings)
    {
        _tags = default;
        _tags[0] = shaderPassName;
        SortingSettings = sortingSettings;
        PerObjectData = PerObjectData.None;
        MainLightIndex = -1;
        EnableDynamicBatching = false;
        EnableInstancing = true;
    }

    public SortingSettings SortingSettings { get; set; }
    public PerObjectData PerObjectData { get; set; }

    /// <summary>The visible light the pipeline treats as its main light; it is left out of the objects' light lists.</summary>
    public int MainLightIndex { get; set; }

    /// <summary>Accepted; the GL device does not batch dynamically.</summary>
    public bool EnableDynamicBatching { get; set; }

    /// <summary>Runs of one mesh and one material whose material allows instancing are drawn as one instanced draw.</summary>
    public bool EnableInstancing { get; set; }

    /// <summary>Sets the tag of pass slot <paramref name="index"/>; passes are drawn in slot order.</summary>
    public void SetShaderPassName(int index, ShaderTagId shaderPassName)
    {
        if (index < 0 || index >= MaxShaderPasses) throw new ArgumentOutOfRangeException(nameof(index), index, $"a draw takes at most {MaxShaderPasses} pass tags");
        _tags[index] = shaderPassName;
    }

    public readonly ShaderTagId GetShaderPassName(int index) =>
        index >= 0 && index < MaxShaderPasses ? _tags[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"a draw takes at most {MaxShaderPasses} pass tags");
}

/// <summary>An inclusive range of render queues.</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public static readonly RenderQueueRange All = new(0, 5000);
    public static readonly RenderQueueRange Opaque = new(0, RenderQueue.GeometryLast);
    public static readonly RenderQueueRange Transparent = new(RenderQueue.GeometryLast + 1, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}

/// <summary>Which of the culled renderers a draw takes.</summary>
public struct FilteringSettings
{
    public FilteringSettings(RenderQueueRange? renderQueueRange = null, int layerMask = -1, uint renderingLayerMask = uint.MaxValue, bool excludeMotionVectorObjects = false)
    {
        RenderQueueRange = renderQueueRange ?? Rendering.RenderQueueRange.All;
        LayerMask = layerMask;
        RenderingLayerMask = renderingLayerMask;
        ExcludeMotionVectorObjects = excludeMotionVectorObjects;
    }

    public RenderQueueRange RenderQueueRange { get; set; }

    /// <summary>Object layers drawn (bit n for layer n).</summary>
    public int LayerMask { get; set; }

    /// <summary>Drawn when it shares a bit with <see cref="Renderer.RenderingLayerMask"/>.</summary>
    public uint RenderingLayerMask { get; set; }

    /// <summary>Accepted; the engine draws no motion vectors, so no object counts as one.</summary>
    public bool ExcludeMotionVectorObjects { get; set; }

    public static FilteringSettings DefaultValue => new(Rendering.RenderQueueRange.All);
}
