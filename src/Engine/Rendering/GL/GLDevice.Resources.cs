/*
 * Creates, refills and deletes the GL objects behind meshes, textures and render textures. An
 * engine object links to a NativeRecord through its Native field; the Ensure methods return that
 * record or build it on first use, and version numbers decide whether contents or sampler state
 * must be sent again. Records are also listed in _records with a weak link back, and Free deletes
 * their GL names and then cuts the link. The _live count follows names as they are made and
 * deleted, so a new path that creates one must count it and Free must uncount it. Uploads, pixel
 * writes and resolves call InvalidateDrawCache, because they disturb bindings that draws rely on.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Engine.Rendering;

public sealed unsafe partial class GLDevice
{
    /// <summary>
    /// Lets _records and Free handle the different kinds of native object alike. Free calls
    /// ClearOwner once the GL names are deleted, to make the engine object forget them.
    /// </summary>
    private abstract class NativeRecord
    {
        public abstract void ClearOwner();
    }

    private sealed class GLMesh(Mesh owner) : NativeRecord
    {
        public readonly WeakReference<Mesh> Owner = new(owner);
        public uint Vao, Vbo, Ibo;
        // Per-instance streams of a mesh that has them: their buffer, its size in vectors and the version it holds.
        public uint InstanceVbo;
        public int InstanceCapacity;
        /// <summary>
        /// -1 marks the buffer as out of date, so the next UploadInstanceStreams sends the streams.
        /// AttachInstanceStreams sets it back to -1 whenever the mesh is refilled.
        /// </summary>
        public int InstanceVersion = -1;
        public DrawElementsType IndexType;
        public int IndexSize;
        /// <summary>
        /// Start and Count are positions in the combined index buffer, counted in indices after
        /// quads were split; a byte offset needs a multiplication by IndexSize.
        /// </summary>
        public (PrimitiveType Primitive, int Start, int Count)[] SubMeshes = [];
        public bool HasNormals, HasTangents, HasColors, HasUV, HasUV2, HasUV3, HasUV4;
        // A single point drawn once per instance: drawn as one point per instance, the streams read per vertex.
        public bool PointsFromInstances;
        public override void ClearOwner()
        {
            if (Owner.TryGetTarget(out var m) && m.Native == this) { m.Native = null; m.NativeDevice = null; }
        }
    }

    private sealed class GLTexture(Texture owner) : NativeRecord
    {
        public readonly WeakReference<Texture> Owner = new(owner);
        public uint Id;
        /// <summary>
        /// -1 means no sampler state has been applied yet. The number kept here is the combined one
        /// ApplySampler computes, not the texture's own version.
        /// </summary>
        public int SamplerVersion = -1;
        public int MipLimit = -1;
        public bool HasMips;
        public override void ClearOwner()
        {
            if (Owner.TryGetTarget(out var t) && t.Native == this) { t.Native = null; t.NativeDevice = null; }
        }
    }

    private sealed class GLRenderTexture(RenderTexture owner) : NativeRecord
    {
        public readonly WeakReference<RenderTexture> Owner = new(owner);
        /// <summary>
        /// A name of 0 means the target has no such object. With one sample, ColorTex and DepthTex
        /// (or DepthRb) are attached to Fbo directly. With more, drawing goes into ColorRb and
        /// DepthRb, and the textures, attached to ResolveFbo, hold the copy that Resolve makes.
        /// </summary>
        public uint Fbo, ColorTex, ColorRb, DepthRb, DepthTex, ResolveFbo;
        public FramebufferAttachment DepthAttachment = FramebufferAttachment.DepthAttachment;
        public int Samples = 1;
        public int Width, Height;
        public int SamplerVersion = -1;
        public int DepthSamplerVersion = -1;
        public override void ClearOwner()
        {
            if (!Owner.TryGetTarget(out var t) || t.Native != this) return;
            t.Native = null;
            t.NativeDevice = null;
            // The depth texture object shares this record with its owner, so both links are cut
            // together.
            if (t.DepthTexture != null) { t.DepthTexture.Native = null; t.DepthTexture.NativeDevice = null; }
        }
    }

    /// <summary>A framebuffer that joins the colour buffers of some render textures with the depth buffer of another.</summary>
    private sealed class GLComposite
    {
        public uint Fbo;
        public GLRenderTexture[] Colors = [];
        public GLRenderTexture? Depth;

        /// <summary>
        /// Compares native records rather than RenderTexture objects: a target that was freed and
        /// made again has a new record and cannot match a framebuffer built on its old attachments.
        /// Order matters, since colour i is attachment i.
        /// </summary>
        public bool Matches(ReadOnlySpan<RenderTexture> colors, RenderTexture? depth)
        {
            if (Colors.Length != colors.Length) return false;
            for (int i = 0; i < colors.Length; i++)
                if (!ReferenceEquals(Colors[i], colors[i].Native)) return false;
            return ReferenceEquals(Depth, depth?.Native);
        }

        public bool Uses(GLRenderTexture r) => ReferenceEquals(Depth, r) || Array.IndexOf(Colors, r) >= 0;
    }

    private readonly List<GLComposite> _composites = new();
    private readonly HashSet<string> _compositeProblems = new(StringComparer.Ordinal);

    // ---- meshes ----

    private static readonly uint[] s_attributeLocations = [0, 1, 2, 3, 4, 5, 12, 13];
    private byte[] _meshScratch = new byte[4096];
    private readonly List<int> _indexScratch = new();

    public void UploadMesh(Mesh mesh) => EnsureMesh(mesh);

    /// <summary>
    /// Returns the mesh's buffers with current contents. An unchanged version returns at once;
    /// otherwise the existing GL names are refilled, so a mesh edited each frame keeps its vertex
    /// array.
    /// </summary>
    private GLMesh EnsureMesh(Mesh mesh)
    {
        if (mesh.NativeDevice == this && mesh.Native is GLMesh current && mesh.NativeVersion == mesh.Version) return current;
        // The old record names objects that belong to another device, so the link is dropped and
        // nothing is deleted here.
        if (mesh.NativeDevice != null && mesh.NativeDevice != this)
        {
            mesh.Native = null;
            mesh.NativeDevice = null;
        }
        var rec = mesh.Native as GLMesh;
        if (rec == null)
        {
            rec = new GLMesh(mesh) { Vao = _gl.GenVertexArray(), Vbo = _gl.GenBuffer(), Ibo = _gl.GenBuffer() };
            _live += 3;
            _records.Add(rec);
            mesh.Native = rec;
            mesh.NativeDevice = this;
        }
        FillMesh(mesh, rec);
        mesh.NativeVersion = mesh.Version;
        return rec;
    }

    private void FillMesh(Mesh mesh, GLMesh rec)
    {
        int n = mesh.VertexCount;
        // An attribute counts only when it has one entry per vertex; an array of another length is
        // left out, and shaders read the constant from SetMissingAttributes. The n > 0 test keeps
        // an empty mesh, where 0 == 0, from claiming attributes.
        rec.HasNormals = mesh.RawNormals.Length == n && n > 0;
        rec.HasTangents = mesh.RawTangents.Length == n && n > 0;
        rec.HasColors = mesh.RawColors.Length == n && n > 0;
        rec.HasUV = (mesh.RawUV.Length == n || mesh.RawUVs4(0).Length == n) && n > 0;
        rec.HasUV2 = (mesh.RawUV2.Length == n || mesh.RawUVs4(1).Length == n) && n > 0;
        rec.HasUV3 = mesh.RawUVs4(2).Length == n && n > 0;
        rec.HasUV4 = mesh.RawUVs4(3).Length == n && n > 0;
        // The four-component channel wins over the two-component one when its length fits. The
        // choice sets 16 or 8 bytes per vertex in the size sum, the copy and the attribute
        // pointer, which must agree.
        bool wide0 = mesh.RawUVs4(0).Length == n, wide1 = mesh.RawUVs4(1).Length == n;
        bool skinned = mesh.RawBoneIndices.Length == n && mesh.RawBoneWeights.Length == n && n > 0;

        // One buffer with each attribute in its own block, in attribute-location order.
        int size = n * 12 + (rec.HasNormals ? n * 12 : 0) + (rec.HasTangents ? n * 16 : 0) + (rec.HasColors ? n * 16 : 0)
            + (rec.HasUV ? n * (wide0 ? 16 : 8) : 0) + (rec.HasUV2 ? n * (wide1 ? 16 : 8) : 0) + (rec.HasUV3 ? n * 16 : 0) + (rec.HasUV4 ? n * 16 : 0)
            + (skinned ? n * 32 : 0);
        // Dynamic meshes (particles, trails, UI) are filled every frame: the staging buffers are kept and reused.
        if (_meshScratch.Length < size) _meshScratch = new byte[Math.Max(size, _meshScratch.Length * 2)];
        var data = _meshScratch;
        int offset = 0;
        // Slots: the six base attributes, then texture channels 2 and 3 (locations 12 and 13, after the instance matrix and the bones).
        Span<int> offsets = stackalloc int[8];
        // For 100 vertices with normals and a two-component first UV channel, positions start at
        // byte 0, normals at 1200 and UVs at 2400, for a size of 3200. -1 marks a missing
        // attribute. The copies must match the terms of the size sum, or the upload would cut off
        // the last block.
        offsets[0] = Copy(MemoryMarshal.AsBytes(mesh.RawVertices), data, ref offset);
        offsets[1] = rec.HasNormals ? Copy(MemoryMarshal.AsBytes(mesh.RawNormals), data, ref offset) : -1;
        offsets[2] = rec.HasTangents ? Copy(MemoryMarshal.AsBytes(mesh.RawTangents), data, ref offset) : -1;
        offsets[3] = rec.HasColors ? Copy(MemoryMarshal.AsBytes(mesh.RawColors), data, ref offset) : -1;
        offsets[4] = !rec.HasUV ? -1 : wide0 ? Copy(MemoryMarshal.AsBytes(mesh.RawUVs4(0)), data, ref offset) : Copy(MemoryMarshal.AsBytes(mesh.RawUV), data, ref offset);
        offsets[5] = !rec.HasUV2 ? -1 : wide1 ? Copy(MemoryMarshal.AsBytes(mesh.RawUVs4(1)), data, ref offset) : Copy(MemoryMarshal.AsBytes(mesh.RawUV2), data, ref offset);
        offsets[6] = rec.HasUV3 ? Copy(MemoryMarshal.AsBytes(mesh.RawUVs4(2)), data, ref offset) : -1;
        offsets[7] = rec.HasUV4 ? Copy(MemoryMarshal.AsBytes(mesh.RawUVs4(3)), data, ref offset) : -1;
        int boneIndexOffset = skinned ? Copy(MemoryMarshal.AsBytes(mesh.RawBoneIndices), data, ref offset) : -1;
        int boneWeightOffset = skinned ? Copy(MemoryMarshal.AsBytes(mesh.RawBoneWeights), data, ref offset) : -1;

        var usage = mesh.IsDynamic ? BufferUsageARB.DynamicDraw : BufferUsageARB.StaticDraw;
        // The vertex array is bound first because it records the attribute pointers, the enabled
        // flags and the index buffer binding set below.
        _gl.BindVertexArray(rec.Vao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, rec.Vbo);
        fixed (byte* p = data) _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)size, p, usage);
        Span<int> components = [3, 3, 4, 4, wide0 ? 4 : 2, wide1 ? 4 : 2, 4, 4];
        for (int slot = 0; slot < 8; slot++)
        {
            uint loc = s_attributeLocations[slot];
            if (offsets[slot] < 0)
            {
                // Switched off explicitly, since an earlier fill of the same vertex array may have
                // enabled it and pointed it at data that is gone.
                _gl.DisableVertexAttribArray(loc);
                continue;
            }
            _gl.EnableVertexAttribArray(loc);
            _gl.VertexAttribPointer(loc, components[slot], VertexAttribPointerType.Float, false, (uint)(components[slot] * 4), (void*)offsets[slot]);
        }
        // Bone indices and weights sit after the instance matrix's four locations.
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, rec.Vbo);
        BoneAttribute(10u, boneIndexOffset);
        BoneAttribute(11u, boneWeightOffset);
        // Decided before AttachInstanceStreams, which chooses the divisor from it.
        rec.PointsFromInstances = DrawsInstancesAsPoints(mesh);
        if (rec.PointsFromInstances)
        {
            // Its one vertex would be read past its end by every point after the first: the position is a constant.
            for (int slot = 0; slot < 8; slot++) _gl.DisableVertexAttribArray(s_attributeLocations[slot]);
        }
        if (mesh.InstanceStride > 0) AttachInstanceStreams(rec, mesh.InstanceStride);
        else AttachInstanceAttributes();

        // Quads are not a core-profile primitive: each becomes two triangles.
        var indices = _indexScratch;
        indices.Clear();
        var subs = rec.SubMeshes.Length == mesh.SubMeshCount ? rec.SubMeshes : new (PrimitiveType, int, int)[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var src = mesh.RawIndices(s);
            var topology = mesh.GetTopology(s);
            int start = indices.Count;
            if (topology == MeshTopology.Quads)
            {
                // Quad 0 1 2 3 becomes 0 1 2 and 0 2 3, which share a diagonal and keep the
                // winding. Leftover indices that do not fill a quad are dropped: 10 indices give
                // two quads, so 12 output indices.
                for (int q = 0; q + 3 < src.Length; q += 4)
                {
                    indices.Add(src[q]);
                    indices.Add(src[q + 1]);
                    indices.Add(src[q + 2]);
                    indices.Add(src[q]);
                    indices.Add(src[q + 2]);
                    indices.Add(src[q + 3]);
                }
            }
            else indices.AddRange(src);
            var primitive = topology switch
            {
                MeshTopology.Lines => PrimitiveType.Lines,
                MeshTopology.LineStrip => PrimitiveType.LineStrip,
                MeshTopology.Points => PrimitiveType.Points,
                _ => PrimitiveType.Triangles,
            };
            // The sub-meshes follow one another in one list: 6 indices in the first and 12 in the
            // second give (0, 6) and (6, 12).
            subs[s] = (primitive, start, indices.Count - start);
        }
        rec.SubMeshes = subs;
        // 16-bit indices reach 65535, enough for 65536 vertices; one vertex more switches to 32
        // bits even when the mesh asks for 16.
        bool wide = mesh.IndexFormat == IndexFormat.UInt32 || n > 65536;
        rec.IndexType = wide ? DrawElementsType.UnsignedInt : DrawElementsType.UnsignedShort;
        rec.IndexSize = wide ? 4 : 2;
        // This binding is stored in the vertex array that is still bound from above. Binding the
        // index buffer after BindVertexArray(0) would leave the mesh without indices.
        _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, rec.Ibo);
        int count = indices.Count;
        int bytes = count * rec.IndexSize;
        // The scratch array can be overwritten now, because BufferData has already copied the
        // vertex bytes out of it.
        if (_meshScratch.Length < bytes) _meshScratch = new byte[Math.Max(bytes, _meshScratch.Length * 2)];
        fixed (byte* p = _meshScratch)
        {
            if (wide)
                for (int i = 0; i < count; i++) ((uint*)p)[i] = (uint)indices[i];
            else
                for (int i = 0; i < count; i++) ((ushort*)p)[i] = (ushort)indices[i];
            _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)bytes, p, usage);
        }
        // Unbound before later code can bind another index buffer into it. _boundVao is reset
        // along with it, so the next draw does not assume that its vertex array is still bound.
        _gl.BindVertexArray(0);
        _boundVao = 0;
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        CheckErrors("upload of mesh", mesh.Name);
    }

    /// <summary>
    /// Indices and weights are read as four floats per vertex, 16 bytes each, which together make
    /// the 32 bytes per skinned vertex counted in FillMesh. A negative offset switches the location
    /// off.
    /// </summary>
    private void BoneAttribute(uint location, int at)
    {
        if (at < 0)
        {
            _gl.DisableVertexAttribArray(location);
            return;
        }
        _gl.EnableVertexAttribArray(location);
        _gl.VertexAttribPointer(location, 4, VertexAttribPointerType.Float, false, 16u, (void*)at);
    }

    /// <summary>
    /// A mesh of one point with instance streams: its instances are drawn as that many points of one draw, which
    /// costs the device far less per instance than an instanced draw of a tiny mesh.
    /// </summary>
    private static bool DrawsInstancesAsPoints(Mesh mesh) =>
        mesh.InstanceStride > 0 && mesh.VertexCount == 1 && mesh.SubMeshCount == 1 && mesh.GetTopology(0) == MeshTopology.Points;

    /// <summary>Points locations 6 to 9 of the mesh's vertex array at its own instance streams, one step per instance (per point for <see cref="DrawsInstancesAsPoints"/>).</summary>
    private void AttachInstanceStreams(GLMesh rec, int stride)
    {
        // Expects the mesh's vertex array to be bound, as it is in FillMesh. The stride counts
        // Vector4s per instance, so 3 means 48 bytes.
        if (rec.InstanceVbo == 0)
        {
            rec.InstanceVbo = _gl.GenBuffer();
            _live++;
        }
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, rec.InstanceVbo);
        if (rec.InstanceCapacity == 0)
        {
            rec.InstanceCapacity = stride;
            _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(rec.InstanceCapacity * 16), null, BufferUsageARB.StreamDraw);
        }
        rec.InstanceVersion = -1;
        for (uint c = 0; c < 4; c++)
        {
            // A stride of 2 enables locations 6 and 7 and disables 8 and 9, which an earlier fill
            // with a larger stride may have left on.
            if (c >= stride)
            {
                _gl.DisableVertexAttribArray(6 + c);
                continue;
            }
            _gl.EnableVertexAttribArray(6 + c);
            _gl.VertexAttribPointer(6 + c, 4, VertexAttribPointerType.Float, false, (uint)(stride * 16), (void*)(c * 16));
            // Divisor 0 steps the streams per vertex, to fit one draw of many points in place of
            // many instances; divisor 1 steps them per instance.
            _gl.VertexAttribDivisor(6 + c, rec.PointsFromInstances ? 0u : 1u);
        }
    }

    /// <summary>
    /// Brings the mesh's instance buffer up to its streams: the whole buffer is replaced, so no draw still reading
    /// it waits, and filled in the same call (one copy of the streams rather than a fresh store and then a second
    /// call copying into it).
    /// </summary>
    private void UploadInstanceStreams(Mesh mesh, GLMesh rec)
    {
        if (rec.InstanceVersion == mesh.InstanceVersion) return;
        rec.InstanceVersion = mesh.InstanceVersion;
        var data = mesh.RawInstanceData;
        // Empty streams upload nothing and leave the buffer as it was, yet count as current, so
        // later calls with the same version end at the test above.
        if (data.Length == 0) return;
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, rec.InstanceVbo);
        rec.InstanceCapacity = data.Length;
        fixed (Vector4* p = data) _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(data.Length * 16), p, BufferUsageARB.StreamDraw);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
    }

    /// <summary>
    /// Appends src at offset, moves offset past it and returns where the block starts. The caller
    /// must have sized dst: CopyTo throws when the rest of the array is too short.
    /// </summary>
    private static int Copy(ReadOnlySpan<byte> src, byte[] dst, ref int offset)
    {
        int at = offset;
        src.CopyTo(dst.AsSpan(at));
        offset += src.Length;
        return at;
    }

    /// <summary>Attributes a mesh lacks read a constant; that value is context state, not part of the vertex array.</summary>
    private void SetMissingAttributes(GLMesh rec)
    {
        // The values never change, so they are set once per frame (raylib may change them between frames).
        if (_missingAttributesSet || (rec.HasNormals && rec.HasTangents && rec.HasColors && rec.HasUV && rec.HasUV2 && rec.HasUV3 && rec.HasUV4)) return;
        // Locations follow VertexInputs: a normal facing -z, a tangent along +x, white vertex
        // colour and UVs at the origin. The (0, 0, 0, 1) of the first two channels equals what GL
        // fills in for missing components, so z and w read the same as with two-component UVs.
        _gl.VertexAttrib4(1, 0f, 0f, -1f, 0f);
        _gl.VertexAttrib4(2, 1f, 0f, 0f, 1f);
        _gl.VertexAttrib4(3, 1f, 1f, 1f, 1f);
        _gl.VertexAttrib4(4, 0f, 0f, 0f, 1f);
        _gl.VertexAttrib4(5, 0f, 0f, 0f, 1f);
        _gl.VertexAttrib4(12, 0f, 0f, 0f, 0f);
        _gl.VertexAttrib4(13, 0f, 0f, 0f, 0f);
        // All seven constants are set, whichever the mesh lacks, so the flag holds for the next
        // mesh too.
        _missingAttributesSet = true;
    }

    public void ReleaseMesh(Mesh mesh)
    {
        if (mesh.NativeDevice != this || mesh.Native is not GLMesh rec) return;
        Free(rec);
    }

    internal int CompositeFramebufferCount => _composites.Count;

    // ---- textures ----

    public void UploadTexture(Texture2D texture, bool updateMipmaps)
    {
        if (texture.NativeDevice != null && texture.NativeDevice != this)
        {
            texture.Native = null;
            texture.NativeDevice = null;
        }
        if (texture.Native is not GLTexture rec)
        {
            rec = new GLTexture(texture) { Id = _gl.GenTexture() };
            _live++;
            _records.Add(rec);
            texture.Native = rec;
            texture.NativeDevice = this;
        }
        var (internalFormat, format, type) = GLFormats.ForTexture(texture.Format);
        InvalidateDrawCache();
        _gl.ActiveTexture(TextureUnit.Texture0);
        _gl.BindTexture(TextureTarget.Texture2D, rec.Id);
        // Rows are read without padding. GL's default alignment of 4 would expect a row of 3
        // one-byte pixels to take 4 bytes and would skew the image.
        _gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        fixed (byte* p = texture.RawData)
            _gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)texture.Width, (uint)texture.Height, 0, format, type, p);
        if (texture.Format == TextureFormat.Alpha8)
        {
            // Alpha-only pixels live in the red channel; show them as white with that alpha, as the CPU copy reads.
            _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureSwizzleR, (int)GLEnum.One);
            _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureSwizzleG, (int)GLEnum.One);
            _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureSwizzleB, (int)GLEnum.One);
            _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureSwizzleA, (int)GLEnum.Red);
        }
        rec.HasMips = texture.HasMipChain;
        // Without a request, mips are built only while UploadedVersion is 0, so a caller can
        // refresh level 0 alone and keep the older lower levels.
        if (rec.HasMips && (updateMipmaps || texture.UploadedVersion == 0)) _gl.GenerateMipmap(TextureTarget.Texture2D);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMaxLevel, rec.HasMips ? 1000 : 0);
        // Reset so that ApplySampler sets the filters again: the choice depends on HasMips, which
        // may just have changed.
        rec.SamplerVersion = -1;
        ApplySampler(texture, ref rec.SamplerVersion, rec.HasMips);
        rec.MipLimit = -1;
        ApplyMipLimit(rec, texture);
        _gl.BindTexture(TextureTarget.Texture2D, 0);
        CheckErrors("upload of texture", texture.Name);
    }

    /// <summary>Starts sampling a mipmapped texture that many levels down (the global texture mipmap limit).</summary>
    private void ApplyMipLimit(GLTexture rec, Texture2D texture)
    {
        // The last level is the furthest this can go: with 5 levels, a limit of 7 becomes 4. A
        // texture without mips stays at level 0. The texture must already be bound to the active
        // unit.
        int limit = rec.HasMips ? Math.Clamp(QualitySettings.GlobalTextureMipmapLimit, 0, texture.MipmapCount - 1) : 0;
        if (rec.MipLimit == limit) return;
        rec.MipLimit = limit;
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureBaseLevel, limit);
    }

    /// <summary>Sets filter and wrap on the texture bound to the active unit, when they changed since last applied.</summary>
    private void ApplySampler(Texture texture, ref int appliedVersion, bool hasMips)
    {
        // The global anisotropy mode counts towards every texture's sampler version.
        int version = texture.SamplerVersion * 4 + (int)QualitySettings.AnisotropicFiltering;
        // Multiplying by 4 leaves room for a mode value from 0 to 3: version 3 with mode 2 gives
        // 14, so a change of either number shows up here.
        if (appliedVersion == version) return;
        appliedVersion = version;
        // Mipmapping applies to minification alone, so hasMips changes min and not mag. The
        // default case is trilinear when there are mips: it also blends between the two nearest
        // levels.
        var (min, mag) = texture.FilterMode switch
        {
            FilterMode.Point => (hasMips ? TextureMinFilter.NearestMipmapNearest : TextureMinFilter.Nearest, TextureMagFilter.Nearest),
            FilterMode.Bilinear => (hasMips ? TextureMinFilter.LinearMipmapNearest : TextureMinFilter.Linear, TextureMagFilter.Linear),
            _ => (hasMips ? TextureMinFilter.LinearMipmapLinear : TextureMinFilter.Linear, TextureMagFilter.Linear),
        };
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)min);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)mag);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLFormats.ToWrap(texture.WrapModeU));
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLFormats.ToWrap(texture.WrapModeV));
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureLodBias, texture.MipMapBias);
        ApplyCompareMode(texture);
        int aniso = QualitySettings.AnisotropicFiltering switch
        {
            AnisotropicFiltering.Disable => 1,
            AnisotropicFiltering.ForceEnable => Math.Max(9, texture.AnisoLevel),
            _ => texture.AnisoLevel,
        };
        // GL_TEXTURE_MAX_ANISOTROPY (core since 4.6, an extension before): set only when a texture asks for more than
        // 1 or had more, so a context without the extension sees no call it would reject.
        if (aniso > 1 || texture.AnisoLevel > 1) _gl.TexParameter(TextureTarget.Texture2D, (TextureParameterName)0x84FE, (float)aniso);
    }

    public nint GetNativeTextureId(Texture texture) => texture.Native switch
    {
        GLTexture t when texture.NativeDevice == this => (nint)t.Id,
        GLRenderTexture r when texture.NativeDevice == this => (nint)r.ColorTex,
        GLRenderTexture r when texture is RenderTextureDepth => (nint)r.DepthTex,
        _ => 0,
    };

    public void ReleaseTexture(Texture texture)
    {
        if (texture.NativeDevice != this) return;
        // A depth texture object carries the record of its render texture, so the second pattern
        // lets only the render texture itself free it.
        switch (texture.Native)
        {
            case GLTexture t: Free(t); break;
            case GLRenderTexture r when texture is RenderTexture: Free(r); break;
        }
    }

    /// <summary>
    /// The GL texture a draw samples for <paramref name="texture"/>, made, resolved or refreshed as needed; its
    /// sampler state is set with it bound on unit 0, which the caller binds again afterwards.
    /// </summary>
    private uint PrepareTexture(Texture texture)
    {
        // Selected first, since the binds below act on the active unit and would otherwise replace
        // a texture bound elsewhere. A result of 0 means nothing could be prepared, and the caller
        // then binds no texture.
        _gl.ActiveTexture(TextureUnit.Texture0);
        switch (texture)
        {
            case Texture2D t2:
            {
                if (t2.NativeDevice != this || t2.Native is not GLTexture rec)
                {
                    if (!t2.IsReadable) return 0;
                    UploadTexture(t2, true);
                    rec = (GLTexture)t2.Native!;
                }
                _gl.BindTexture(TextureTarget.Texture2D, rec.Id);
                ApplySampler(t2, ref rec.SamplerVersion, rec.HasMips);
                ApplyMipLimit(rec, t2);
                return rec.Id;
            }
            case RenderTexture rt:
            {
                var rec = EnsureRenderTexture(rt);
                if (rec == null) return 0;
                // Multisampled contents are copied to the texture when something samples them, not
                // after each draw. A target still bound for drawing is left alone, so sampling it
                // gives the copy from the last resolve.
                if (rt.NeedsResolve && rec.Samples > 1 && !_boundTextures.Contains(rt)) Resolve(rt, rec);
                uint id = TextureFormatInfo.IsDepthOnly(rt.Format) ? rec.DepthTex : rec.ColorTex;
                _gl.BindTexture(TextureTarget.Texture2D, id);
                ApplySampler(rt, ref rec.SamplerVersion, rt.UseMipMap);
                return id;
            }
            case RenderTextureDepth depth:
            {
                var rec = EnsureRenderTexture(depth.Owner);
                if (rec == null || rec.DepthTex == 0) return 0;
                if (depth.Owner.NeedsResolve && rec.Samples > 1 && !_boundTextures.Contains(depth.Owner)) Resolve(depth.Owner, rec);
                _gl.BindTexture(TextureTarget.Texture2D, rec.DepthTex);
                // The depth view has its own version number, because its sampler settings are
                // separate from those of the colour texture in the same record. It has no mips,
                // hence false.
                ApplySampler(depth, ref rec.DepthSamplerVersion, false);
                return rec.DepthTex;
            }
        }
        return 0;
    }

    // ---- render textures ----

    public bool CreateRenderTexture(RenderTexture texture) => EnsureRenderTexture(texture) != null;

    public void WritePixels(RenderTexture texture, ReadOnlySpan<byte> rgba32)
    {
        // Four bytes per pixel whatever the texture's own format: 64x32 needs exactly 8192.
        int needed = texture.Width * texture.Height * 4;
        if (rgba32.Length != needed) throw new ArgumentException($"rgba32: {rgba32.Length} bytes for a {texture.Width}x{texture.Height} texture", nameof(rgba32));
        var rec = EnsureRenderTexture(texture);
        if (rec == null) return;
        // With several samples the texture is a resolved copy, so written pixels would not reach
        // the buffer being drawn into, and the next resolve would overwrite them.
        if (rec.ColorTex == 0 || rec.Samples > 1 || texture.Descriptor.Dimension != TextureDimension.Tex2D)
            throw new InvalidOperationException($"RenderTexture \"{texture.Name}\": only a single-sampled 2D colour texture takes written pixels");
        InvalidateDrawCache();
        _gl.ActiveTexture(TextureUnit.Texture0);
        _gl.BindTexture(TextureTarget.Texture2D, rec.ColorTex);
        _gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        fixed (byte* p = rgba32)
            _gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)texture.Width, (uint)texture.Height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        if (texture.UseMipMap && texture.Descriptor.AutoGenerateMips) _gl.GenerateMipmap(TextureTarget.Texture2D);
        _gl.BindTexture(TextureTarget.Texture2D, 0);
        CheckErrors("pixels written to render texture", texture.Name);
    }

    /// <summary>
    /// Returns the existing record, or builds textures, renderbuffers and framebuffers from the
    /// descriptor. Null means the format is unsupported or the framebuffer came out incomplete. An
    /// existing record is not compared with the descriptor, so a changed size takes effect only
    /// after a release.
    /// </summary>
    private GLRenderTexture? EnsureRenderTexture(RenderTexture texture)
    {
        if (texture.NativeDevice == this && texture.Native is GLRenderTexture existing) return existing;
        if (texture.NativeDevice != null && texture.NativeDevice != this)
        {
            texture.Native = null;
            texture.NativeDevice = null;
        }
        var desc = texture.Descriptor;
        var format = TextureFormatInfo.Resolve(desc.ColorFormat);
        if (!Capabilities.SupportsRenderTextureFormat(format)) return null;
        texture.EnsureDepthTextureObject();

        // A request for 0 samples becomes 1, and 8 on a device that allows 4 becomes 4. The record
        // keeps the clamped value, which later decides whether a resolve is needed.
        int samples = Math.Clamp(desc.MsaaSamples, 1, Capabilities.MaxRenderTextureSamples);
        var rec = new GLRenderTexture(texture) { Samples = samples, Width = desc.Width, Height = desc.Height };
        InvalidateDrawCache();
        if (desc.Dimension == TextureDimension.Tex3D) return CreateVolume(texture, rec, format);
        uint w = (uint)desc.Width, h = (uint)desc.Height;
        bool depthOnly = TextureFormatInfo.IsDepthOnly(format);
        // A depth-only target cannot do without a depth buffer, so a request for 0 bits becomes
        // 24; a colour target with 0 bits gets none.
        int depthBits = depthOnly && desc.DepthBufferBits == 0 ? 24 : desc.DepthBufferBits;

        rec.Fbo = Gen(_gl.GenFramebuffer());
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, rec.Fbo);
        _gl.ActiveTexture(TextureUnit.Texture0);

        if (!depthOnly)
        {
            var (internalFormat, pixelFormat, pixelType) = GLFormats.ForRenderTexture(format);
            rec.ColorTex = Gen(_gl.GenTexture());
            _gl.BindTexture(TextureTarget.Texture2D, rec.ColorTex);
            _gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, w, h, 0, pixelFormat, pixelType, null);
            _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMaxLevel, desc.UseMipMap ? 1000 : 0);
            ApplySampler(texture, ref rec.SamplerVersion, desc.UseMipMap);
            if (samples > 1)
            {
                rec.ColorRb = Gen(_gl.GenRenderbuffer());
                _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, rec.ColorRb);
                _gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, internalFormat, w, h);
                _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, rec.ColorRb);
            }
            else
            {
                _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, rec.ColorTex, 0);
            }
        }
        else
        {
            // There is no colour attachment, so colour drawing and reading are switched off; a
            // draw buffer that names a missing attachment would make the framebuffer incomplete.
            _gl.DrawBuffer(DrawBufferMode.None);
            _gl.ReadBuffer(ReadBufferMode.None);
        }

        if (depthBits > 0)
        {
            var (depthFormat, attachment) = GLFormats.ForDepth(depthBits);
            rec.DepthAttachment = attachment;
            bool sampleable = depthOnly || desc.SampleableDepth;
            if (sampleable)
            {
                rec.DepthTex = Gen(_gl.GenTexture());
                _gl.BindTexture(TextureTarget.Texture2D, rec.DepthTex);
                // No pixels are passed, yet GL still checks that format and type fit the internal
                // format: depth-stencil from 24 bits up, plain depth below.
                var (pf, pt) = depthBits >= 24 ? (PixelFormat.DepthStencil, PixelType.UnsignedInt248) : (PixelFormat.DepthComponent, PixelType.UnsignedShort);
                _gl.TexImage2D(TextureTarget.Texture2D, 0, depthFormat, w, h, 0, pf, pt, null);
                _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMaxLevel, 0);
                // A throwaway version: rec.DepthSamplerVersion stays at -1, so PrepareTexture
                // applies the sampler again when the depth texture object is first sampled.
                int unused = -1;
                ApplySampler(texture.DepthTexture ?? (Texture)texture, ref unused, false);
                if (format == RenderTextureFormat.Shadowmap)
                {
                    // A lookup then returns the result of comparing a reference depth with the
                    // stored one (passing when less or equal) instead of the depth itself, as
                    // sampler2DShadow requires.
                    _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareMode, (int)GLEnum.CompareRefToTexture);
                    _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareFunc, (int)GLEnum.Lequal);
                }
            }
            if (samples > 1)
            {
                rec.DepthRb = Gen(_gl.GenRenderbuffer());
                _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, rec.DepthRb);
                _gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, depthFormat, w, h);
                _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, attachment, RenderbufferTarget.Renderbuffer, rec.DepthRb);
            }
            else if (sampleable)
            {
                _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, attachment, TextureTarget.Texture2D, rec.DepthTex, 0);
            }
            else
            {
                rec.DepthRb = Gen(_gl.GenRenderbuffer());
                _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, rec.DepthRb);
                _gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, depthFormat, w, h);
                _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, attachment, RenderbufferTarget.Renderbuffer, rec.DepthRb);
            }
        }

        // Read while Fbo is still bound, because the resolve framebuffer replaces that binding
        // just below.
        var status = _gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (samples > 1)
        {
            // Multisampled pixels cannot be sampled or read directly; a second framebuffer holds the resolved copy.
            rec.ResolveFbo = Gen(_gl.GenFramebuffer());
            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, rec.ResolveFbo);
            if (rec.ColorTex != 0) _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, rec.ColorTex, 0);
            else
            {
                _gl.DrawBuffer(DrawBufferMode.None);
                _gl.ReadBuffer(ReadBufferMode.None);
            }
            if (rec.DepthTex != 0) _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, GLFormats.ForDepth(depthBits).Attachment, TextureTarget.Texture2D, rec.DepthTex, 0);
        }
        _gl.BindTexture(TextureTarget.Texture2D, 0);
        _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        RestoreAfterRead();

        // Registered before the status is acted on, because Free ignores a record that is not in
        // _records; an incomplete target can then be cleaned up by the usual path.
        _records.Add(rec);
        texture.Native = rec;
        texture.NativeDevice = this;
        if (texture.DepthTexture != null)
        {
            texture.DepthTexture.Native = rec;
            texture.DepthTexture.NativeDevice = this;
        }
        if (status != GLEnum.FramebufferComplete)
        {
            Log.Error($"RenderTexture \"{texture.Name}\" ({desc.Width}x{desc.Height} {format}, depth {depthBits}, {samples} samples) is incomplete: {status}");
            Free(rec);
            return null;
        }
        CheckErrors($"creation of render texture \"{texture.Name}\"");
        return rec;
    }

    private void Resolve(RenderTexture texture, GLRenderTexture rec)
    {
        if (rec.ResolveFbo == 0) return;
        InvalidateDrawCache();
        ClearBufferMask mask = 0;
        if (rec.ColorTex != 0) mask |= ClearBufferMask.ColorBufferBit;
        if (rec.DepthTex != 0) mask |= ClearBufferMask.DepthBufferBit;
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, rec.Fbo);
        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, rec.ResolveFbo);
        // Source and destination rectangles are equal, as a multisample blit requires, and the
        // filter is Nearest, the one GL accepts when depth is included.
        _gl.BlitFramebuffer(0, 0, texture.Width, texture.Height, 0, 0, texture.Width, texture.Height, mask, BlitFramebufferFilter.Nearest);
        texture.NeedsResolve = false;
        if (texture.UseMipMap && texture.Descriptor.AutoGenerateMips)
        {
            _gl.BindTexture(TextureTarget.Texture2D, rec.ColorTex);
            _gl.GenerateMipmap(TextureTarget.Texture2D);
        }
        RestoreAfterRead();
    }

    /// <summary>The framebuffer of a colour-and-depth combination, made on first use; 0 (and one error in the log) when they do not fit together.</summary>
    private uint EnsureComposite(ReadOnlySpan<RenderTexture> colors, RenderTexture? depth)
    {
        if (colors.Length > Capabilities.MaxColorAttachments)
            return CompositeProblem($"{colors.Length} colour targets are more than the device's {Capabilities.MaxColorAttachments}");
        for (int i = 0; i < colors.Length; i++)
        {
            // Creating the targets up front gives them current native records, which the lookup
            // further down compares.
            if (EnsureRenderTexture(colors[i]) == null) return CompositeProblem($"render texture \"{colors[i].Name}\" could not be made");
            if (TextureFormatInfo.IsDepthOnly(colors[i].Format)) return CompositeProblem($"render texture \"{colors[i].Name}\" has no colour buffer");
        }
        var depthRec = depth != null ? EnsureRenderTexture(depth) : null;
        if (depth != null && (depthRec == null || (depthRec.DepthTex == 0 && depthRec.DepthRb == 0)))
            return CompositeProblem($"render texture \"{depth.Name}\" has no depth buffer");
        // Every frame binds the same pairs again: those find their framebuffer before anything is allocated.
        foreach (var c in _composites)
            if (c.Matches(colors, depth)) return c.Fbo;

        var colorRecs = new GLRenderTexture?[colors.Length];
        for (int i = 0; i < colors.Length; i++) colorRecs[i] = EnsureRenderTexture(colors[i]);

        // Size and sample count are measured against the first colour target, so the list must
        // hold at least one. A null entry in the loop is a missing depth target.
        var first = colorRecs[0]!;
        foreach (var r in colorRecs.Append(depthRec))
        {
            if (r == null) continue;
            if (r.Width != first.Width || r.Height != first.Height || r.Samples != first.Samples)
                return CompositeProblem($"targets of {first.Width}x{first.Height} ({first.Samples} samples) and {r.Width}x{r.Height} ({r.Samples} samples) cannot be bound together");
        }

        uint fbo = Gen(_gl.GenFramebuffer());
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        // Draw buffers are framebuffer state, so setting them once here is enough: fragment output
        // i goes to colour attachment i.
        var buffers = stackalloc GLEnum[colors.Length];
        for (int i = 0; i < colorRecs.Length; i++)
        {
            var r = colorRecs[i]!;
            var attachment = FramebufferAttachment.ColorAttachment0 + i;
            if (r.Samples > 1) _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, attachment, RenderbufferTarget.Renderbuffer, r.ColorRb);
            else _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, attachment, TextureTarget.Texture2D, r.ColorTex, 0);
            buffers[i] = GLEnum.ColorAttachment0 + i;
        }
        _gl.DrawBuffers((uint)colors.Length, buffers);
        if (depthRec != null)
        {
            // With several samples the drawn depth is in DepthRb, and DepthTex is just the
            // resolved copy. With one sample a target has one or the other, hence the second test.
            if (depthRec.Samples > 1 || depthRec.DepthTex == 0)
                _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, depthRec.DepthAttachment, RenderbufferTarget.Renderbuffer, depthRec.DepthRb);
            else _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, depthRec.DepthAttachment, TextureTarget.Texture2D, depthRec.DepthTex, 0);
        }
        var status = _gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        // Restored whether or not the framebuffer is complete, so that GL agrees again with the
        // tracked _boundFbo.
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _boundFbo);
        if (status != GLEnum.FramebufferComplete)
        {
            _gl.DeleteFramebuffer(fbo);
            _live--;
            return CompositeProblem($"the combined framebuffer is incomplete: {status}");
        }
        _composites.Add(new GLComposite { Fbo = fbo, Colors = colorRecs!, Depth = depthRec });
        return fbo;
    }

    private uint CompositeProblem(string problem)
    {
        // Add returns true the first time a text is seen, so a bad combination bound in each frame
        // is logged once. The 0 lets callers return the failure in the same statement.
        if (_compositeProblems.Add(problem)) Log.Error("Render targets not bound: " + problem);
        return 0;
    }

    private void FreeCompositesOf(GLRenderTexture r)
    {
        // Walks backwards because RemoveAt shifts later items down; going forwards would skip one
        // after each removal.
        for (int i = _composites.Count - 1; i >= 0; i--)
        {
            var c = _composites[i];
            if (!c.Uses(r)) continue;
            // Deleting the bound framebuffer would leave the tracked state naming something gone,
            // so the binding, the target and the list of bound textures are reset first.
            if (_boundFbo == c.Fbo)
            {
                BindFramebuffer(0);
                _target = null;
                _boundTextures.Clear();
            }
            _gl.DeleteFramebuffer(c.Fbo);
            _live--;
            _composites.RemoveAt(i);
        }
    }

    /// <summary>
    /// Counts a freshly made GL name and passes it through. A name made this way needs a matching
    /// decrement where it is deleted.
    /// </summary>
    private uint Gen(uint name)
    {
        _live++;
        return name;
    }

    // ---- freeing ----

    private void Free(NativeRecord record)
    {
        // The removal doubles as a guard: a record already freed is no longer listed, so its names
        // are not deleted twice.
        if (!_records.Remove(record)) return;
        switch (record)
        {
            case GLMesh m:
                // GL can hand out a deleted name again. If _boundVao kept it, a new vertex array
                // with that name would pass as already bound.
                if (_boundVao == m.Vao)
                {
                    _gl.BindVertexArray(0);
                    _boundVao = 0;
                }
                _gl.DeleteVertexArray(m.Vao);
                _gl.DeleteBuffer(m.Vbo);
                _gl.DeleteBuffer(m.Ibo);
                _live -= 3;
                if (m.InstanceVbo != 0)
                {
                    _gl.DeleteBuffer(m.InstanceVbo);
                    _live--;
                }
                break;
            case GLTexture t:
                _gl.DeleteTexture(t.Id);
                _live--;
                break;
            case GLRenderTexture r:
                // Composite framebuffers attach this target's buffers, so they are deleted before
                // the buffers are.
                FreeCompositesOf(r);
                if (_boundFbo == r.Fbo)
                {
                    BindFramebuffer(0);
                    _target = null;
                    _boundTextures.Clear();
                }
                InvalidateDrawCache();
                // Which names exist depends on format, depth and samples; DeleteIf skips those at
                // 0, so they are not subtracted from _live either.
                DeleteIf(r.Fbo, _gl.DeleteFramebuffer);
                DeleteIf(r.ResolveFbo, _gl.DeleteFramebuffer);
                DeleteIf(r.ColorTex, _gl.DeleteTexture);
                DeleteIf(r.DepthTex, _gl.DeleteTexture);
                DeleteIf(r.ColorRb, _gl.DeleteRenderbuffer);
                DeleteIf(r.DepthRb, _gl.DeleteRenderbuffer);
                break;
            case GLProgram p:
                if (_boundProgram == p.Id)
                {
                    _gl.UseProgram(0);
                    _boundProgram = 0;
                }
                // The draw cache compares program names, which GL may reuse, so a later program
                // must not be taken for the deleted one.
                InvalidateDrawCache();
                _gl.DeleteProgram(p.Id);
                _live--;
                break;
            case GLKernel k:
                if (_boundProgram == k.Id)
                {
                    _gl.UseProgram(0);
                    _boundProgram = 0;
                }
                _gl.DeleteProgram(k.Id);
                _live--;
                break;
            case GLBuffer b:
                foreach (var view in b.Views.Values)
                {
                    _gl.DeleteTexture(view);
                    _live--;
                }
                _gl.DeleteBuffer(b.Id);
                _live--;
                break;
        }
        // Done last, after the names are gone. The owner's next use finds no record and builds a
        // new one.
        record.ClearOwner();
    }

    private void DeleteIf(uint name, Action<uint> delete)
    {
        if (name == 0) return;
        delete(name);
        _live--;
    }
}
