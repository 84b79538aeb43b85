namespace Engine.Rendering;

/// <summary>
/// The shader values the engine itself provides, under names of our own. Every stage of every shader has them
/// declared (see docs/rendering.md); the object values are set per draw, the rest are globals that the
/// renderer or the render context sets per frame and per camera, and that a render pipeline may set itself.
/// </summary>
public static class BuiltinShaderValues
{
    public const string ObjectToWorld = "engine_ObjectToWorld";
    public const string WorldToObject = "engine_WorldToObject";
    public const string LightData = "engine_LightData";
    public const string LightIndices0 = "engine_LightIndices0";
    public const string LightIndices1 = "engine_LightIndices1";
    public const string MatrixV = "engine_MatrixV";
    public const string MatrixInvV = "engine_MatrixInvV";
    public const string MatrixP = "engine_MatrixP";
    public const string MatrixInvP = "engine_MatrixInvP";
    public const string MatrixVP = "engine_MatrixVP";
    public const string MatrixInvVP = "engine_MatrixInvVP";
    public const string WorldToCamera = "engine_WorldToCamera";
    public const string CameraToWorld = "engine_CameraToWorld";
    public const string CameraProjection = "engine_CameraProjection";
    public const string CameraInvProjection = "engine_CameraInvProjection";
    public const string OrthoParams = "engine_OrthoParams";
    public const string CameraPosition = "engine_CameraPosition";
    public const string ScreenParams = "engine_ScreenParams";
    public const string Time = "engine_Time";
    public const string DeltaTime = "engine_DeltaTime";
    public const string MainLightDirection = "engine_MainLightDirection";
    public const string MainLightColor = "engine_MainLightColor";
    public const string AmbientColor = "engine_AmbientColor";
    public const string FogColor = "engine_FogColor";
    public const string FogParams = "engine_FogParams";
    public const string ShadowFadeCenterAndType = "engine_ShadowFadeCenterAndType";
    public const string BonePalette = "engine_BonePalette";
    public const string BonePaletteLayout = "engine_BonePaletteLayout";

    public static readonly int MatrixVId = ShaderPropertyIds.Get(MatrixV);
    public static readonly int MatrixInvVId = ShaderPropertyIds.Get(MatrixInvV);
    public static readonly int MatrixPId = ShaderPropertyIds.Get(MatrixP);
    public static readonly int MatrixInvPId = ShaderPropertyIds.Get(MatrixInvP);
    public static readonly int MatrixVPId = ShaderPropertyIds.Get(MatrixVP);
    public static readonly int MatrixInvVPId = ShaderPropertyIds.Get(MatrixInvVP);
    public static readonly int WorldToCameraId = ShaderPropertyIds.Get(WorldToCamera);
    public static readonly int CameraToWorldId = ShaderPropertyIds.Get(CameraToWorld);
    public static readonly int CameraProjectionId = ShaderPropertyIds.Get(CameraProjection);
    public static readonly int CameraInvProjectionId = ShaderPropertyIds.Get(CameraInvProjection);
    public static readonly int OrthoParamsId = ShaderPropertyIds.Get(OrthoParams);
    public static readonly int CameraPositionId = ShaderPropertyIds.Get(CameraPosition);
    public static readonly int ScreenParamsId = ShaderPropertyIds.Get(ScreenParams);
    public static readonly int TimeId = ShaderPropertyIds.Get(Time);
    public static readonly int DeltaTimeId = ShaderPropertyIds.Get(DeltaTime);
    public static readonly int MainLightDirectionId = ShaderPropertyIds.Get(MainLightDirection);
    public static readonly int MainLightColorId = ShaderPropertyIds.Get(MainLightColor);
    public static readonly int AmbientColorId = ShaderPropertyIds.Get(AmbientColor);
    public static readonly int FogColorId = ShaderPropertyIds.Get(FogColor);
    public static readonly int FogParamsId = ShaderPropertyIds.Get(FogParams);
    public static readonly int ShadowFadeCenterAndTypeId = ShaderPropertyIds.Get(ShadowFadeCenterAndType);
    internal static readonly int BonePaletteId = ShaderPropertyIds.Get(BonePalette);
    internal static readonly int BonePaletteLayoutId = ShaderPropertyIds.Get(BonePaletteLayout);
    internal static readonly int ObjectToWorldId = ShaderPropertyIds.Get(ObjectToWorld);
    internal static readonly int WorldToObjectId = ShaderPropertyIds.Get(WorldToObject);
    internal static readonly int LightDataId = ShaderPropertyIds.Get(LightData);
    internal static readonly int LightIndices0Id = ShaderPropertyIds.Get(LightIndices0);
    internal static readonly int LightIndices1Id = ShaderPropertyIds.Get(LightIndices1);

    internal const string Declarations =
        "uniform mat4 engine_ObjectToWorld;\n" +
        "uniform mat4 engine_WorldToObject;\n" +
        "uniform vec4 engine_LightData;\n" +
        "uniform vec4 engine_LightIndices0;\n" +
        "uniform vec4 engine_LightIndices1;\n" +
        "uniform mat4 engine_MatrixV;\n" +
        "uniform mat4 engine_MatrixInvV;\n" +
        "uniform mat4 engine_MatrixP;\n" +
        "uniform mat4 engine_MatrixInvP;\n" +
        "uniform mat4 engine_MatrixVP;\n" +
        "uniform mat4 engine_MatrixInvVP;\n" +
        "uniform mat4 engine_WorldToCamera;\n" +
        "uniform mat4 engine_CameraToWorld;\n" +
        "uniform mat4 engine_CameraProjection;\n" +
        "uniform mat4 engine_CameraInvProjection;\n" +
        "uniform vec4 engine_OrthoParams;\n" +
        "uniform vec4 engine_CameraPosition;\n" +
        "uniform vec4 engine_ScreenParams;\n" +
        "uniform vec4 engine_Time;\n" +
        "uniform vec4 engine_DeltaTime;\n" +
        "uniform vec4 engine_MainLightDirection;\n" +
        "uniform vec4 engine_MainLightColor;\n" +
        "uniform vec4 engine_AmbientColor;\n" +
        "uniform vec4 engine_FogColor;\n" +
        "uniform vec4 engine_FogParams;\n" +
        "uniform vec4 engine_ShadowFadeCenterAndType;\n";

    /// <summary>Most bones a skinned mesh may have: the size of the bone matrix array.</summary>
    public const int MaxBones = 64;

    /// <summary>
    /// What every vertex stage sees for skinning: with the keyword ENGINE_SKINNED the bone indices and weights (locations
    /// 10 and 11) and the bone matrices "_BoneMatrices" (mesh space to skinned mesh space, set by the skinned renderer);
    /// ENGINE_SKIN(position, normal) moves a vec4 position and a vec3 normal by them, and does nothing without the keyword.
    /// An instanced variant reads each instance's matrices from the frame's bone palette instead (a buffer of four texels
    /// per matrix): instance i's matrices start at matrix x + i * y of <see cref="BonePaletteLayout"/>.
    /// </summary>
    internal const string SkinningDeclarations =
        "#ifdef ENGINE_SKINNED\n" +
        "layout(location = 10) in vec4 in_BoneIndices;\n" +
        "layout(location = 11) in vec4 in_BoneWeights;\n" +
        "#ifdef INSTANCING_ON\n" +
        "uniform samplerBuffer engine_BonePalette;\n" +
        "uniform vec4 engine_BonePaletteLayout;\n" +
        "mat4 engine_Bone(float index) {\n" +
        "    int at = (int(engine_BonePaletteLayout.x) + gl_InstanceID * int(engine_BonePaletteLayout.y) + int(index)) * 4;\n" +
        "    return mat4(texelFetch(engine_BonePalette, at), texelFetch(engine_BonePalette, at + 1),\n" +
        "        texelFetch(engine_BonePalette, at + 2), texelFetch(engine_BonePalette, at + 3));\n" +
        "}\n" +
        "#else\n" +
        "uniform mat4 _BoneMatrices[64];\n" +
        "mat4 engine_Bone(float index) { return _BoneMatrices[int(index)]; }\n" +
        "#endif\n" +
        "mat4 engine_SkinMatrix() {\n" +
        "    return engine_Bone(in_BoneIndices.x) * in_BoneWeights.x + engine_Bone(in_BoneIndices.y) * in_BoneWeights.y\n" +
        "        + engine_Bone(in_BoneIndices.z) * in_BoneWeights.z + engine_Bone(in_BoneIndices.w) * in_BoneWeights.w;\n" +
        "}\n" +
        "#define ENGINE_SKIN(p, n) { mat4 engine_skin_ = engine_SkinMatrix(); p = engine_skin_ * p; n = (engine_skin_ * vec4(n, 0.0)).xyz; }\n" +
        "#else\n" +
        "#define ENGINE_SKIN(p, n)\n" +
        "#endif\n";

    /// <summary>What an instanced variant's vertex stage adds after the declarations: the object matrix per instance.</summary>
    internal const string InstancingDeclarations =
        "layout(location = 6) in mat4 in_InstanceObjectToWorld;\n" +
        "#define engine_ObjectToWorld in_InstanceObjectToWorld\n" +
        "#define engine_WorldToObject inverse(in_InstanceObjectToWorld)\n";
}
