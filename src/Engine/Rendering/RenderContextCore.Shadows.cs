using System.Numerics;

namespace Engine.Rendering;

internal sealed partial class RenderContextCore
{
    private static readonly ShaderTagId s_shadowCasterTag = new("ShadowCaster");
    private readonly Plane[] _shadowPlanes = new Plane[6];

    /// <summary>Draws the casters of one light whose bounds touch the split's frustum, with their "ShadowCaster" passes.</summary>
    internal void DrawShadows(in ShadowDrawingSettings settings)
    {
        var data = settings.CullingResults.Data;
        if (settings.LightIndex < 0 || settings.LightIndex >= data.LightCount) return;
        ref var light = ref data.Lights[settings.LightIndex];
        var culling = settings.SplitData.CullingMatrix;
        bool cull = culling != default;
        if (cull) GeometryUtility.CalculateFrustumPlanes(culling, _shadowPlanes);
        var device = Graphics.Device;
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
                device.DrawMesh(c.Mesh, Math.Min(m, c.Mesh.SubMeshCount - 1), material, pass, c.LocalToWorld, c.Renderer.PropertyBlock);
            }
        }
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
        if (rt.DepthTexture != null) rt.DepthTexture.ShadowSamplingMode = c.SamplingMode;
    }
}
