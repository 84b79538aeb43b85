/*
 * Defines the fixed-function state for a draw as plain values: culling, depth test, blending,
 * colour mask and stencil, plus the queue numbers that order draws. RenderState combines the
 * smaller blend and stencil records, and being record structs they all compare by value. Start
 * from the Default and Off fields, because a zeroed RenderState has no culling, a disabled depth
 * test and an empty colour mask.
 */
namespace Engine.Rendering;

public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}

public enum CompareFunction
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}

public enum BlendMode
{
    Zero = 0,
    One = 1,
    DstColor = 2,
    SrcColor = 3,
    OneMinusDstColor = 4,
    SrcAlpha = 5,
    OneMinusSrcColor = 6,
    DstAlpha = 7,
    OneMinusDstAlpha = 8,
    SrcAlphaSaturate = 9,
    OneMinusSrcAlpha = 10,
}

public enum BlendOp
{
    Add = 0,
    Subtract = 1,
    ReverseSubtract = 2,
    Min = 3,
    Max = 4,
}

public enum StencilOp
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    IncrementSaturate = 3,
    DecrementSaturate = 4,
    Invert = 5,
    IncrementWrap = 6,
    DecrementWrap = 7,
}

/// <summary>
/// One bit per channel, so masks combine with a bitwise or: Red | Alpha is 9, and All is 8 + 4 + 2
/// + 1.
/// </summary>
[Flags]
public enum ColorWriteMask
{
    None = 0,
    Alpha = 1,
    Blue = 2,
    Green = 4,
    Red = 8,
    All = 15,
}

public record struct BlendState(bool Enabled, BlendMode SrcColor, BlendMode DstColor, BlendMode SrcAlpha, BlendMode DstAlpha,
    BlendOp ColorOp = BlendOp.Add, BlendOp AlphaOp = BlendOp.Add)
{
    /// <summary>
    /// One and Zero are the factors that leave the source colour unchanged, matching disabled
    /// blending.
    /// </summary>
    public static readonly BlendState Off = new(false, BlendMode.One, BlendMode.Zero, BlendMode.One, BlendMode.Zero);
}

public record struct StencilState(bool Enabled, byte Reference, byte ReadMask, byte WriteMask, CompareFunction Compare,
    StencilOp Pass, StencilOp Fail, StencilOp ZFail)
{
    /// <summary>
    /// Full masks, an always-passing compare and Keep everywhere leave the stencil buffer
    /// untouched.
    /// </summary>
    public static readonly StencilState Off = new(false, 0, 255, 255, CompareFunction.Always, StencilOp.Keep, StencilOp.Keep, StencilOp.Keep);
}

/// <summary>The fixed-function state a shader pass draws with.</summary>
public record struct RenderState(CullMode Cull, CompareFunction ZTest, bool ZWrite, BlendState Blend, ColorWriteMask ColorMask, StencilState Stencil)
{
    public static readonly RenderState Default = new(CullMode.Back, CompareFunction.LessEqual, true, BlendState.Off, ColorWriteMask.All, StencilState.Off);
}

/// <summary>Render queue values; lower queues draw first. Queues above <see cref="GeometryLast"/> count as transparent.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    /// <summary>
    /// The limit itself is still opaque: 2500 gives false and 2501 gives true.
    /// </summary>
    public static bool IsTransparent(int queue) => queue > GeometryLast;
}
