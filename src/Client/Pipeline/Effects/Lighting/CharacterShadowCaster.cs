using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Places the character shadow: while enabled it is the one registered caster, its object's position, rotation
/// and scale give the light's view and its size, near and far the orthographic frustum. World code sets its
/// fields; the pass reads them every frame.
/// </summary>
public class CharacterShadowCaster : Behaviour
{
    public CharacterShadowShaderTagMode characterShadowShaderTagMode = CharacterShadowShaderTagMode.Disabled;
    public ShadowResolution CharacterShadowReslution = ShadowResolution._1024;
    public bool isRectangle;
    public bool shadowSoft_PC;
    public bool overrideDefualtSettings;
    public float characterShadowDepthBias = 1f;
    public float characterShadowNormalBias;
    public float characterShadowIntensity = 1f;
    private float _savedDepthBias;
    private float _savedNormalBias;
    public float size = 5f;
    public float near = 0.3f;
    public float far = 10f;
    public bool CloseSceneShadow = true;
    public bool debug_ShowWire = true;
    public float debug_LineLength = 2f;
    private bool _mainShadowClosed;
    private float _lastSize, _lastNear, _lastFar;
    private Matrix4x4 _view = Matrix4x4.Identity;
    private Matrix4x4 _projection = Matrix4x4.Identity;
    private int _viewVersion = -1;
    private bool _hasProjection;

    protected override void OnEnable()
    {
        if (CharacterShadowReslution == ShadowResolution._4096) CharacterShadowReslution = ShadowResolution._2048;
        DrawCharacterShadowPass.CurrentCaster = this;
        var asset = ZynRenderPipeline.asset;
        if (asset != null)
        {
            if (CloseSceneShadow && asset.mainLightShadowEnable)
            {
                asset.mainLightShadowEnable = false;
                _mainShadowClosed = true;
            }
            if (overrideDefualtSettings)
            {
                _savedDepthBias = asset.characterShadowDepthBias;
                _savedNormalBias = asset.characterShadowNormalBias;
                asset.characterShadowDepthBias = characterShadowDepthBias;
                asset.characterShadowNormalBias = characterShadowNormalBias;
            }
        }
        if (shadowSoft_PC) Shader.EnableKeyword(KeywordStrings._CharacterSoftShadow_PC);
    }

    protected override void OnDisable()
    {
        var asset = ZynRenderPipeline.asset;
        if (asset != null)
        {
            // The flag is cleared with the restore: a later enable that finds shadows already off (the player's
            // choice) must not switch them on when it ends.
            if (_mainShadowClosed) asset.mainLightShadowEnable = true;
            _mainShadowClosed = false;
            if (overrideDefualtSettings)
            {
                asset.characterShadowDepthBias = _savedDepthBias;
                asset.characterShadowNormalBias = _savedNormalBias;
            }
        }
        DrawCharacterShadowPass.CurrentCaster = null;
        Shader.DisableKeyword(KeywordStrings._CharacterSoftShadow_PC);
    }

    /// <summary>
    /// World to light: the inverse of the object's position, rotation and scale, rebuilt when the transform
    /// changed. Views of this engine look along +z, so no row is negated.
    /// </summary>
    public Matrix4x4 GetViewMatrice()
    {
        var t = Transform;
        if (_viewVersion != t.Version)
        {
            _view = CoreUtils.GetViewMatrix(t.Position, t.Rotation, t.LocalScale);
            _viewVersion = t.Version;
        }
        return _view;
    }

    /// <summary>The orthographic projection of the frustum, rebuilt when size, near or far changed.</summary>
    public Matrix4x4 GetProjMatrice()
    {
        if (!_hasProjection || size != _lastSize || near != _lastNear || far != _lastFar)
        {
            _projection = Camera.OrthographicProjection(size, size, near, far);
            _lastSize = size;
            _lastNear = near;
            _lastFar = far;
            _hasProjection = true;
        }
        return _projection;
    }
}

/// <summary>The same caster under the pipeline's own name; scenes may use either.</summary>
public class ZynCharacterShadowCaster : CharacterShadowCaster
{
}
