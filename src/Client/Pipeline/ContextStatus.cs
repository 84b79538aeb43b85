using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The per-camera record of one frame: built fresh for each camera and passed by reference to the renderer
/// and every pass, so what one pass writes the later passes of the same camera see.
/// </summary>
public struct ContextStatus
{
    /// <summary>Position of the camera in the frame's sorted list; names its render targets.</summary>
    public int cameraIndex;

    /// <summary>No step reads or writes it.</summary>
    public bool needReBuildLut;

    /// <summary>The first camera of the list, or one that clears to the sky or a solid colour.</summary>
    public bool isBaseCamera;

    public bool isPreviewCamera;

    /// <summary>The culling mask holds a layer other than "UI" and "UIBlur".</summary>
    public bool rendering3DScene;

    /// <summary>Set only by the creation hook: switched-off passes keep their textures.</summary>
    public bool disableDontClearRT;

    /// <summary>The culling mask holds "UI" or "UIBlur".</summary>
    public bool renderingUI;

    /// <summary>Set only by the creation hook: the special-camera list runs.</summary>
    public bool renderingSpecialCamera;

    /// <summary>A game camera with a target texture and no hide flags.</summary>
    public bool renderToRt;

    public bool renderToRTNoPostEffect;
    public float renderScale;
    public Rect pixelRect;
    public int mainLightIndex;
    public int additionalLightsCount;
    public bool uberPassEnable;

    /// <summary>The final combine may write straight into the camera's own target.</summary>
    public bool useBuildinCameraTarget;

    public ShadowData shadowData;
    public Matrix4x4 viewMatrix;
    public Matrix4x4 projectionMatrix;
    public CullingResults cullingResults;
    public RuntimeZynPipelineEffectProfile? effectSetting;
    public ScriptableCullingParameters cullingParameters;

    /// <summary>Size, colour format and samples of the camera's colour target.</summary>
    public RenderTextureDescriptor targetDescriptor;

    /// <summary>No step reads or writes it.</summary>
    public int[]? originalIndices;

    public RenderTargetIdentifier bloomRTId;
    public RenderTargetIdentifier sunShaftRtId;
    public RenderTargetHandle internalLut;
    public bool needCombineLowResTransparent;
}
