namespace Engine.Rendering;

/// <summary>
/// The shader values the engine itself provides, under names of our own. Every stage of every shader has them
/// declared (see docs/rendering.md); the object matrices are set per draw, the rest are globals that the
/// renderer sets per frame and per camera, and that a render pipeline may set itself.
/// </summary>
public static class BuiltinShaderValues
{
    public const string ObjectToWorld = "engine_ObjectToWorld";
    public const string WorldToObject = "engine_WorldToObject";
    public const string MatrixV = "engine_MatrixV";
    public const string MatrixInvV = "engine_MatrixInvV";
    public const string MatrixP = "engine_MatrixP";
    public const string MatrixVP = "engine_MatrixVP";
    public const string CameraPosition = "engine_CameraPosition";
    public const string ScreenParams = "engine_ScreenParams";
    public const string Time = "engine_Time";
    public const string MainLightDirection = "engine_MainLightDirection";
    public const string MainLightColor = "engine_MainLightColor";
    public const string AmbientColor = "engine_AmbientColor";

    public static readonly int MatrixVId = ShaderPropertyIds.Get(MatrixV);
    public static readonly int MatrixInvVId = ShaderPropertyIds.Get(MatrixInvV);
    public static readonly int MatrixPId = ShaderPropertyIds.Get(MatrixP);
    public static readonly int MatrixVPId = ShaderPropertyIds.Get(MatrixVP);
    public static readonly int CameraPositionId = ShaderPropertyIds.Get(CameraPosition);
    public static readonly int ScreenParamsId = ShaderPropertyIds.Get(ScreenParams);
    public static readonly int TimeId = ShaderPropertyIds.Get(Time);
    public static readonly int MainLightDirectionId = ShaderPropertyIds.Get(MainLightDirection);
    public static readonly int MainLightColorId = ShaderPropertyIds.Get(MainLightColor);
    public static readonly int AmbientColorId = ShaderPropertyIds.Get(AmbientColor);

    internal const string Declarations =
        "uniform mat4 engine_ObjectToWorld;\n" +
        "uniform mat4 engine_WorldToObject;\n" +
        "uniform mat4 engine_MatrixV;\n" +
        "uniform mat4 engine_MatrixInvV;\n" +
        "uniform mat4 engine_MatrixP;\n" +
        "uniform mat4 engine_MatrixVP;\n" +
        "uniform vec4 engine_CameraPosition;\n" +
        "uniform vec4 engine_ScreenParams;\n" +
        "uniform vec4 engine_Time;\n" +
        "uniform vec4 engine_MainLightDirection;\n" +
        "uniform vec4 engine_MainLightColor;\n" +
        "uniform vec4 engine_AmbientColor;\n";
}
