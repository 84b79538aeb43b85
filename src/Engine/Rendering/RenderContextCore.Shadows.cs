/*
 * Draws shadow casters for one light and carries out two recorded commands, a renderer draw and a
 * change of shadow sampling mode. DrawShadows filters the culled casters, then gathers
 * neighbouring compatible draws into a pending run held in the fields, which FlushShadowRun sends
 * to the device and clears. The run must be flushed before its mesh, material, submesh or pass
 * changes and again after the loop. Those fields are shared between calls, so two shadow draws on
 * one instance must not interleave.
 */
using System.Numerics;

namespace Engine.Rendering;

internal sealed partial class RenderContextCore
{
    private static readonly ShaderTagId s_shadowCasterTag = new("ShadowCaster");
    private readonly Plane[] _shadowPlanes = new Plane[6];

    /// <summary>
    /// Matrices of the pending run; only the first _shadowRun entries count. It doubles when full
    /// and keeps its size for later calls.
    /// </summary>
    private Matrix4x4[] _shadowInstances = new Matrix4x4[64];
    private int _shadowRun;
    private Mesh? _runMesh;
    private Material? _runMaterial;
    private int _runSubMesh, _runPass;

    /// <summary>
    /// Draws the casters of one light whose bounds touch the split's frustum, with their "ShadowCaster" passes.
    /// Runs of one mesh and one instancing material (without property blocks) go as one instanced draw, as draws
    /// of renderers do.
    /// </summary>
    internal void DrawShadows(in ShadowDrawingSettings settings)
    {
        var data = settings.CullingResults.Data;
        if (settings.LightIndex < 0 || settings.LightIndex >= data.LightCount) return;
        ref var light = ref data.Lights[settings.LightIndex];
        var culling = settings.SplitData.CullingMatrix;
        // An all-default culling matrix means the split has no frustum, so the plane test is
        // skipped and only the light's reach filters casters.
        bool cull = culling != default;
        if (cull) GeometryUtility.CalculateFrustumPlanes(culling, _shadowPlanes);
        var device = Graphics.Device;
        _shadowRun = 0;
        for (int i = 0; i < data.CasterCount; i++)
        {
            ref var c = ref data.Casters[i];
            if (!ShadowMatrices.Reaches(light, c)) continue;
            if (cull && !GeometryUtility.TestPlanesAABB(_shadowPlanes, c.Bounds)) continue;
            var materials = c.Renderer.DrawMaterials;
            for (int m = 0; m < materials.Length; m++)
            {
                var material = materials[m];
                if (EngineObject.IsAbsent(material) || !material.Shader.IsSupported) continue;
                int pass = material.Shader.PassForLightMode(s_shadowCasterTag);
                if (pass < 0) continue;
                // Materials beyond the submesh count draw the last submesh again: with 3 materials
                // and 2 submeshes, m = 2 gives submesh 1.
                int sub = Math.Min(m, c.Mesh.SubMeshCount - 1);
                var block = c.Renderer.PropertyBlockFor(m);
                if (block != null || !material.EnableInstancing)
                {
                    // The pending run goes out first, which keeps draws in caster order.
                    FlushShadowRun(device);
                    device.DrawMesh(c.Mesh, sub, material, pass, c.LocalToWorld, block);
                    continue;
                }
                // Only consecutive matches join. Two casters sharing a mesh with two different
                // instancing materials alternate between them, so they make four single draws, not
                // two instanced ones.
                if (_shadowRun > 0 && (!ReferenceEquals(_runMesh, c.Mesh) || !ReferenceEquals(_runMaterial, material) || _runSubMesh != sub || _runPass != pass))
                    FlushShadowRun(device);
                if (_shadowRun == _shadowInstances.Length) Array.Resize(ref _shadowInstances, _shadowInstances.Length * 2);
                _runMesh = c.Mesh;
                _runMaterial = material;
                _runSubMesh = sub;
                _runPass = pass;
                _shadowInstances[_shadowRun++] = c.LocalToWorld;
            }
        }
        // The last run is still pending when the loop ends and would be lost without this.
        FlushShadowRun(device);
    }

    /// <summary>
    /// Does nothing for an empty run, so callers need not check. A single matrix takes the plain
    /// draw, and clearing the references stops the context from keeping a mesh or material alive.
    /// </summary>
    private void FlushShadowRun(IGraphicsDevice device)
    {
        if (_shadowRun == 1) device.DrawMesh(_runMesh!, _runSubMesh, _runMaterial!, _runPass, _shadowInstances[0], null);
        else if (_shadowRun > 1) device.DrawMeshInstanced(_runMesh!, _runSubMesh, _runMaterial!, _runPass, _shadowInstances.AsSpan(0, _shadowRun), null);
        _shadowRun = 0;
        _runMesh = null;
        _runMaterial = null;
    }

    private void DrawRenderer(IGraphicsDevice device, in RenderCommand c)
    {
        var r = c.Renderer!;
        if (EngineObject.IsAbsent(r) || EngineObject.IsAbsent(c.Material))
        {
            SayOnce("Command buffer renderer draw skipped: its renderer or material was destroyed");
            return;
        }
        var mesh = r.DrawMesh;
        if (mesh == null || mesh.VertexCount == 0 || c.SubMeshIndex < 0 || c.SubMeshIndex >= mesh.SubMeshCount) return;
        var material = c.Material!;
        var matrix = r.Transform.LocalToWorldMatrix;
        // A pass index past the material's last pass draws nothing; a negative one falls through
        // to draw every pass.
        if (c.PassIndex >= 0)
        {
            if (c.PassIndex < material.PassCount) device.DrawMesh(mesh, c.SubMeshIndex, material, c.PassIndex, matrix, r.PropertyBlock);
            return;
        }
        for (int p = 0; p < material.PassCount; p++) device.DrawMesh(mesh, c.SubMeshIndex, material, p, matrix, r.PropertyBlock);
    }

    private void SetShadowSamplingMode(in RenderCommand c)
    {
        var rt = ResolveTarget(c.Target, "setting a shadow sampling mode", out _);
        if (rt == null) return;
        rt.ShadowSamplingMode = c.SamplingMode;
        // A separate depth texture carries its own mode, so it is kept in step with its target.
        if (rt.DepthTexture != null) rt.DepthTexture.ShadowSamplingMode = c.SamplingMode;
    }
}
