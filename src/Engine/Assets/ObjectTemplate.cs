namespace Engine.Assets;

/// <summary>
/// An object template: a hierarchy of scene objects with components, read from its document, from which any number
/// of instances are made. References to other assets resolve through the bundle the template came from.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    private readonly ObjectDocument.ObjectNode _root;
    private readonly IAssetResolver? _resolver;

    public ObjectTemplate(string name, ObjectDocument.ObjectNode root, IAssetResolver? resolver)
    {
        Name = name;
        _root = root;
        _resolver = resolver;
    }

    public ObjectDocument.ObjectNode Document => _root;

    /// <summary>A new instance under <paramref name="parent"/> (local placement from the template), or at the active scene's root.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"object template \"{Name}\" was unloaded");
        return ObjectDocument.Instantiate(_root, parent, null, _resolver, Name);
    }
}
