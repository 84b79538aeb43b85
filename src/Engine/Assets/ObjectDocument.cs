/*
 * Turns JSON into node trees, and node trees into live scene objects. ParseTemplate and ParseScene
 * deserialize through Parse and then run CheckNode over the tree, so a null list entry is refused
 * before anything is built. Instantiate has Build recurse through a node inside a creation batch,
 * which holds back awake and enable. ObjectTemplate and SceneDocument hold nodes and call
 * Instantiate on them. Faults in the content are thrown as AssetDocumentException with the
 * document's name and a path that grows with each level of nesting.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// The JSON form of scene objects, shared by object templates (one root object) and scenes (a list of root
/// objects). Read into these fixed types only; keys that are not part of the schema are errors.
/// </summary>
public static class ObjectDocument
{
    /// <summary>
    /// A part left null keeps the value the new object already has. Array lengths are checked in
    /// Build, not when the JSON is parsed.
    /// </summary>
    public sealed class TransformNode
    {
        [JsonPropertyName("position")] public float[]? Position { get; set; }
        /// <summary>Euler angles in degrees (z, then x, then y), or a quaternion x, y, z, w.</summary>
        [JsonPropertyName("rotation")] public float[]? Rotation { get; set; }
        [JsonPropertyName("scale")] public float[]? Scale { get; set; }
    }

    public sealed class ComponentNode
    {
        [JsonPropertyName("type")] public string Type { get; set; } = "";
        /// <summary>
        /// Values stay raw JSON because their target types are known only once Build has found the
        /// component type; ComponentTypes.SetField then applies them.
        /// </summary>
        [JsonPropertyName("fields")] public Dictionary<string, JsonElement>? Fields { get; set; }
    }

    public sealed class ObjectNode
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "Object";
        [JsonPropertyName("layer")] public int Layer { get; set; }
        [JsonPropertyName("tag")] public string Tag { get; set; } = "Untagged";
        [JsonPropertyName("active")] public bool Active { get; set; } = true;
        [JsonPropertyName("transform")] public TransformNode? Transform { get; set; }
        [JsonPropertyName("components")] public List<ComponentNode>? Components { get; set; }
        [JsonPropertyName("children")] public List<ObjectNode>? Children { get; set; }
    }

    public sealed class SceneNode
    {
        [JsonPropertyName("objects")] public List<ObjectNode> Objects { get; set; } = new();
    }

    /// <summary>
    /// Reading and writing share these options. An unknown key raises a JsonException, which Parse
    /// rethrows with the document's name; null properties are left out on writing, while defaults
    /// such as layer 0 are still written.
    /// </summary>
    internal static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static ObjectNode ParseTemplate(ReadOnlySpan<byte> json, string doc)
    {
        var node = Parse<ObjectNode>(json, doc);
        CheckNode(node, doc, "");
        return node;
    }

    public static SceneNode ParseScene(ReadOnlySpan<byte> json, string doc)
    {
        var scene = Parse<SceneNode>(json, doc);
        // The initializer covers only a missing key; an explicit "objects": null overwrites it and
        // ends here.
        if (scene.Objects == null) throw new AssetDocumentException(doc, "objects", "expected an array of objects, not null");
        for (int i = 0; i < scene.Objects.Count; i++) CheckNode(scene.Objects[i], doc, $"objects[{i}]");
        return scene;
    }

    // JSON null fits any object or list of the schema; found here, it is an error naming its place rather than a null
    // reference in the middle of an instantiation.
    private static void CheckNode(ObjectNode? node, string doc, string where)
    {
        if (node == null) throw new AssetDocumentException(doc, where, "expected an object, not null");
        if (node.Components != null)
            for (int i = 0; i < node.Components.Count; i++)
            {
                string at = Join(where, $"components[{i}]");
                var c = node.Components[i] ?? throw new AssetDocumentException(doc, at, "expected a component, not null");
                if (c.Type == null) throw new AssetDocumentException(doc, Join(at, "type"), "a component needs a type");
            }
        if (node.Children != null)
            for (int i = 0; i < node.Children.Count; i++) CheckNode(node.Children[i], doc, Join(where, $"children[{i}]"));
    }

    public static T Parse<T>(ReadOnlySpan<byte> json, string doc) where T : class
    {
        try
        {
            // Deserialize returns null only for the JSON literal null; zero bytes of input raise a
            // JsonException instead.
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new AssetDocumentException(doc, "", "the document is empty");
        }
        catch (JsonException ex)
        {
            throw new AssetDocumentException(doc, ex.Path ?? "", ex.Message, ex);
        }
    }

    public static byte[] Serialize<T>(T node) => JsonSerializer.SerializeToUtf8Bytes(node, Options);

    /// <summary>
    /// Creates the object described by <paramref name="node"/> and its children under <paramref name="parent"/> (or at the
    /// root of <paramref name="scene"/>, or of the active scene). Awake and enable run once the whole hierarchy exists.
    /// A fault anywhere destroys what was made and throws <see cref="AssetDocumentException"/> naming the place.
    /// </summary>
    public static SceneObject Instantiate(ObjectNode node, Transform? parent, Scene? scene, IAssetResolver? resolver, string doc, string where = "")
    {
        SceneObject? root = null;
        var batch = SceneObject.CreationBatch();
        try
        {
            // The callback sets root as soon as the object exists, before Build can fail on its
            // content. Without it a fault would leave root null and the half-built object would
            // stay behind.
            root = Build(node, parent, scene, resolver, doc, where, r => root = r);
            batch.Dispose();
            return root;
        }
        catch
        {
            // Destroyed while the batch is still open, so the objects are gone before the
            // held-back awake and enable calls are released.
            if (root != null) EngineObject.DestroyImmediate(root);
            batch.Dispose();
            throw;
        }
    }

    private static SceneObject Build(ObjectNode node, Transform? parent, Scene? scene, IAssetResolver? resolver, string doc, string where, Action<SceneObject>? created)
    {
        // The scene matters only for an object without a parent; a child is placed by SetParent
        // below.
        var obj = scene != null && parent == null ? new SceneObject(node.Name, scene) : new SceneObject(node.Name);
        created?.Invoke(obj);
        // Parented before the node's values are checked, so a child that fails further on already
        // hangs under the root that Instantiate destroys. With worldPositionStays false, the
        // parent's placement does not alter the local values.
        if (parent != null) obj.Transform.SetParent(parent, worldPositionStays: false);
        if (node.Layer < 0 || node.Layer > 31) throw new AssetDocumentException(doc, Join(where, "layer"), $"layer {node.Layer} is outside 0 to 31");
        obj.Layer = node.Layer;
        obj.Tag = node.Tag;
        if (!node.Active) obj.SetActive(false);

        if (node.Transform is { } t)
        {
            if (t.Position != null) obj.Transform.LocalPosition = Vec3(t.Position, doc, Join(where, "transform.position"));
            if (t.Rotation != null)
            {
                // The length picks the form: 3 values are Euler angles, 4 a quaternion, normalized
                // so that [0, 0, 0, 2] becomes [0, 0, 0, 1]. Vec3 gets no place here because its
                // length check cannot fail.
                if (t.Rotation.Length == 3) obj.Transform.LocalEulerAngles = Vec3(t.Rotation, doc, "");
                else if (t.Rotation.Length == 4) obj.Transform.LocalRotation = System.Numerics.Quaternion.Normalize(new(t.Rotation[0], t.Rotation[1], t.Rotation[2], t.Rotation[3]));
                else throw new AssetDocumentException(doc, Join(where, "transform.rotation"), "expected 3 Euler angles or 4 quaternion values");
            }
            if (t.Scale != null) obj.Transform.LocalScale = Vec3(t.Scale, doc, Join(where, "transform.scale"));
        }

        if (node.Components != null)
        {
            for (int i = 0; i < node.Components.Count; i++)
            {
                var c = node.Components[i];
                string at = Join(where, $"components[{i}]");
                var type = ComponentTypes.Find(c.Type)
                    ?? throw new AssetDocumentException(doc, at, $"unknown component type \"{c.Type}\"");
                // An object has its Transform from the start, so an entry of that type sets fields
                // on the existing one rather than adding a second.
                var component = type == typeof(Transform) ? obj.Transform : obj.AddComponent(type);
                if (c.Fields == null) continue;
                foreach (var (field, value) in c.Fields)
                    ComponentTypes.SetField(component, field, value, resolver, doc, $"{at}.fields.{field}");
            }
        }

        // Children come after this object's own components, in list order. They pass no callback,
        // since Instantiate tracks only the root.
        if (node.Children != null)
            for (int i = 0; i < node.Children.Count; i++)
                Build(node.Children[i], obj.Transform, scene, resolver, doc, Join(where, $"children[{i}]"), null);
        return obj;
    }

    /// <summary>
    /// Joins a place in the document: "objects[2]" and "layer" give "objects[2].layer", while an
    /// empty first part gives just "layer", without a leading dot.
    /// </summary>
    private static string Join(string a, string b) => a.Length == 0 ? b : a + "." + b;

    private static System.Numerics.Vector3 Vec3(float[] v, string doc, string where) =>
        v.Length == 3 ? new(v[0], v[1], v[2]) : throw new AssetDocumentException(doc, where, "expected an array of 3 numbers");
}
