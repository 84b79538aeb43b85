namespace Engine.Assets;

/// <summary>A scene packed in a bundle: its root objects, built into a fresh scene when the scene is loaded by its path.</summary>
public sealed class SceneDocument : EngineObject
{
    private readonly ObjectDocument.SceneNode _scene;
    private readonly IAssetResolver? _resolver;

    public SceneDocument(string path, ObjectDocument.SceneNode scene, IAssetResolver? resolver)
    {
        Name = path;
        _scene = scene;
        _resolver = resolver;
    }

    public int RootCount => _scene.Objects.Count;

    /// <summary>Creates the scene's objects in <paramref name="scene"/>; awake and enable run once all of them exist.</summary>
    public void Build(Scene scene)
    {
        var made = new List<SceneObject>();
        var batch = SceneObject.CreationBatch();
        try
        {
            for (int i = 0; i < _scene.Objects.Count; i++)
                made.Add(ObjectDocument.Instantiate(_scene.Objects[i], null, scene, _resolver, Name, $"objects[{i}]"));
        }
        catch
        {
            foreach (var o in made) DestroyImmediate(o);
            throw;
        }
        finally
        {
            batch.Dispose();
        }
    }
}
