using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>Scrolls its mesh's texture in the shader through a property block; one shared rate for all of them.</summary>
public class OvikScrollBG : Behaviour
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int ScrollId = Shader.PropertyToID("_ScrollSpeedAndAccTime");

    internal static float s_fTimeRat = 1f;

    public Texture? MainTex;
    public Vector2 Speed;

    private MaterialPropertyBlock? _block;
    private MeshRenderer? _renderer;
    private float _accTime;

    /// <summary>The rate of every scrolling background: 0 stops them, 1 is normal.</summary>
    public static void SetTimeRate(float timeRate) => s_fTimeRat = timeRate;

    internal float AccumulatedTime => _accTime;

    protected override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>();
        _block = new MaterialPropertyBlock();
        if (MainTex != null) _block.SetTexture(MainTexId, MainTex);
        _block.SetVector(ScrollId, new Vector4(Speed.X, Speed.Y, 0f, 0f));
        _renderer?.SetPropertyBlock(_block);
    }

    protected override void Update()
    {
        _accTime += s_fTimeRat * Time.DeltaTime * 0.1f;
        _block!.SetVector(ScrollId, new Vector4(Speed.X, Speed.Y, _accTime, 0f));
        _renderer?.SetPropertyBlock(_block);
    }
}
