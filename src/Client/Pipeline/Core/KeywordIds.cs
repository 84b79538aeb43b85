using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The names of <see cref="KeywordStrings"/> that are looked up every frame, as shader property ids and layer
/// masks, made once when the class is first used (so the masks follow the layer table as it stood then).
/// </summary>
public class KeywordIds
{
    // First of all: the project's layer table must hold the layers named here before the masks are made.
    private static readonly bool s_layersDefined = PipelineLayers.Define();

    /// <summary>Property ids of "__ColorTarget0" to "__ColorTarget19"; camera i uses entries 2i and 2i + 1.</summary>
    public static readonly int[] _ColorTargets = Names("__ColorTarget");

    /// <summary>Property ids of "__BackupTarget0" to "__BackupTarget19"; camera i uses entry 2i.</summary>
    public static readonly int[] _BackupTargets = Names("__BackupTarget");

    /// <summary>Property ids of "__DepthTarget0" to "__DepthTarget19"; camera i uses entry 2i.</summary>
    public static readonly int[] _DepthTargets = Names("__DepthTarget");

    public static readonly int blitTexId = Shader.PropertyToID(KeywordStrings._BlitTex);
    public static int _ShadowBiasId = Shader.PropertyToID(KeywordStrings._ShadowBias);
    public static int _LightDirectionId = Shader.PropertyToID(KeywordStrings._LightDirection);

    /// <summary>The "UI" and "UIBlur" layers: what the scene passes leave out.</summary>
    public static readonly int uiLayer = LayerBit(KeywordStrings.UI) | LayerBit(KeywordStrings.UIBlur);

    /// <summary>The "UI" layer alone, which the UI-only pass draws.</summary>
    public static readonly int uiLayerMask = LayerBit(KeywordStrings.UI);

    public static readonly int uiBlurLayer = LayerBit(KeywordStrings.UIBlur);
    public static readonly int exceptUILayer = ~uiLayer;
    public static readonly int hudLayer = LayerBit(KeywordStrings.HUD);
    public static readonly int particleLayer = LayerBit(KeywordStrings.Particle);
    public static readonly int groundLayer = LayerBit(KeywordStrings.Ground);
    public static readonly int _UISceneLutTexId = Shader.PropertyToID(KeywordStrings._UISceneLut);
    public static readonly int _StencilRef = Shader.PropertyToID("_StencilRef");
    public static readonly int _StencilComp = Shader.PropertyToID("_StencilComp");

    public KeywordIds() { }

    private static int[] Names(string prefix)
    {
        var ids = new int[20];
        for (int i = 0; i < ids.Length; i++) ids[i] = Shader.PropertyToID(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return ids;
    }

    /// <summary>
    /// The mask bit of a named layer. A name missing from the table is layer -1, whose shift count modulo 32
    /// makes it bit 31, not 0 (C# masks the shift count the same way).
    /// </summary>
    public static int LayerBit(string layerName) => 1 << (Layers.NameToLayer(layerName) & 31);
}
