using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>One kernel of a compute shader: its name, thread-group size and what is bound to it.</summary>
public sealed class ComputeKernel
{
    internal ComputeKernel(ComputeShader shader, int index, string name, int x, int y, int z)
    {
        Shader = shader;
        Index = index;
        Name = name;
        ThreadGroupSize = (x, y, z);
    }

    public ComputeShader Shader { get; }
    public int Index { get; }
    public string Name { get; }
    public (int X, int Y, int Z) ThreadGroupSize { get; }

    internal readonly Dictionary<int, Texture> Textures = new();
    internal readonly Dictionary<int, ComputeBuffer> Buffers = new();
    internal object? Native;
    internal IGraphicsDevice? NativeDevice;
    internal bool CompileFailed;

    public override string ToString() => $"{Shader.Name}/{Name}";
}

/// <summary>
/// A compute shader read from one of our files: a name line, one line per kernel with its thread-group size,
/// and one block of GLSL 430 shared by the kernels (each is compiled with KERNEL_&lt;name&gt; defined):
/// <code>
/// ComputeShader "Zyn/Example"
/// Kernel CSMain 8 8 1
/// GLSL
/// ...
/// ENDGLSL
/// </code>
/// Values set on the shader hold for every kernel; textures and buffers are bound per kernel. Kernels are
/// compiled the first time they are dispatched. On a device without compute shaders (GL below 4.3)
/// <see cref="IsSupported"/> is false and a dispatch logs once and does nothing.
/// </summary>
public sealed class ComputeShader : ShaderPropertyValues
{
    private static readonly Dictionary<string, ComputeShader> s_registry = new(StringComparer.Ordinal);
    private readonly List<ComputeKernel> _kernels = new();

    private ComputeShader(string name, string sourceFile)
    {
        Name = name;
        SourceFile = sourceFile;
    }

    public string SourceFile { get; }
    public string Code { get; private set; } = "";
    public int CodeLine { get; private set; }
    public IReadOnlyList<ComputeKernel> Kernels => _kernels;

    /// <summary>Whether the current device runs compute shaders.</summary>
    public static bool IsSupported => Graphics.Capabilities.SupportsComputeShaders;

    /// <summary>The index of the named kernel; a name the shader does not have is an error naming it.</summary>
    public int FindKernel(string name)
    {
        int i = _kernels.FindIndex(k => k.Name == name);
        if (i < 0) throw new ArgumentException($"compute shader \"{Name}\" has no kernel \"{name}\"", nameof(name));
        return i;
    }

    public bool HasKernel(string name) => _kernels.Exists(k => k.Name == name);

    public void GetKernelThreadGroupSizes(int kernelIndex, out uint x, out uint y, out uint z)
    {
        var (kx, ky, kz) = Kernel(kernelIndex).ThreadGroupSize;
        x = (uint)kx;
        y = (uint)ky;
        z = (uint)kz;
    }

    internal ComputeKernel Kernel(int index) =>
        index >= 0 && index < _kernels.Count ? _kernels[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"compute shader \"{Name}\" has {_kernels.Count} kernels");


    /// <summary>Binds a texture to a kernel: a sampler reads it, an image (a render texture made with random write) is written.</summary>
    public void SetTexture(int kernelIndex, int nameId, Texture texture) => Kernel(kernelIndex).Textures[nameId] = texture;
    public void SetTexture(int kernelIndex, string name, Texture texture) => SetTexture(kernelIndex, ShaderPropertyIds.Get(name), texture);

    /// <summary>Binds a buffer to the kernel's shader storage block of that name.</summary>
    public void SetBuffer(int kernelIndex, int nameId, ComputeBuffer buffer) => Kernel(kernelIndex).Buffers[nameId] = buffer;
    public void SetBuffer(int kernelIndex, string name, ComputeBuffer buffer) => SetBuffer(kernelIndex, ShaderPropertyIds.Get(name), buffer);

    private static bool s_unsupportedSaid;

    /// <summary>Runs a kernel over that many thread groups; on a device without compute shaders it logs once and does nothing.</summary>
    public void Dispatch(int kernelIndex, int threadGroupsX, int threadGroupsY, int threadGroupsZ)
    {
        Kernel(kernelIndex);
        if (!IsSupported)
        {
            if (!s_unsupportedSaid) Log.Error($"Compute shader \"{Name}\" not run: {Graphics.Capabilities.DeviceVersion} has no compute shaders");
            s_unsupportedSaid = true;
            return;
        }
        if (threadGroupsX <= 0 || threadGroupsY <= 0 || threadGroupsZ <= 0) return;
        Graphics.Device.Dispatch(this, kernelIndex, threadGroupsX, threadGroupsY, threadGroupsZ);
    }

    internal static void ResetUnsupportedNotice() => s_unsupportedSaid = false;

    protected override void OnDestroyed()
    {
        foreach (var k in _kernels) k.NativeDevice?.ReleaseKernel(k);
        if (s_registry.TryGetValue(Name, out var registered) && registered == this) s_registry.Remove(Name);
    }

    // ---- reading and finding ----

    public static ComputeShader Parse(string source, string fileName)
    {
        ArgumentNullException.ThrowIfNull(source);
        var lines = source.Replace("\r\n", "\n").Split('\n');
        ComputeShader? shader = null;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i];
            int comment = line.IndexOf("//", StringComparison.Ordinal);
            if (comment >= 0) line = line[..comment];
            line = line.Trim();
            if (line.Length == 0) continue;
            var words = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            ShaderParseException Fail(string problem) => new(fileName, lineNo, problem);
            string word = words[0].ToLowerInvariant();
            if (shader == null)
            {
                if (word != "computeshader") throw Fail($"expected 'ComputeShader \"name\"' first, found '{words[0]}'");
                string rest = line[words[0].Length..].Trim();
                if (rest.Length < 3 || rest[0] != '"' || rest[^1] != '"') throw Fail($"expected a quoted name, found '{rest}'");
                shader = new ComputeShader(rest[1..^1], fileName);
                continue;
            }
            switch (word)
            {
                case "kernel":
                {
                    if (words.Length != 2 && words.Length != 5) throw Fail("Kernel takes a name and optionally a thread-group size: Kernel Name X Y Z");
                    string name = words[1];
                    if (shader.HasKernel(name)) throw Fail($"kernel '{name}' is declared twice");
                    int x = 1, y = 1, z = 1;
                    if (words.Length == 5 && !(TryPositive(words[2], out x) && TryPositive(words[3], out y) && TryPositive(words[4], out z)))
                        throw Fail("a thread-group size is three positive whole numbers");
                    shader._kernels.Add(new ComputeKernel(shader, shader._kernels.Count, name, x, y, z));
                    break;
                }
                case "glsl":
                {
                    if (shader.Code.Length > 0) throw Fail("a compute shader has one GLSL block");
                    int end = i + 1;
                    while (end < lines.Length && !lines[end].Trim().Equals("ENDGLSL", StringComparison.OrdinalIgnoreCase)) end++;
                    if (end >= lines.Length) throw Fail("'GLSL' is not closed by ENDGLSL");
                    shader.Code = string.Join('\n', lines, i + 1, end - i - 1);
                    shader.CodeLine = i + 2;
                    i = end;
                    break;
                }
                default:
                    throw Fail($"unknown directive '{words[0]}'");
            }
        }
        if (shader == null) throw new ShaderParseException(fileName, 1, "the file holds no 'ComputeShader \"name\"' line");
        if (shader._kernels.Count == 0) throw new ShaderParseException(fileName, 1, $"compute shader \"{shader.Name}\" has no kernel");
        if (shader.Code.Length == 0) throw new ShaderParseException(fileName, 1, $"compute shader \"{shader.Name}\" has no GLSL block");
        return shader;
    }

    private static bool TryPositive(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value > 0;

    /// <summary>Reads a compute shader file and registers it under its name.</summary>
    public static ComputeShader Load(string path)
    {
        var shader = Parse(File.ReadAllText(path), path);
        Register(shader);
        return shader;
    }

    public static void Register(ComputeShader shader)
    {
        if (IsAbsent(shader)) throw new ArgumentException("cannot register a destroyed compute shader", nameof(shader));
        s_registry[shader.Name] = shader;
    }

    public static ComputeShader? Find(string name) =>
        s_registry.TryGetValue(name, out var shader) && !shader.IsDestroyed ? shader : null;
}

public enum ComputeBufferType
{
    Default = 0,
    Raw = 1,
    Append = 2,
    Counter = 4,
    Constant = 8,
    Structured = 16,
}

/// <summary>
/// A buffer of <see cref="Count"/> elements of <see cref="Stride"/> bytes that compute kernels read and write as
/// a shader storage block. Its GPU copy is made on first use and freed by <see cref="Release"/>.
/// </summary>
public sealed class ComputeBuffer : IDisposable
{
    public ComputeBuffer(int count, int stride, ComputeBufferType type = ComputeBufferType.Default)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count), count, "a compute buffer holds at least one element");
        if (stride <= 0 || stride % 4 != 0) throw new ArgumentOutOfRangeException(nameof(stride), stride, "the stride is a positive multiple of 4 bytes");
        Count = count;
        Stride = stride;
        Type = type;
    }

    public int Count { get; }
    public int Stride { get; }
    public ComputeBufferType Type { get; }
    public string Name { get; set; } = "ComputeBuffer";

    public bool IsReleased { get; private set; }

    internal object? Native;
    internal IGraphicsDevice? NativeDevice;

    public bool IsValid() => !IsReleased;

    public void SetData<T>(T[] data) where T : unmanaged => SetData(data, 0, 0, data.Length);

    /// <summary>Writes <paramref name="count"/> elements of <paramref name="data"/> from <paramref name="managedStart"/> at element <paramref name="bufferStart"/>.</summary>
    public void SetData<T>(T[] data, int managedStart, int bufferStart, int count) where T : unmanaged
    {
        CheckValid();
        var bytes = MemoryMarshal.AsBytes(data.AsSpan(managedStart, count));
        int offset = bufferStart * Stride;
        if (offset + bytes.Length > Count * Stride) throw new ArgumentException($"{bytes.Length} bytes at {offset} do not fit in {Count * Stride}", nameof(data));
        Graphics.Device.WriteBuffer(this, bytes, offset);
    }

    public void GetData<T>(T[] data) where T : unmanaged
    {
        CheckValid();
        var bytes = MemoryMarshal.AsBytes(data.AsSpan());
        if (bytes.Length > Count * Stride) bytes = bytes[..(Count * Stride)];
        Graphics.Device.ReadBuffer(this, bytes, 0);
    }

    public void Release()
    {
        if (IsReleased) return;
        NativeDevice?.ReleaseBuffer(this);
        IsReleased = true;
    }

    public void Dispose() => Release();

    private void CheckValid()
    {
        if (IsReleased) throw new ObjectDisposedException(Name, "the compute buffer was released");
    }
}
