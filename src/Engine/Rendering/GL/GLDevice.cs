using System.Numerics;
using Silk.NET.OpenGL;
using GLStencilOp = Silk.NET.OpenGL.StencilOp;

namespace Engine.Rendering;

/// <summary>
/// The graphics device on the window's GL context (3.3 core or later). Every GL object it makes is counted in
/// <see cref="LiveObjectCount"/> and freed when its engine object is destroyed, or at the latest when the
/// device is disposed. Engine matrices are uploaded as they are laid out in memory, so a shader's
/// <c>M * v</c> computes the engine's row-vector <c>v * M</c>.
/// </summary>
public sealed unsafe partial class GLDevice : IGraphicsDevice
{
    private readonly GL _gl;
    private int _live;
    private bool _disposed;
    private RectInt _viewport;
    private RenderTexture? _target;
    private uint _boundFbo;
    private readonly List<RenderTexture> _boundTextures = new();
    private RenderState? _appliedState;
    private uint _boundProgram;
    private uint _boundVao;
    private RectInt? _scissor;
    private bool _missingAttributesSet;
    // The largest point the vertex stage may ask for and the widest viewport, queried on the first points draw.
    private float _maxPointSize;
    private int _maxViewport;

    // Native records of everything alive, so Dispose can free what was never destroyed.
    private readonly HashSet<NativeRecord> _records = new();

    public GLDevice(GL gl, DeviceCapabilities? capabilities = null)
    {
        _gl = gl;
        Capabilities = capabilities ?? QueryCapabilities(gl);
        _viewport = new RectInt(0, 0, Window.Width, Window.Height);
    }

    public string Name => "OpenGL";
    public DeviceCapabilities Capabilities { get; }
    public int LiveObjectCount => _live;
    public RenderTexture? RenderTarget => _target;
    public RectInt Viewport => _viewport;

    /// <summary>The GL API, for engine code that needs a call the device does not wrap.</summary>
    internal GL Api => _gl;

    private static bool HasExtension(GL gl, string name)
    {
        gl.GetInteger(GetPName.NumExtensions, out int count);
        for (uint i = 0; i < count; i++)
            if (gl.GetStringS(StringName.Extensions, i) == name) return true;
        return false;
    }

    private static DeviceCapabilities QueryCapabilities(GL gl)
    {
        gl.GetInteger(GetPName.MajorVersion, out int major);
        gl.GetInteger(GetPName.MinorVersion, out int minor);
        gl.GetInteger(GetPName.MaxTextureSize, out int maxTex);
        gl.GetInteger((GetPName)GLEnum.MaxSamples, out int maxSamples);
        gl.GetInteger(GetPName.MaxColorAttachments, out int maxAttachments);
        string version = gl.GetStringS(StringName.Version) ?? "";
        string renderer = gl.GetStringS(StringName.Renderer) ?? "";
        return new DeviceCapabilities
        {
            DeviceType = GraphicsDeviceType.OpenGLCore,
            DeviceName = renderer,
            DeviceVersion = "OpenGL " + version,
            UsesReversedZBuffer = false,
            UVStartsAtTop = false,
            HasHiddenSurfaceRemovalOnGPU = false,
            IsMobilePlatform = false,
            SupportsComputeShaders = major > 4 || (major == 4 && minor >= 3),
            // Shaders are GLSL 3.30: fine derivatives need the extension named, even where the version has them.
            SupportsFineDerivatives = HasExtension(gl, "GL_ARB_derivative_control"),
            SupportsInstancing = true,
            SupportsMultisampledTextures = true,
            MaxTextureSize = maxTex,
            MaxRenderTextureSamples = Math.Max(1, maxSamples),
            MaxColorAttachments = Math.Max(1, maxAttachments),
        };
    }

    // ---- targets ----

    public void SetRenderTarget(RenderTexture? target)
    {
        if (target != null && EngineObject.IsAbsent(target)) throw new ArgumentException("cannot render into a destroyed render texture", nameof(target));
        _boundTextures.Clear();
        InvalidateDrawCache();
        if (target == null)
        {
            BindFramebuffer(0);
            _target = null;
            SetViewport(new RectInt(0, 0, Window.Width, Window.Height));
            return;
        }
        var rt = EnsureRenderTexture(target);
        if (rt == null) throw new InvalidOperationException($"render texture \"{target.Name}\" could not be made on this device");
        BindFramebuffer(rt.Fbo);
        _target = target;
        _boundTextures.Add(target);
        // Anything bound for drawing may be drawn into, so a multisampled target needs resolving before it is read.
        if (rt.Samples > 1) target.NeedsResolve = true;
        SetViewport(new RectInt(0, 0, target.Width, target.Height));
    }

    public void SetRenderTargets(ReadOnlySpan<RenderTexture> colors, RenderTexture? depth)
    {
        if (colors.Length == 0)
        {
            SetRenderTarget(depth);
            return;
        }
        if (colors.Length == 1 && (depth == null ? colors[0].Depth == 0 : depth == colors[0]))
        {
            SetRenderTarget(colors[0]);
            return;
        }
        foreach (var c in colors)
            if (EngineObject.IsAbsent(c)) throw new ArgumentException("cannot render into a destroyed render texture", nameof(colors));
        if (depth != null && EngineObject.IsAbsent(depth)) throw new ArgumentException("cannot render into a destroyed render texture", nameof(depth));
        var fbo = EnsureComposite(colors, depth);
        if (fbo == 0)
        {
            // Already said why in the log; the first colour target with its own depth is the closest we can do.
            SetRenderTarget(colors[0]);
            return;
        }
        _boundTextures.Clear();
        InvalidateDrawCache();
        BindFramebuffer(fbo);
        _target = colors[0];
        foreach (var c in colors)
        {
            _boundTextures.Add(c);
            if (c.Native is GLRenderTexture r && r.Samples > 1) c.NeedsResolve = true;
        }
        if (depth != null)
        {
            _boundTextures.Add(depth);
            if (depth.Native is GLRenderTexture d && d.Samples > 1) depth.NeedsResolve = true;
        }
        SetViewport(new RectInt(0, 0, colors[0].Width, colors[0].Height));
    }

    private void BindFramebuffer(uint fbo)
    {
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        _boundFbo = fbo;
        // The winding that faces the viewer depends on the target (see ApplyFrontFace).
        _appliedState = null;
    }

    /// <summary>
    /// Clockwise triangles face the viewer in the engine's left-handed space, and clip space keeps that winding.
    /// On a device whose texture rows start at the top (which GL never is, but tests may say so), draws into a
    /// texture are flipped in y by their projection, which turns the winding round.
    /// </summary>
    private void ApplyFrontFace()
    {
        bool flipped = Graphics.Capabilities.UVStartsAtTop && _boundFbo != 0;
        _gl.FrontFace(flipped ? FrontFaceDirection.Ccw : FrontFaceDirection.CW);
    }

    public void SetViewport(RectInt pixels)
    {
        _viewport = pixels;
        _gl.Viewport(pixels.x, pixels.y, (uint)Math.Max(0, pixels.width), (uint)Math.Max(0, pixels.height));
    }

    public void SetScissor(RectInt? pixels)
    {
        _scissor = pixels;
        if (pixels is { } r)
        {
            _gl.Enable(EnableCap.ScissorTest);
            _gl.Scissor(r.x, r.y, (uint)Math.Max(0, r.width), (uint)Math.Max(0, r.height));
        }
        else _gl.Disable(EnableCap.ScissorTest);
    }

    public void Clear(bool clearDepth, bool clearColor, Color color, float depth = 1f)
    {
        if (!clearDepth && !clearColor) return;
        ClearBufferMask mask = 0;
        if (clearColor)
        {
            _gl.ColorMask(true, true, true, true);
            _gl.ClearColor(color.r, color.g, color.b, color.a);
            mask |= ClearBufferMask.ColorBufferBit;
        }
        if (clearDepth)
        {
            _gl.DepthMask(true);
            _gl.StencilMask(0xFF);
            _gl.ClearDepth(depth);
            _gl.ClearStencil(0);
            mask |= ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit;
        }
        // Clears fill the whole framebuffer unless scissored; a camera's clear must stay inside its viewport
        // (and inside a scissor rectangle that is set).
        var area = ViewportInScissor();
        _gl.Enable(EnableCap.ScissorTest);
        _gl.Scissor(area.x, area.y, (uint)area.width, (uint)area.height);
        _gl.Clear(mask);
        SetScissor(_scissor);
        _appliedState = null;
    }

    /// <summary>The pixels a draw may touch: the viewport, inside the scissor rectangle when one is set.</summary>
    private RectInt ViewportInScissor()
    {
        var area = _viewport;
        if (_scissor is { } sc)
        {
            int x0 = Math.Max(area.x, sc.x), y0 = Math.Max(area.y, sc.y);
            int x1 = Math.Min(area.xMax, sc.xMax), y1 = Math.Min(area.yMax, sc.yMax);
            area = new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        return area;
    }

    // ---- drawing ----

    public void DrawMesh(Mesh mesh, int subMeshIndex, Material material, int passIndex, in Matrix4x4 objectToWorld, MaterialPropertyBlock? properties,
        in ObjectLightIndices lights = default)
    {
        if (mesh.InstanceStride > 0 && mesh.InstanceCount == 0) return;
        if (!PrepareDraw(mesh, subMeshIndex, material, passIndex, properties, false, out var glMesh, out var program, out var state)) return;
        ApplyObjectUniforms(program, objectToWorld, lights);
        var sub = glMesh.SubMeshes[subMeshIndex];
        if (mesh.InstanceStride > 0)
        {
            // A mesh with its own instance streams draws once per instance, each instance reading its own vectors.
            UploadInstanceStreams(mesh, glMesh);
            if (glMesh.PointsFromInstances)
            {
                DrawInstancePoints(program, mesh.InstanceCount);
                return;
            }
            _gl.DrawElementsInstanced(sub.Primitive, (uint)sub.Count, glMesh.IndexType, (void*)(sub.Start * glMesh.IndexSize), (uint)mesh.InstanceCount);
            return;
        }
        _gl.DrawElements(sub.Primitive, (uint)sub.Count, glMesh.IndexType, (void*)(sub.Start * glMesh.IndexSize));
    }

    /// <summary>
    /// Draws <paramref name="count"/> points sized by the vertex stage. A point is dropped whole when its centre
    /// leaves the clip volume, so that a point half off the screen would vanish: the clip volume is widened by
    /// half the largest point on every side (a viewport that much larger, the scissor keeping the real one) and
    /// the program's <c>engine_PointGuard</c> gets (x scale, y scale, viewport width, height) in pixels, the
    /// scales bringing clip positions back to where they were.
    /// </summary>
    private void DrawInstancePoints(GLProgram program, int count)
    {
        var view = _viewport;
        var area = ViewportInScissor();
        if (_maxPointSize == 0f) QueryPointLimits();
        int margin = (int)MathF.Ceiling(_maxPointSize * 0.5f);
        margin = Math.Max(0, Math.Min(margin, (_maxViewport - Math.Max(view.width, view.height)) / 2));
        if (program.PointGuard == -2) program.PointGuard = _gl.GetUniformLocation(program.Id, "engine_PointGuard");
        if (program.PointGuard >= 0)
            _gl.Uniform4(program.PointGuard, view.width / (float)Math.Max(1, view.width + 2 * margin), view.height / (float)Math.Max(1, view.height + 2 * margin), view.width, view.height);
        else margin = 0;
        _gl.VertexAttrib4(0, 0f, 0f, 0f, 1f);
        _gl.Viewport(view.x - margin, view.y - margin, (uint)Math.Max(0, view.width + 2 * margin), (uint)Math.Max(0, view.height + 2 * margin));
        _gl.Enable(EnableCap.ScissorTest);
        _gl.Scissor(area.x, area.y, (uint)area.width, (uint)area.height);
        _gl.Enable(EnableCap.ProgramPointSize);
        _gl.DrawArrays(PrimitiveType.Points, 0, (uint)count);
        _gl.Disable(EnableCap.ProgramPointSize);
        SetViewport(view);
        SetScissor(_scissor);
    }

    private void QueryPointLimits()
    {
        Span<float> range = stackalloc float[2];
        _gl.GetFloat(GetPName.PointSizeRange, range);
        _maxPointSize = Math.Max(1f, range[1]);
        Span<int> dims = stackalloc int[2];
        _gl.GetInteger(GetPName.MaxViewportDims, dims);
        _maxViewport = Math.Min(dims[0], dims[1]);
    }

    public void DrawMeshInstanced(Mesh mesh, int subMeshIndex, Material material, int passIndex, ReadOnlySpan<Matrix4x4> objectToWorld, MaterialPropertyBlock? properties)
    {
        if (objectToWorld.Length == 0) return;
        if (mesh.InstanceStride > 0)
        {
            // Its vertex array reads its own streams where the matrices would be: draw it once per matrix instead.
            foreach (var m in objectToWorld) DrawMesh(mesh, subMeshIndex, material, passIndex, m, properties);
            return;
        }
        if (!PrepareDraw(mesh, subMeshIndex, material, passIndex, properties, true, out var glMesh, out var program, out _)) return;
        UploadInstances(objectToWorld);
        ApplyObjectUniforms(program, Matrix4x4.Identity, default);
        var sub = glMesh.SubMeshes[subMeshIndex];
        _gl.DrawElementsInstanced(sub.Primitive, (uint)sub.Count, glMesh.IndexType, (void*)(sub.Start * glMesh.IndexSize), (uint)objectToWorld.Length);
    }

    /// <summary>Binds program, state, material values and vertex array for a draw; false when there is nothing to draw.</summary>
    private bool PrepareDraw(Mesh mesh, int subMeshIndex, Material material, int passIndex, MaterialPropertyBlock? properties, bool instanced,
        out GLMesh glMesh, out GLProgram program, out RenderState state)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        glMesh = null!;
        program = null!;
        state = default;
        var shader = material.Shader;
        if (passIndex < 0 || passIndex >= shader.PassCount)
            throw new ArgumentOutOfRangeException(nameof(passIndex), passIndex, $"shader \"{shader.Name}\" has {shader.PassCount} passes");
        if (subMeshIndex < 0 || subMeshIndex >= mesh.SubMeshCount)
            throw new ArgumentOutOfRangeException(nameof(subMeshIndex), subMeshIndex, $"mesh \"{mesh.Name}\" has {mesh.SubMeshCount} sub-meshes");
        if (!shader.IsSupported || mesh.VertexCount == 0) return false;

        glMesh = EnsureMesh(mesh);
        if (glMesh.SubMeshes[subMeshIndex].Count == 0) return false;

        var pass = shader.Passes[passIndex];
        var found = EnsureProgram(pass.GetVariant(material.Keywords, Shader.GlobalKeywords, instanced, mesh.InstanceStride > 0, glMesh.PointsFromInstances));
        if (found == null)
        {
            var error = Shader.ErrorShader.Passes[0];
            found = EnsureProgram(error.GetVariant(null, null, instanced));
            if (found == null) return false;
            pass = error;
        }
        program = found;
        state = pass.State;
        if (material.StencilOverride is { } stencil) state = state with { Stencil = stencil };
        if (material.ColorMaskOverride is { } colorMask) state = state with { ColorMask = colorMask };

        if (_boundProgram != program.Id)
        {
            _gl.UseProgram(program.Id);
            _boundProgram = program.Id;
        }
        ApplyState(state);
        ApplyUniforms(program, material, properties);
        if (program.BufferUniforms.Length > 0) ApplyBufferUniforms(program);
        if (_boundVao != glMesh.Vao)
        {
            _gl.BindVertexArray(glMesh.Vao);
            _boundVao = glMesh.Vao;
        }
        SetMissingAttributes(glMesh);
        return true;
    }

    private void ApplyState(in RenderState s)
    {
        var last = _appliedState;
        if (last == s) return;
        if (last?.Cull != s.Cull)
        {
            if (s.Cull == CullMode.Off) _gl.Disable(EnableCap.CullFace);
            else
            {
                _gl.Enable(EnableCap.CullFace);
                _gl.CullFace(s.Cull == CullMode.Back ? TriangleFace.Back : TriangleFace.Front);
            }
        }
        if (last == null) ApplyFrontFace();
        if (last?.ZTest != s.ZTest || last?.ZWrite != s.ZWrite)
        {
            // GL writes no depth while the depth test is off, so "always pass" with writes keeps the test on.
            if ((s.ZTest is CompareFunction.Always or CompareFunction.Disabled) && !s.ZWrite) _gl.Disable(EnableCap.DepthTest);
            else
            {
                _gl.Enable(EnableCap.DepthTest);
                _gl.DepthFunc(ToDepthFunction(s.ZTest));
            }
            _gl.DepthMask(s.ZWrite);
        }
        if (last?.Blend != s.Blend)
        {
            if (!s.Blend.Enabled) _gl.Disable(EnableCap.Blend);
            else
            {
                _gl.Enable(EnableCap.Blend);
                _gl.BlendFuncSeparate(ToBlend(s.Blend.SrcColor), ToBlend(s.Blend.DstColor), ToBlend(s.Blend.SrcAlpha), ToBlend(s.Blend.DstAlpha));
                _gl.BlendEquationSeparate(ToBlendEquation(s.Blend.ColorOp), ToBlendEquation(s.Blend.AlphaOp));
            }
        }
        if (last?.ColorMask != s.ColorMask)
        {
            _gl.ColorMask((s.ColorMask & ColorWriteMask.Red) != 0, (s.ColorMask & ColorWriteMask.Green) != 0,
                (s.ColorMask & ColorWriteMask.Blue) != 0, (s.ColorMask & ColorWriteMask.Alpha) != 0);
        }
        if (last?.Stencil != s.Stencil)
        {
            var st = s.Stencil;
            if (!st.Enabled) _gl.Disable(EnableCap.StencilTest);
            else
            {
                _gl.Enable(EnableCap.StencilTest);
                _gl.StencilFunc(ToStencilFunction(st.Compare), st.Reference, st.ReadMask);
                _gl.StencilMask(st.WriteMask);
                _gl.StencilOp(ToStencilOp(st.Fail), ToStencilOp(st.ZFail), ToStencilOp(st.Pass));
            }
        }
        _appliedState = s;
    }

    // ---- read-back ----

    public void ReadPixels(RectInt source, Span<byte> rgba32)
    {
        int needed = source.width * source.height * 4;
        if (rgba32.Length < needed) throw new ArgumentException($"rgba32: {rgba32.Length} bytes for {source.width}x{source.height} pixels", nameof(rgba32));
        if (source.width <= 0 || source.height <= 0) return;
        BindForRead();
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = rgba32)
            _gl.ReadPixels(source.x, source.y, (uint)source.width, (uint)source.height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        RestoreAfterRead();
    }

    public void ReadPixels(RectInt source, Span<float> rgbaFloat)
    {
        int needed = source.width * source.height * 4;
        if (rgbaFloat.Length < needed) throw new ArgumentException($"rgbaFloat: {rgbaFloat.Length} floats for {source.width}x{source.height} pixels", nameof(rgbaFloat));
        if (source.width <= 0 || source.height <= 0) return;
        BindForRead();
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 4);
        if (_target != null && TextureFormatInfo.IsDepthOnly(_target.Format))
        {
            var depth = new float[source.width * source.height];
            fixed (float* p = depth)
                _gl.ReadPixels(source.x, source.y, (uint)source.width, (uint)source.height, PixelFormat.DepthComponent, PixelType.Float, p);
            for (int i = 0; i < depth.Length; i++)
            {
                rgbaFloat[i * 4] = depth[i];
                rgbaFloat[i * 4 + 1] = 0;
                rgbaFloat[i * 4 + 2] = 0;
                rgbaFloat[i * 4 + 3] = 1;
            }
        }
        else
        {
            fixed (float* p = rgbaFloat)
                _gl.ReadPixels(source.x, source.y, (uint)source.width, (uint)source.height, PixelFormat.Rgba, PixelType.Float, p);
        }
        RestoreAfterRead();
    }

    /// <summary>Reads the window's back buffer, whatever target is bound.</summary>
    internal byte[] ReadScreen(RectInt source)
    {
        var data = new byte[source.width * source.height * 4];
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        _gl.ReadBuffer(ReadBufferMode.Back);
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = data)
            _gl.ReadPixels(source.x, source.y, (uint)source.width, (uint)source.height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        RestoreAfterRead();
        return data;
    }

    private void BindForRead()
    {
        if (_target == null)
        {
            _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
            _gl.ReadBuffer(ReadBufferMode.Back);
            return;
        }
        var rt = EnsureRenderTexture(_target)!;
        if (rt.Samples > 1)
        {
            Resolve(_target, rt);
            _target.NeedsResolve = true;
            _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, rt.ResolveFbo);
        }
        else _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, rt.Fbo);
    }

    private void RestoreAfterRead() => _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _boundFbo);

    // ---- frame ----

    public void Finish() => _gl.Finish();

    public void EndFrame()
    {
        BindFramebuffer(0);
        _target = null;
        _boundTextures.Clear();
        _gl.UseProgram(0);
        _boundProgram = 0;
        _gl.BindVertexArray(0);
        _boundVao = 0;
        _missingAttributesSet = false;
        InvalidateDrawCache();
        _scissor = null;
        _gl.ActiveTexture(TextureUnit.Texture0);
        _gl.BindTexture(TextureTarget.Texture2D, 0);
        // Leave the state raylib's own drawing assumes, should anything draw with it after us.
        _gl.FrontFace(FrontFaceDirection.Ccw);
        _gl.Enable(EnableCap.CullFace);
        _gl.CullFace(TriangleFace.Back);
        _gl.Disable(EnableCap.DepthTest);
        _gl.DepthMask(true);
        _gl.DepthFunc(DepthFunction.Lequal);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        _gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        _gl.ColorMask(true, true, true, true);
        _gl.Disable(EnableCap.StencilTest);
        _gl.Disable(EnableCap.ScissorTest);
        SetDepthBias(0f, 0f);
        _appliedState = null;
        SetViewport(new RectInt(0, 0, Window.Width, Window.Height));
        CheckErrors("end of frame");
    }

    /// <summary>Logs GL errors raised since the last check (they point at a device bug, not at game data).</summary>
    /// <summary>Logs pending GL errors as "during {what} \"{name}\"": the text is made only when there is one (uploads run every frame).</summary>
    internal void CheckErrors(string what, string name)
    {
        if ((ErrorCode)_gl.GetError() is var first && first == ErrorCode.NoError) return;
        Log.Error($"GL error {first} during {what} \"{name}\"");
        CheckErrors($"{what} \"{name}\"");
    }

    internal void CheckErrors(string during)
    {
        for (int i = 0; i < 8; i++)
        {
            var e = (ErrorCode)_gl.GetError();
            if (e == ErrorCode.NoError) return;
            Log.Error($"GL error {e} during {during}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var r in _records.ToList()) Free(r);
        _records.Clear();
        if (_instanceVbo != 0)
        {
            _gl.DeleteBuffer(_instanceVbo);
            _instanceVbo = 0;
            _live--;
        }
        _disposed = true;
    }

    // ---- enum mapping ----

    private static DepthFunction ToDepthFunction(CompareFunction f) => f switch
    {
        CompareFunction.Never => DepthFunction.Never,
        CompareFunction.Less => DepthFunction.Less,
        CompareFunction.Equal => DepthFunction.Equal,
        CompareFunction.LessEqual => DepthFunction.Lequal,
        CompareFunction.Greater => DepthFunction.Greater,
        CompareFunction.NotEqual => DepthFunction.Notequal,
        CompareFunction.GreaterEqual => DepthFunction.Gequal,
        _ => DepthFunction.Always,
    };

    private static StencilFunction ToStencilFunction(CompareFunction f) => f switch
    {
        CompareFunction.Never => StencilFunction.Never,
        CompareFunction.Less => StencilFunction.Less,
        CompareFunction.Equal => StencilFunction.Equal,
        CompareFunction.LessEqual => StencilFunction.Lequal,
        CompareFunction.Greater => StencilFunction.Greater,
        CompareFunction.NotEqual => StencilFunction.Notequal,
        CompareFunction.GreaterEqual => StencilFunction.Gequal,
        _ => StencilFunction.Always,
    };

    private static GLStencilOp ToStencilOp(StencilOp op) => op switch
    {
        StencilOp.Zero => GLStencilOp.Zero,
        StencilOp.Replace => GLStencilOp.Replace,
        StencilOp.IncrementSaturate => GLStencilOp.Incr,
        StencilOp.DecrementSaturate => GLStencilOp.Decr,
        StencilOp.Invert => GLStencilOp.Invert,
        StencilOp.IncrementWrap => GLStencilOp.IncrWrap,
        StencilOp.DecrementWrap => GLStencilOp.DecrWrap,
        _ => GLStencilOp.Keep,
    };

    private static BlendingFactor ToBlend(BlendMode m) => m switch
    {
        BlendMode.Zero => BlendingFactor.Zero,
        BlendMode.One => BlendingFactor.One,
        BlendMode.DstColor => BlendingFactor.DstColor,
        BlendMode.SrcColor => BlendingFactor.SrcColor,
        BlendMode.OneMinusDstColor => BlendingFactor.OneMinusDstColor,
        BlendMode.SrcAlpha => BlendingFactor.SrcAlpha,
        BlendMode.OneMinusSrcColor => BlendingFactor.OneMinusSrcColor,
        BlendMode.DstAlpha => BlendingFactor.DstAlpha,
        BlendMode.OneMinusDstAlpha => BlendingFactor.OneMinusDstAlpha,
        BlendMode.SrcAlphaSaturate => BlendingFactor.SrcAlphaSaturate,
        _ => BlendingFactor.OneMinusSrcAlpha,
    };

    private static BlendEquationModeEXT ToBlendEquation(BlendOp op) => op switch
    {
        BlendOp.Subtract => BlendEquationModeEXT.FuncSubtract,
        BlendOp.ReverseSubtract => BlendEquationModeEXT.FuncReverseSubtract,
        BlendOp.Min => BlendEquationModeEXT.Min,
        BlendOp.Max => BlendEquationModeEXT.Max,
        _ => BlendEquationModeEXT.FuncAdd,
    };
}
