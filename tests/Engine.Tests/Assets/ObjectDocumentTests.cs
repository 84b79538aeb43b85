/*
 * Checks how a JSON object document becomes live scene objects, and where a bad one is stopped.
 * Parsing rejects malformed JSON and keys or value types outside the schema; instantiating rejects
 * what depends on registered components, their fields or loaded assets. The Probe component offers
 * one field of each kind the tests set and logs its waking in a static list. That list and the
 * Probe registration are renewed before each test.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public class ObjectDocumentTests : AssetTestBase
{
    /// <summary>Records, when it wakes, whether its object's children already exist.</summary>
    public sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static because the instances are made by the template and not by the test. An entry is
        /// the object's name and its child count at that moment, such as "Root:1".
        /// </summary>
        public static readonly List<string> Woke = new();
        public int Count;
        public float Speed;
        public string Label = "";
        public LightType Kind;
        public Vector3 Offset;
        public Color Tint;
        public Mesh? Shape;
        /// <summary>
        /// Has no setter, so a document that names it must fail just as one naming a missing field
        /// does.
        /// </summary>
        public int ReadOnly => 0;

        protected internal override void Awake() => Woke.Add($"{SceneObject.Name}:{SceneObject.Transform.ChildCount}");
    }

    /// <summary>
    /// xUnit makes a new instance of this class for each test, so this runs before each one. The
    /// list must be emptied or wakings from an earlier test would be counted, and registering the
    /// same name again has to be allowed.
    /// </summary>
    public ObjectDocumentTests()
    {
        Probe.Woke.Clear();
        ComponentTypes.Register<Probe>("Probe");
    }

    /// <summary>
    /// Parses at once but creates no objects, so schema errors surface here and the rest only in
    /// Instantiate. The resolver turns asset paths in fields into loaded assets.
    /// </summary>
    private static ObjectTemplate Template(string json, IAssetResolver? resolver = null) =>
        new("doc.prefab", ObjectDocument.ParseTemplate(Encoding.UTF8.GetBytes(json), "doc.prefab"), resolver);

    [Fact]
    public void A_template_makes_its_hierarchy_with_placement_components_and_fields()
    {
        var meshBundle = Load("m.ab", Raw("Assets/Res/q.mesh", AssetKind.Mesh, MeshFormat.Write(new MeshFormat.MeshData
        {
            Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
            SubMeshes = { new[] { 0, 1, 2 } },
        })));
        var t = Template("""
            { "name": "Root", "layer": 5, "tag": "Player",
              "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
              "components": [
                { "type": "Probe", "fields": { "Count": 3, "Speed": 1.5, "Label": "hi", "Kind": "Point",
                                               "Offset": [1, 0, 0], "Tint": [1, 0.5, 0], "Shape": "Assets/Res/q.mesh" } },
                { "type": "MeshFilter", "fields": { "SharedMesh": "Assets/Res/q.mesh" } } ],
              "children": [ { "name": "Kid", "active": false, "transform": { "position": [0, 1, 0] } } ] }
            """, meshBundle);
        var parent = new SceneObject("Parent");
        // Off the origin on purpose: had the document's position been taken as a world position,
        // the local one would come out as (-9, 2, 3) and not (1, 2, 3).
        parent.Transform.Position = new Vector3(10, 0, 0);

        var root = t.Instantiate(parent.Transform);

        Assert.Same(parent.Transform, root.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.Equal((5, "Player"), (root.Layer, root.Tag));
        var probe = root.GetComponent<Probe>()!;
        Assert.Equal((3, 1.5f, "hi", LightType.Point), (probe.Count, probe.Speed, probe.Label, probe.Kind));
        Assert.Equal(new Vector3(1, 0, 0), probe.Offset);
        // The document gives three numbers for the colour; the missing alpha becomes 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), probe.Tint);
        // The same instance, not an equal one: both fields and a direct load share the mesh that
        // the bundle holds.
        Assert.Same(meshBundle.LoadAsset<Mesh>("Assets/Res/q.mesh"), probe.Shape);
        Assert.Same(probe.Shape, root.GetComponent<MeshFilter>()!.SharedMesh);
        var kid = root.Transform.GetChild(0).SceneObject;
        Assert.Equal("Kid", kid.Name);
        Assert.False(kid.ActiveSelf);
        // Awake ran once the whole hierarchy existed: the root already had its child.
        Assert.Equal(["Root:1"], Probe.Woke);
    }

    [Fact]
    public void Each_instance_is_a_new_copy()
    {
        var t = Template("""{ "name": "A", "children": [ { "name": "B" } ] }""");
        var one = t.Instantiate();
        var two = t.Instantiate();
        Assert.NotSame(one, two);
        Assert.Equal(1, two.Transform.ChildCount);
    }

    /// <summary>
    /// Each row is a document and a part of the message expected. The place is written as a path
    /// from the root object, such as children[0].components[0].fields.Missing, so an author can
    /// find the faulty value in a nested hierarchy.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{ "name": "A", "components": [ { "type": "Nope" } ] }""", "doc.prefab: components[0]: unknown component type \"Nope\"" },
        { """{ "name": "A", "children": [ { "components": [ { "type": "Probe", "fields": { "Missing": 1 } } ] } ] }""", "doc.prefab: children[0].components[0].fields.Missing: component Probe has no settable field \"Missing\"" },
        { """{ "components": [ { "type": "Probe", "fields": { "ReadOnly": 1 } } ] }""", "has no settable field \"ReadOnly\"" },
        { """{ "components": [ { "type": "Probe", "fields": { "Count": "three" } } ] }""", "components[0].fields.Count: value \"three\" does not fit Int32" },
        { """{ "components": [ { "type": "Probe", "fields": { "Kind": "Laser" } } ] }""", "\"Laser\" is not a value of LightType" },
        { """{ "components": [ { "type": "Probe", "fields": { "Offset": [1, 2] } } ] }""", "fields.Offset: expected an array of 3 numbers" },
        { """{ "components": [ { "type": "Probe", "fields": { "Shape": "Assets/Res/none.mesh" } } ] }""", "reference \"Assets/Res/none.mesh\" names no loaded Mesh" },
        { """{ "layer": 40 }""", "layer: layer 40 is outside 0 to 31" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_names_the_document_and_the_place_and_leaves_nothing_behind(string json, string expected)
    {
        var t = Template(json, Load("empty.ab"));
        // Counted after the template and bundle exist, so the difference is due to Instantiate
        // alone. The faulty objects are partly built when the error is found, and an equal count
        // afterwards shows that they were removed.
        int before = SceneObject.AllObjects(true).Count();
        var ex = Assert.Throws<AssetDocumentException>(() => t.Instantiate());
        Assert.Contains(expected, ex.Message);
        Assert.Equal(before, SceneObject.AllObjects(true).Count());
    }

    /// <summary>
    /// The rows cover an unknown key, a value of the wrong type and JSON that breaks off. None of
    /// them reaches Instantiate.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "colour": 1 }""", "colour")]
    [InlineData("""{ "name": 5 }""", "$.name")]
    [InlineData("""{ "name": "A" """, "doc.prefab")]
    public void A_document_outside_the_schema_is_refused_when_read(string json, string expected)
    {
        var ex = Assert.Throws<AssetDocumentException>(() => ObjectDocument.ParseTemplate(Encoding.UTF8.GetBytes(json), "doc.prefab"));
        Assert.Contains(expected, ex.Message);
        Assert.StartsWith("doc.prefab", ex.Message);
    }

    [Fact]
    public void Scripts_add_components_only_by_registered_name()
    {
        var obj = new SceneObject("o");
        Assert.IsType<Probe>(ComponentTypes.Add(obj, "Probe"));
        Assert.IsType<MeshRenderer>(ComponentTypes.Add(obj, "MeshRenderer"));
        // A real .NET type name, yet it is not in the registry: the answer is null and a logged
        // error, not an exception, so a script's mistake does not stop the caller.
        Assert.Null(ComponentTypes.Add(obj, "System.IO.File"));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("System.IO.File"));
        // Registration is stricter than adding: a type that is no component throws at once.
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register("Bad", typeof(string)));
    }
}
