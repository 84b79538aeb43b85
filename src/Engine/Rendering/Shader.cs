using System.Numerics;

namespace Engine.Rendering;

/// <summary>A property a shader file declares, with the value a new material starts from.</summary>
public sealed record ShaderPropertyInfo(string Name, int Id, ShaderPropertyType Type, Vector4 DefaultVector, string DefaultTexture);

public enum ShaderPropertyType
{
    Float,
    Int,
    Color,
    Vector,
    Texture,
}

/// <summary>
/// A shader read from one of our GLSL files (see docs/rendering.md for the header): named passes with tags and
/// render states, keyword sets, a render queue and a LOD. Shaders are found by name through a registry; the
/// global shader values and keywords live here as well.
/// </summary>
public sealed class Shader : EngineObject
{
    public const string ErrorShaderName = "Engine/Error";

    private static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);
    private static readonly PropertySheet s_globals = new();
    private static readonly KeywordSet s_globalKeywords = new();
    private static bool s_builtinsLoaded;

    private readonly List<ShaderPass> _passes = new();
    private readonly List<ShaderPropertyInfo> _properties = new();

    internal Shader(string name, string sourceFile)
    {
        Name = name;
        SourceFile = sourceFile;
    }

    /// <summary>The file the shader was read from, as given to the parser.</summary>
    public string SourceFile { get; }

    public int RenderQueue { get; internal set; } = Rendering.RenderQueue.Geometry;

    public int LOD { get; internal set; } = 100;

    /// <summary>This shader's own LOD ceiling; below 0 the global one applies.</summary>
    public int MaximumLOD { get; set; } = -1;

    /// <summary>Shaders whose LOD is above this are not drawn.</summary>
    public static int GlobalMaximumLOD { get; set; } = int.MaxValue;

    /// <summary>Whether the shader's LOD is within the ceiling that applies to it.</summary>
    public bool IsSupported => LOD <= (MaximumLOD >= 0 ? MaximumLOD : GlobalMaximumLOD);

    /// <summary>Shared GLSL placed before each pass's own code.</summary>
    public string IncludeCode { get; internal set; } = "";
    public int IncludeLine { get; internal set; }

    public IReadOnlyList<ShaderPass> Passes => _passes;
    public int PassCount => _passes.Count;
    public IReadOnlyList<ShaderPropertyInfo> Properties => _properties;

    internal void AddPass(ShaderPass pass)
    {
        _passes.Add(pass);
        _lightModePasses = [];
    }
    internal void AddProperty(ShaderPropertyInfo property) => _properties.Add(property);

    /// <summary>The index of the pass named <paramref name="passName"/>, or -1.</summary>
    public int FindPass(string passName)
    {
        for (int i = 0; i < _passes.Count; i++)
            if (string.Equals(_passes[i].Name, passName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The index of the first pass whose tag <paramref name="tag"/> has <paramref name="value"/>, or -1.</summary>
    public int FindPassByTag(string tag, string value)
    {
        for (int i = 0; i < _passes.Count; i++)
            if (_passes[i].GetTag(tag) == value) return i;
        return -1;
    }

    public ShaderPropertyInfo? FindProperty(string name) => _properties.Find(p => p.Name == name);

    private int[] _lightModePasses = [];

    /// <summary>
    /// The first pass whose "LightMode" tag is <paramref name="tag"/> (a pass without the tag counts as
    /// <see cref="ShaderTagId.DefaultUnlit"/>), or -1. Answers are kept per tag.
    /// </summary>
    public int PassForLightMode(ShaderTagId tag)
    {
        int id = tag.Id;
        if (id >= _lightModePasses.Length)
        {
            int old = _lightModePasses.Length;
            Array.Resize(ref _lightModePasses, Math.Max(id + 1, old * 2));
            Array.Fill(_lightModePasses, -2, old, _lightModePasses.Length - old);
        }
        int found = _lightModePasses[id];
        if (found != -2) return found;
        found = -1;
        for (int i = 0; i < _passes.Count; i++)
        {
            string mode = _passes[i].GetTag(ShaderTagId.LightModeTag) ?? ShaderTagId.DefaultUnlit.Name;
            if (mode == tag.Name)
            {
                found = i;
                break;
            }
        }
        _lightModePasses[id] = found;
        return found;
    }

    protected override void OnDestroyed()
    {
        foreach (var pass in _passes)
        {
            foreach (var v in pass.CompiledVariants) v.NativeDevice?.ReleaseVariant(v);
            pass.ForgetVariants();
        }
        if (s_registry.TryGetValue(Name, out var registered) && registered == this) s_registry.Remove(Name);
    }

    // ---- reading and finding ----

    /// <summary>Reads a shader from its source text. Throws <see cref="ShaderParseException"/> naming the file and line of a fault.</summary>
    public static Shader Parse(string source, string fileName) => ShaderParser.Parse(source, fileName);

    /// <summary>Reads a shader file and registers it under its name.</summary>
    public static Shader Load(string path)
    {
        var shader = Parse(File.ReadAllText(path), path);
        Register(shader);
        return shader;
    }

    /// <summary>Makes <paramref name="shader"/> what <see cref="Find"/> returns for its name (replacing an earlier one).</summary>
    public static void Register(Shader shader)
    {
        if (IsAbsent(shader)) throw new ArgumentException("cannot register a destroyed shader", nameof(shader));
        s_registry[shader.Name] = shader;
    }

    /// <summary>The registered shader of that name, or null. The engine's own shaders are always there.</summary>
    public static Shader? Find(string name)
    {
        EnsureBuiltins();
        if (s_registry.TryGetValue(name, out var shader) && !shader.IsDestroyed) return shader;
        return null;
    }

    /// <summary>The magenta shader the device draws with when a variant does not compile.</summary>
    public static Shader ErrorShader => Find(ErrorShaderName) ?? throw new InvalidOperationException("the built-in error shader is missing");

    public static IEnumerable<Shader> AllRegistered
    {
        get
        {
            EnsureBuiltins();
            return s_registry.Values.Where(s => !s.IsDestroyed).ToList();
        }
    }

    private static void EnsureBuiltins()
    {
        if (s_builtinsLoaded) return;
        s_builtinsLoaded = true;
        var asm = typeof(Shader).Assembly;
        const string prefix = "Engine.Rendering.Shaders.";
        foreach (var res in asm.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(n => n, StringComparer.Ordinal))
        {
            using var stream = asm.GetManifestResourceStream(res)!;
            using var reader = new StreamReader(stream);
            var shader = Parse(reader.ReadToEnd(), res[prefix.Length..]);
            s_registry.TryAdd(shader.Name, shader);
        }
    }

    // ---- global values and keywords ----

    public static int PropertyToID(string name) => ShaderPropertyIds.Get(name);

    internal static PropertySheet Globals => s_globals;
    public static KeywordSet GlobalKeywords => s_globalKeywords;

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => s_globals.Set(id, ShaderValue.Float(value));
    public static void SetGlobalInt(string name, int value) => SetGlobalInt(PropertyToID(name), value);
    public static void SetGlobalInt(int id, int value) => s_globals.Set(id, ShaderValue.Integer(value));
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);
    public static void SetGlobalVector(int id, Vector4 value) => s_globals.Set(id, ShaderValue.Vec(value));
    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(PropertyToID(name), value);
    public static void SetGlobalColor(int id, Color value) => SetGlobalVector(id, value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(PropertyToID(name), value);
    public static void SetGlobalMatrix(int id, Matrix4x4 value) => s_globals.Set(id, ShaderValue.Mat(value));
    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToID(name), value);
    public static void SetGlobalTexture(int id, Texture? value) => s_globals.Set(id, ShaderValue.Tex(value));
    public static void SetGlobalFloatArray(int id, float[] values) => s_globals.Set(id, ShaderValue.FloatArray(values));
    public static void SetGlobalVectorArray(int id, Vector4[] values) => s_globals.Set(id, ShaderValue.VectorArray(values));
    public static void SetGlobalMatrixArray(int id, Matrix4x4[] values) => s_globals.Set(id, ShaderValue.MatrixArray(values));

    private static readonly Dictionary<int, Array> s_arrayStorage = new();

    /// <summary>Sets a global array to a copy of <paramref name="values"/>, in storage kept per id (so replays allocate nothing).</summary>
    internal static void SetGlobalArrayCopy(int id, ReadOnlySpan<float> values) => s_globals.Set(id, ShaderValue.FloatArray(Copy(id, values)));
    internal static void SetGlobalArrayCopy(int id, ReadOnlySpan<Vector4> values) => s_globals.Set(id, ShaderValue.VectorArray(Copy(id, values)));
    internal static void SetGlobalArrayCopy(int id, ReadOnlySpan<Matrix4x4> values) => s_globals.Set(id, ShaderValue.MatrixArray(Copy(id, values)));

    private static T[] Copy<T>(int id, ReadOnlySpan<T> values)
    {
        if (!s_arrayStorage.TryGetValue(id, out var stored) || stored is not T[] array || array.Length != values.Length)
        {
            array = new T[values.Length];
            s_arrayStorage[id] = array;
        }
        values.CopyTo(array);
        return array;
    }

    public static float GetGlobalFloat(string name) => s_globals.GetFloat(PropertyToID(name));
    public static float GetGlobalFloat(int id) => s_globals.GetFloat(id);
    public static int GetGlobalInt(int id) => s_globals.GetInt(id);
    public static Vector4 GetGlobalVector(string name) => s_globals.GetVector(PropertyToID(name));
    public static Vector4 GetGlobalVector(int id) => s_globals.GetVector(id);
    public static Matrix4x4 GetGlobalMatrix(string name) => s_globals.GetMatrix(PropertyToID(name));
    public static Matrix4x4 GetGlobalMatrix(int id) => s_globals.GetMatrix(id);
    public static Texture? GetGlobalTexture(string name) => s_globals.GetTexture(PropertyToID(name));
    public static Texture? GetGlobalTexture(int id) => s_globals.GetTexture(id);
    public static Vector4[]? GetGlobalVectorArray(int id) => s_globals.TryGet(id, out var v) ? v.Reference as Vector4[] : null;
    public static Matrix4x4[]? GetGlobalMatrixArray(int id) => s_globals.TryGet(id, out var v) ? v.Reference as Matrix4x4[] : null;

    private static readonly Dictionary<int, ComputeBuffer> s_globalBuffers = new();

    /// <summary>Makes a compute buffer the global buffer <paramref name="id"/> (null removes it); shaders read it as a samplerBuffer or isamplerBuffer.</summary>
    public static void SetGlobalBuffer(int id, ComputeBuffer? buffer)
    {
        if (buffer == null) s_globalBuffers.Remove(id);
        else s_globalBuffers[id] = buffer;
    }

    public static void SetGlobalBuffer(string name, ComputeBuffer? buffer) => SetGlobalBuffer(PropertyToID(name), buffer);

    public static ComputeBuffer? GetGlobalBuffer(int id) => s_globalBuffers.TryGetValue(id, out var b) && b.IsValid() ? b : null;

    public static void EnableKeyword(string keyword) => s_globalKeywords.Enable(keyword);
    public static void DisableKeyword(string keyword) => s_globalKeywords.Disable(keyword);
    public static bool IsKeywordEnabled(string keyword) => s_globalKeywords.IsEnabled(keyword);

    /// <summary>Forgets every global value and keyword (engine reset and tests).</summary>
    public static void ResetGlobals()
    {
        s_globals.Clear();
        s_arrayStorage.Clear();
        s_globalBuffers.Clear();
        s_globalKeywords.Clear();
        GlobalMaximumLOD = int.MaxValue;
    }
}

/// <summary>A fault in a shader file, with the file and line it was found on.</summary>
public sealed class ShaderParseException : FormatException
{
    public ShaderParseException(string fileName, int line, string problem)
        : base($"{fileName}({line}): {problem}")
    {
        FileName = fileName;
        Line = line;
        Problem = problem;
    }

    public string FileName { get; }
    public int Line { get; }
    public string Problem { get; }
}
