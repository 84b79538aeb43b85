namespace Engine.Rendering;

/// <summary>
/// One pass of a shader: its name, tags (such as "LightMode"), render state, keyword sets and GLSL code.
/// Variants, one per combination of keywords, are compiled by the device the first time they are drawn.
/// </summary>
public sealed class ShaderPass
{
    private readonly Dictionary<long, ShaderVariant> _variants = new();
    private readonly Dictionary<string, string> _tags;

    internal ShaderPass(Shader shader, int index, string name, Dictionary<string, string> tags, RenderState state,
        IReadOnlyList<string[]> keywordSets, string code, int codeLine)
    {
        Shader = shader;
        Index = index;
        Name = name;
        _tags = tags;
        State = state;
        KeywordSets = keywordSets;
        Code = code;
        CodeLine = codeLine;
    }

    public Shader Shader { get; }
    public int Index { get; }
    public string Name { get; }
    public RenderState State { get; }
    public IReadOnlyDictionary<string, string> Tags => _tags;

    /// <summary>Each set offers alternatives; "_" stands for "none of them".</summary>
    public IReadOnlyList<string[]> KeywordSets { get; }

    /// <summary>The pass's GLSL (both stages, told apart by VERTEX and FRAGMENT).</summary>
    public string Code { get; }

    /// <summary>The line of the source file on which <see cref="Code"/> starts, so compiler messages point into the file.</summary>
    public int CodeLine { get; }

    public string? GetTag(string key) => _tags.TryGetValue(key, out var v) ? v : null;

    private bool? _drawsInstancePoints;

    /// <summary>Whether the pass has a form for instances drawn as points (it reads ENGINE_INSTANCE_POINTS); looked up once.</summary>
    internal bool DrawsInstancePoints => _drawsInstancePoints ??= Code.Contains("ENGINE_INSTANCE_POINTS", StringComparison.Ordinal);

    internal IEnumerable<ShaderVariant> CompiledVariants => _variants.Values;

    /// <summary>
    /// The variant for the enabled keywords: in each set the first keyword that the material or the global
    /// table enables, else the set's first entry. An instanced variant also has INSTANCING_ON defined and takes
    /// its object matrices from per-instance attributes.
    /// </summary>
    /// <summary>
    /// The variant for these keywords; <paramref name="instanced"/> draws per-instance matrices (INSTANCING_ON),
    /// <paramref name="instanceStreams"/> a mesh's own instance streams (ENGINE_INSTANCE_STREAMS), and
    /// <paramref name="instancePoints"/> those streams as one point per instance (ENGINE_INSTANCE_POINTS as well).
    /// </summary>
    public ShaderVariant GetVariant(KeywordSet? local, KeywordSet? global, bool instanced = false, bool instanceStreams = false, bool instancePoints = false)
    {
        // The last choice is cached: most draws in a row ask for the same variant again.
        int localVersion = local?.Version ?? -1, globalVersion = global?.Version ?? -1;
        if (_lastVariant != null && ReferenceEquals(local, _lastLocal) && localVersion == _lastLocalVersion
            && ReferenceEquals(global, _lastGlobal) && globalVersion == _lastGlobalVersion && instanced == _lastVariant.Instanced
            && instanceStreams == _lastVariant.InstanceStreams && instancePoints == _lastVariant.InstancePoints)
            return _lastVariant;
        var found = FindVariant(local, global, instanced, instanceStreams, instancePoints);
        _lastVariant = found;
        _lastLocal = local;
        _lastLocalVersion = localVersion;
        _lastGlobal = global;
        _lastGlobalVersion = globalVersion;
        return found;
    }

    private ShaderVariant? _lastVariant;
    private KeywordSet? _lastLocal, _lastGlobal;
    private int _lastLocalVersion, _lastGlobalVersion;

    private ShaderVariant FindVariant(KeywordSet? local, KeywordSet? global, bool instanced, bool instanceStreams, bool instancePoints)
    {
        long key = 0;
        for (int s = 0; s < KeywordSets.Count; s++)
        {
            var set = KeywordSets[s];
            int chosen = 0;
            for (int k = 0; k < set.Length; k++)
            {
                string kw = set[k];
                if (kw == "_") continue;
                if ((local != null && local.IsEnabled(kw)) || (global != null && global.IsEnabled(kw)))
                {
                    chosen = k;
                    break;
                }
            }
            key = key * (set.Length + 1) + chosen;
        }
        long fullKey = key * 8 + (instanced ? 1 : 0) + (instanceStreams ? 2 : 0) + (instancePoints ? 4 : 0);
        if (_variants.TryGetValue(fullKey, out var variant)) return variant;
        variant = new ShaderVariant(this, ChosenKeywords(key), instanced, instanceStreams, instancePoints);
        _variants[fullKey] = variant;
        return variant;
    }

    private string[] ChosenKeywords(long key)
    {
        var chosen = new string[KeywordSets.Count];
        for (int s = KeywordSets.Count - 1; s >= 0; s--)
        {
            var set = KeywordSets[s];
            chosen[s] = set[(int)(key % (set.Length + 1))];
            key /= set.Length + 1;
        }
        return chosen.Where(k => k != "_").ToArray();
    }

    internal void ForgetVariants()
    {
        _variants.Clear();
        _lastVariant = null;
    }
}

/// <summary>One compiled form of a pass for one combination of keywords.</summary>
public sealed class ShaderVariant
{
    internal ShaderVariant(ShaderPass pass, string[] keywords, bool instanced, bool instanceStreams = false, bool instancePoints = false)
    {
        Pass = pass;
        Keywords = keywords;
        Instanced = instanced;
        InstanceStreams = instanceStreams || instancePoints;
        InstancePoints = instancePoints;
    }

    public ShaderPass Pass { get; }

    /// <summary>The keywords defined when this variant is compiled.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Compiled for instanced draws (INSTANCING_ON).</summary>
    public bool Instanced { get; }

    /// <summary>Drawn for a mesh with its own instance streams (in_Instance0 to in_Instance3).</summary>
    public bool InstanceStreams { get; }

    /// <summary>Drawn for a mesh of one point whose instance streams are drawn as that many points (ENGINE_INSTANCE_POINTS).</summary>
    public bool InstancePoints { get; }

    /// <summary>Set once the device tried and failed; the device then draws with the error shader and says so once.</summary>
    public bool CompileFailed { get; internal set; }

    internal object? Native;
    internal IGraphicsDevice? NativeDevice;

    public override string ToString() => $"{Pass.Shader.Name}/{Pass.Name} [{string.Join(' ', Keywords)}{(Instanced ? " INSTANCING_ON" : "")}{(InstanceStreams ? " ENGINE_INSTANCE_STREAMS" : "")}{(InstancePoints ? " ENGINE_INSTANCE_POINTS" : "")}]";
}
