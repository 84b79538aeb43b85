/*
 * Renders a depth atlas with one square slice per drawn caster and hands out the matrices and
 * rectangles needed to sample it. Registration fills a static list shared by all instances; its
 * order decides both the packing and the index in the published arrays. Each frame CheckPassActive
 * decides whether the pass runs, Excute refreshes the layout through UpdateSliceData when it is
 * due, then draws and counts the enabled slices, and FrameCleanup releases the atlas. The
 * published arrays are filled when read, so read them after Excute has set the count.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Shadow maps of their own for a few registered objects: each caster gets a square slice of one depth atlas,
/// drawn from the main light's direction with an orthographic frustum fitted around it. The layout is worked out
/// every few frames (the slice update); the pass draws every frame from the last layout and publishes the slices'
/// matrices and rectangles for the screen-space shadow pass.
/// </summary>
public partial class DrawPerObjectShadowPass : ScriptablePass
{
    private static readonly List<PerObjectShadowCaster> casters = new();
    /// <summary>
    /// Width comes from p_shadowReslution, height from the largest slice size: at 2048 × 512 a
    /// column holds one slice of 512 or two of 256, and four full columns fit.
    /// </summary>
    private static (int width, int height) atlasSize;
    private static int validShadowCount;
    private static Mesh? frustumCube;
    private static Matrix4x4[]? worldToAtlasUVMatrices;
    private static Matrix4x4[]? frustumLocalToWorldMatrices;
    private static Vector4[]? sliceUVOffsetExtends;

    private RenderTargetHandle perObjectShadowAtlas;
    private readonly Plane[] cameraFrustumPlanes;
    public int updateInterval;
    private int frameCounter;
    /// <summary>
    /// Layout updates left before the next full one; Excute sets it to 2 and lowers it in the same
    /// step, so full and partial updates alternate.
    /// </summary>
    private int fullUpdateCountdown;
    private Vector3[]? frustumCorners;

    public DrawPerObjectShadowPass()
    {
        cameraFrustumPlanes = new Plane[6];
        updateInterval = 3;
        perObjectShadowAtlas = new RenderTargetHandle(KeywordStrings._PerObjectShadowMap);
        InitAtlas();
    }

    private void InitAtlas()
    {
        // The sizes are read once per constructed pass, so a change in the asset shows only when a
        // new pass is built.
        var asset = ZynRenderPipeline.asset;
        atlasSize = asset != null ? ((int)asset.p_shadowReslution, (int)asset.p_sliceMaxResolution) : (2048, 512);
        frameCounter = 0;
        fullUpdateCountdown = 0;
        validShadowCount = 0;
    }

    // ---- registration ----

    public static void RegisterGameObject(SceneObject gameObject)
    {
        if (!CanRegister(gameObject)) return;
        var caster = new PerObjectShadowCaster();
        caster.Init(gameObject);
        casters.Add(caster);
    }

    public static void RegisterGameObject(SceneObject gameObject, float customBoundsSize)
    {
        if (!CanRegister(gameObject)) return;
        var caster = new PerObjectShadowCaster();
        caster.Init(gameObject, customBoundsSize);
        casters.Add(caster);
    }

    public static void RegisterGameObjectsByTag(string tag)
    {
        foreach (var obj in SceneObject.FindWithTag(tag)) RegisterGameObject(obj);
    }

    public static void RemoveGameObject(SceneObject gameObject)
    {
        // Matched by reference, and an unknown object is ignored. The other casters keep their
        // offsets in the atlas, so the freed space is reused only after the next full update packs
        // again.
        int i = casters.FindIndex(c => ReferenceEquals(c.sceneObject, gameObject));
        if (i < 0) return;
        casters[i].Release();
        casters.RemoveAt(i);
    }

    public static void RemoveGameObjectsByTag(string tag)
    {
        foreach (var obj in SceneObject.FindWithTag(tag)) RemoveGameObject(obj);
    }

    public void Clear()
    {
        // The registry is static, so this empties it for every instance; Release comes first,
        // while the casters can still be reached.
        foreach (var c in casters) c.Release();
        casters.Clear();
    }

    private static bool CanRegister(SceneObject gameObject)
    {
        int max = ZynRenderPipeline.asset?.p_maxShadowObjects ?? 10;
        if (casters.Count >= max) return false;
        return !casters.Exists(c => ReferenceEquals(c.sceneObject, gameObject));
    }

    /// <summary>The registry, in registration order (tests and tools).</summary>
    internal static IReadOnlyList<PerObjectShadowCaster> Casters => casters;

    internal static void ResetForTests()
    {
        casters.Clear();
        worldToAtlasUVMatrices = null;
        sliceUVOffsetExtends = null;
        frustumLocalToWorldMatrices = null;
        validShadowCount = 0;
    }

    // ---- published data ----

    public static int ValidShadowCount => validShadowCount;

    public static Vector4 TexelSize => new(1f / atlasSize.width, 1f / atlasSize.height, atlasSize.width, atlasSize.height);

    /// <summary>
    /// Built on first use and again if the engine object was destroyed, since the static reference
    /// outlives it.
    /// </summary>
    public static Mesh FrustumCube => frustumCube != null && EngineObject.IsAlive(frustumCube) ? frustumCube : frustumCube = BuildFrustumCube();

    public static Matrix4x4[] WorldToAtlasUVMatrixArray
    {
        get
        {
            // Allocated once and refilled on every read; entries past ValidShadowCount keep
            // whatever an earlier frame wrote.
            worldToAtlasUVMatrices ??= new Matrix4x4[ZynRenderPipeline.asset?.p_maxShadowObjects ?? 10];
            Fill(worldToAtlasUVMatrices, c => c.sliceData.worldToAtlasUVMatrix);
            return worldToAtlasUVMatrices;
        }
    }

    public static Matrix4x4[] FrustumLocalToWorldMatrixArray
    {
        get
        {
            // Unlike the other two arrays, this one has exactly one entry per drawn slice, so a
            // changed count replaces it and a caller holding the old array would see stale data.
            if (frustumLocalToWorldMatrices == null || frustumLocalToWorldMatrices.Length != validShadowCount)
                frustumLocalToWorldMatrices = new Matrix4x4[validShadowCount];
            Fill(frustumLocalToWorldMatrices, c => c.sliceData.frustumLocalToWorldMatrix);
            return frustumLocalToWorldMatrices;
        }
    }

    public static Vector4[] SliceUVOffsetExtendArray
    {
        get
        {
            sliceUVOffsetExtends ??= new Vector4[ZynRenderPipeline.asset?.p_maxShadowObjects ?? 10];
            Fill(sliceUVOffsetExtends, c => c.sliceData.sliceUVOffsetExtend);
            return sliceUVOffsetExtends;
        }
    }

    /// <summary>Entry k of every published array belongs to the k-th drawn caster; nothing is written past an array's end.</summary>
    private static void Fill<T>(T[] array, Func<PerObjectShadowCaster, T> value)
    {
        // The filter matches the draw loop of Excute, which keeps index and count in step: with A
        // drawn, B disabled and C drawn, A gets 0 and C gets 1.
        int k = 0;
        foreach (var c in casters)
        {
            if (k >= array.Length) break;
            if (!c.IsActive() || c.sliceData.disabled) continue;
            array[k++] = value(c);
        }
    }

    /// <summary>The unit frustum box: x and y from −0.5 to 0.5, z from 0 (towards the light) to 1; four vertices per face.</summary>
    private static Mesh BuildFrustumCube()
    {
        // The same box as frustumCorners in FrustumCull, placed by the same
        // frustumLocalToWorldMatrix; change one only with the other, or culling and drawing would
        // cover different volumes.
        var v = new Vector3[]
        {
            new(-0.5f, 0.5f, 1), new(-0.5f, 0.5f, 0), new(-0.5f, -0.5f, 0), new(-0.5f, -0.5f, 1),
            new(0.5f, 0.5f, 1), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, -0.5f, 1),
            new(-0.5f, 0.5f, 1), new(0.5f, 0.5f, 1), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0),
            new(-0.5f, -0.5f, 1), new(0.5f, -0.5f, 1), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0),
            new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0),
            new(-0.5f, 0.5f, 1), new(0.5f, 0.5f, 1), new(0.5f, -0.5f, 1), new(-0.5f, -0.5f, 1),
        };
        // Opposite faces are indexed in reverse order (0, 1, 2 against 4, 6, 5) so that all six
        // wind the same way seen from outside; a flipped one would be treated as a back face.
        int[] t =
        [
            0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6, 8, 9, 10, 8, 10, 11,
            12, 14, 13, 12, 15, 14, 16, 17, 18, 16, 18, 19, 20, 22, 21, 20, 23, 22,
        ];
        var mesh = new Mesh { Name = "Frustum Cube" };
        mesh.SetVertices(v);
        mesh.SetTriangles(t, 0);
        mesh.RecalculateBounds();
        mesh.UploadMeshData(true);
        return mesh;
    }

    // ---- the pass ----

    public override void CheckPassActive(ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset;
        // Counts registered casters, not visible ones: with all of them culled, Excute still runs
        // and ends with a count of 0.
        passActive = asset != null && asset.p_perObjectShadowEnable && asset.p_maxShadowObjects > 0 && casters.Count > 0;
        // Nothing is drawn this frame, so the screen-space pass must not project last frame's slices from an atlas that is gone.
        if (!passActive) validShadowCount = 0;
    }

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        validShadowCount = 0;
        var desc = status.targetDescriptor;
        desc.DepthBufferBits = 16;
        desc.ColorFormat = CoreUtils.shadowFormat;
        desc.MsaaSamples = 1;
        desc.Width = atlasSize.width;
        desc.Height = atlasSize.height;
        perObjectShadowAtlas.GetTemporaryRT(cmd!, desc, FilterMode.Bilinear);
        cmd!.SetShadowSamplingMode(perObjectShadowAtlas.Identifier(), ShadowSamplingMode.CompareDepths);
        SetRenderTarget(perObjectShadowAtlas.Identifier(), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, true, true);
        cmd.SetGlobalTexture(perObjectShadowAtlas.id, perObjectShadowAtlas.Identifier());

        var lights = status.cullingResults.VisibleLights;
        int main = status.mainLightIndex;
        var angles = main >= 0 && main < lights.Length && lights[main].Light != null
            ? lights[main].Light.Transform.EulerAngles
            : new Vector3(32f, -35f, 0f);

        var camera = renderer!.camera!;
        frameCounter++;
        // Between updates the slices keep their matrices, so drawing and sampling still agree
        // while a moving caster's frustum lags behind; with an interval of 3, frames 3, 6 and 9
        // update.
        if (frameCounter >= updateInterval)
        {
            if (fullUpdateCountdown <= 0)
            {
                UpdateSliceData(camera, angles, true);
                // Lowered to 1 below, so the next update is partial and the one after it full
                // again: frames 3 and 9 full, frame 6 partial.
                fullUpdateCountdown = 2;
            }
            else UpdateSliceData(camera, angles, false);
            frameCounter = 0;
            fullUpdateCountdown--;
        }

        foreach (var caster in casters)
        {
            if (!caster.IsActive() || caster.sliceData.disabled) continue;
            validShadowCount++;
            ref var slice = ref caster.sliceData;
            // Confines drawing to this caster's rectangle; the projection alone would spread it
            // over the whole atlas.
            cmd.SetViewport(new Rect(slice.sliceOffset.x, slice.sliceOffset.y, slice.sliceResolution.x, slice.sliceResolution.y));
            CoreUtils.SetViewProjectionMatrices(cmd, slice.shadowViewMatrix, slice.shadowProjMatrix);
            renderer.CommitCommandBuffer(cmd, true);
            var rs = caster.renderers!;
            for (int i = 0; i < rs.Length; i++)
            {
                // A renderer whose material has no per-object shadow pass is left out: drawing all its passes
                // would put its colour passes' depth into the atlas.
                int pass = caster.passIndices[i];
                var material = rs[i].SharedMaterial;
                if (pass < 0 || EngineObject.IsAbsent(rs[i]) || material == null || EngineObject.IsAbsent(material)) continue;
                cmd.DrawRenderer(rs[i], material, 0, pass);
            }
        }
        // Later passes would otherwise draw with the last slice's light view.
        CoreUtils.SetViewProjectionMatrices(cmd, camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        cmd.EnableShaderKeyword(KeywordStrings._PerObjectShadowOn);
        renderer.CommitCommandBuffer(cmd, true);
    }

    public override void FrameCleanup()
    {
        // Undoes the keyword Excute switched on, so shaders stop sampling an atlas that is
        // released next.
        cmd!.DisableShaderKeyword(KeywordStrings._PerObjectShadowOn);
        perObjectShadowAtlas.ReleaseTemporaryRT(cmd);
    }
}
