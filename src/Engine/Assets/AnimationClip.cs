namespace Engine.Assets;

/// <summary>How a clip continues past its end.</summary>
public enum WrapMode
{
    Once = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

/// <summary>One animated value: the property of a component on the object at a path below the animated root.</summary>
public sealed record AnimationClipCurve(string Path, string Component, string Property, AnimationCurve Curve);

/// <summary>Keyframed values over time, as the animator plays them.</summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationClipCurve> _curves = new();

    public AnimationClip(string name) => Name = name;

    public float Length { get; set; }

    public float FrameRate { get; set; } = 30f;

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    public bool IsLooping => WrapMode == WrapMode.Loop;

    public IReadOnlyList<AnimationClipCurve> Curves => _curves;

    public void SetCurve(string path, string component, string property, AnimationCurve curve)
    {
        _curves.RemoveAll(c => c.Path == path && c.Component == component && c.Property == property);
        _curves.Add(new AnimationClipCurve(path, component, property, curve));
    }
}
