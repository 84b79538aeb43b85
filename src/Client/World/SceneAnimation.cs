/*
 * Awake and Update both call Feed, which passes the textures through one reused property block, so
 * a changed field shows on the next update and the first values are set before any update.
 */
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>Feeds its two textures to its renderer's shader every frame.</summary>
public class SceneAnimation : Behaviour
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int MaskId = Shader.PropertyToID("_Mask");

    public Texture? mainTex;
    public Texture? maskTex;

    private Renderer? _renderer;
    private MaterialPropertyBlock? _block;

    protected override void Awake() => Feed();

    protected override void Update() => Feed();

    private void Feed()
    {
        // The block doubles as the first-run mark, so the renderer is looked up once.
        if (_block == null)
        {
            _renderer = GetComponent<Renderer>();
            _block = new MaterialPropertyBlock();
        }
        _block.SetTexture(MainTexId, mainTex);
        _block.SetTexture(MaskId, maskTex);
        _renderer?.SetPropertyBlock(_block);
    }
}
