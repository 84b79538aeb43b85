/*
 * Adds to the GL device the polygon offset used when drawing depth, the compare mode of depth
 * textures, compute buffers read as buffer textures, and storage for 3D textures. Depth bias is
 * cached state that EndFrame sets back to zero through SetDepthBias. PrepareDraw calls
 * ApplyBufferUniforms once the program is in use and its other uniforms are applied, and only when
 * the program has buffer uniforms. GL objects made here count towards the device's live total or
 * join its records, which Dispose walks to free what is left.
 */
using Silk.NET.OpenGL;

namespace Engine.Rendering;

public sealed unsafe partial class GLDevice
{
    /// <summary>
    /// Last pair sent to GL. It starts at (0, 0), which matches a fresh context, where polygon
    /// offset is off.
    /// </summary>
    private (float Bias, float Slope) _depthBias;

    public void SetDepthBias(float bias, float slopeBias)
    {
        if (_depthBias == (bias, slopeBias)) return;
        _depthBias = (bias, slopeBias);
        if (bias == 0f && slopeBias == 0f) _gl.Disable(EnableCap.PolygonOffsetFill);
        else
        {
            _gl.Enable(EnableCap.PolygonOffsetFill);
            // GL takes the slope factor first and the constant units second, the reverse of this
            // method's parameters.
            _gl.PolygonOffset(slopeBias, bias);
        }
    }

    /// <summary>
    /// Depth comparison of the depth texture bound on the active unit: a Shadowmap-format texture always
    /// compares (it is made for shadow samplers); a plain depth texture compares when asked to.
    /// </summary>
    private void ApplyCompareMode(Texture texture)
    {
        var owner = texture switch
        {
            RenderTexture rt => rt,
            RenderTextureDepth d => d.Owner,
            _ => null,
        };
        // Textures that are not render textures keep whatever compare parameters they have.
        if (owner == null) return;
        bool depth = texture is RenderTextureDepth || TextureFormatInfo.IsDepthOnly(owner.Format);
        if (!depth) return;
        // A Shadowmap compares unless its mode is RawDepth; other depth formats compare only under
        // CompareDepths.
        bool compare = owner.Format == RenderTextureFormat.Shadowmap
            ? texture.ShadowSamplingMode != ShadowSamplingMode.RawDepth
            : texture.ShadowSamplingMode == ShadowSamplingMode.CompareDepths;
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareMode, compare ? (int)GLEnum.CompareRefToTexture : (int)GLEnum.None);
        // With Lequal a shadow sampler yields 1 where the reference depth is at most the stored
        // one: 0.4 against 0.5 passes, 0.6 fails.
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareFunc, (int)GLEnum.Lequal);
    }
}

public sealed unsafe partial class GLDevice
{
    private static bool IsBufferSampler(UniformType type) =>
        type is UniformType.SamplerBuffer or UniformType.IntSamplerBuffer or UniformType.UnsignedIntSamplerBuffer;

    /// <summary>
    /// Binds the global compute buffers a program reads as buffer textures: an isamplerBuffer sees 32-bit
    /// integers, a usamplerBuffer unsigned ones, a samplerBuffer four floats per texel.
    /// </summary>
    private void ApplyBufferUniforms(GLProgram program)
    {
        foreach (var u in program.BufferUniforms)
        {
            var buffer = Shader.GetGlobalBuffer(u.PropertyId);
            // Zero stays when there is no buffer or no compute support; binding it below clears
            // the unit, so the draw can't read a view left by an earlier one.
            uint view = 0;
            if (buffer != null && Capabilities.SupportsComputeShaders)
            {
                var format = u.Type switch
                {
                    UniformType.IntSamplerBuffer => SizedInternalFormat.R32i,
                    UniformType.UnsignedIntSamplerBuffer => SizedInternalFormat.R32ui,
                    _ => SizedInternalFormat.Rgba32f,
                };
                var rec = EnsureBuffer(buffer);
                // Views are cached per format, so one buffer read as both integers and floats gets
                // two textures over the same storage, with no copy.
                if (!rec.Views.TryGetValue(format, out view))
                {
                    view = _gl.GenTexture();
                    _live++;
                    _gl.ActiveTexture(TextureUnit.Texture0 + u.Unit);
                    _gl.BindTexture(TextureTarget.TextureBuffer, view);
                    _gl.TexBuffer(TextureTarget.TextureBuffer, format, rec.Id);
                    rec.Views[format] = view;
                }
            }
            _gl.ActiveTexture(TextureUnit.Texture0 + u.Unit);
            _gl.BindTexture(TextureTarget.TextureBuffer, view);
        }
        // The loop leaves the last sampler's unit active, so go back to unit 0.
        _gl.ActiveTexture(TextureUnit.Texture0);
    }
}

public sealed unsafe partial class GLDevice
{
    /// <summary>A 3D colour texture for compute images: no framebuffer, since nothing draws into it.</summary>
    private GLRenderTexture? CreateVolume(RenderTexture texture, GLRenderTexture rec, RenderTextureFormat format)
    {
        var desc = texture.Descriptor;
        var (internalFormat, pixelFormat, pixelType) = GLFormats.ForRenderTexture(format);
        rec.ColorTex = Gen(_gl.GenTexture());
        _gl.ActiveTexture(TextureUnit.Texture0);
        _gl.BindTexture(TextureTarget.Texture3D, rec.ColorTex);
        // The null pointer allocates storage without filling it, so the texels are undefined until
        // something writes them.
        _gl.TexImage3D(TextureTarget.Texture3D, 0, internalFormat, (uint)desc.Width, (uint)desc.Height, (uint)desc.VolumeDepth, 0, pixelFormat, pixelType, null);
        _gl.TexParameter(TextureTarget.Texture3D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
        _gl.TexParameter(TextureTarget.Texture3D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Nearest);
        _gl.TexParameter(TextureTarget.Texture3D, TextureParameterName.TextureMaxLevel, 0);
        _gl.BindTexture(TextureTarget.Texture3D, 0);
        // Registering the record lets Dispose free the texture if nothing destroys it earlier.
        _records.Add(rec);
        texture.Native = rec;
        texture.NativeDevice = this;
        CheckErrors($"creation of 3D texture \"{texture.Name}\"");
        return rec;
    }
}
