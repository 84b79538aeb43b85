/*
 * Builds scene objects from JSON text and checks what arrives in their particle components. Make
 * takes the text through parsing, a template and instantiation, so a test sees the same result as
 * a loaded prefab. One test reads back a full effect and runs it briefly; the other feeds in
 * faulty fields and checks that the error names the exact place.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Particles;
using Engine.Tests.Assets;

namespace Engine.Tests.Particles;

/// <summary>Particle systems and trails written as object documents, the way effect prefabs come from content.</summary>
public class ParticleDocumentTests : AssetTestBase
{
    /// <summary>
    /// Parsing and instantiation happen in one call, so a fault test catches an error from either
    /// step.
    /// </summary>
    private static SceneObject Make(string json) =>
        new ObjectTemplate("fx.prefab", ObjectDocument.ParseTemplate(Encoding.UTF8.GetBytes(json), "fx.prefab"), Load("empty.ab")).Instantiate();

    [Fact]
    public void A_spark_document_sets_the_modules_in_place_and_emits_its_burst()
    {
        var root = Make("""
            { "name": "spark", "components": [
              { "type": "ParticleSystem", "fields": {
                  "UseAutoRandomSeed": false,
                  "Main": { "PlayOnAwake": false, "Loop": false, "Duration": 0.25, "StartLifetime": [0.3, 0.6], "StartSpeed": 4,
                            "StartColor": [1, 0.9, 0.5], "StartColorMax": [1, 0.5, 0, 1], "GravityModifier": 0.5, "SimulationSpace": "World" },
                  "Emission": { "RateOverTime": 0, "Bursts": [ { "Time": 0, "Count": 30 }, { "Time": 0.1, "Count": 5, "Cycles": 2, "Interval": 0.05 } ] },
                  "Shape": { "ShapeType": "Sphere", "Radius": 0.1 },
                  "ColorOverLifetime": { "Enabled": true, "Color": [ { "time": 0, "color": [1, 1, 1, 1] }, { "time": 1, "color": [1, 0, 0, 0] } ] },
                  "SizeOverLifetime": { "Enabled": true, "Size": [ [0, 1, -1, -1], [1, 0, -1, -1] ] } } },
              { "type": "ParticleSystemRenderer", "fields": { "RenderMode": "Stretch", "LengthScale": 1.5 } } ],
              "children": [ { "name": "tail", "components": [ { "type": "TrailRenderer", "fields": {
                  "Time": 0.4, "StartWidth": 0.2, "EndWidth": 0, "StartColor": [0.5, 0.8, 1, 1], "EndColor": [0, 0, 1, 0] } } ] } ] }
            """);
        var ps = root.GetComponent<ParticleSystem>()!;
        Assert.Equal((false, false, 0.25f), (ps.Main.PlayOnAwake, ps.Main.Loop, ps.Main.Duration));
        // A pair of numbers becomes a range, while the single number on the next line becomes a
        // constant.
        Assert.Equal(new MinMaxFloat(0.3f, 0.6f), ps.Main.StartLifetime);
        Assert.Equal(new MinMaxFloat(4f), ps.Main.StartSpeed);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), ps.Main.StartColorMax);
        Assert.Equal(ParticleSystemSimulationSpace.World, ps.Main.SimulationSpace);
        // Cycles and Interval left out of the document stay 0, and the particle count below shows
        // that a burst with 0 cycles still fires once.
        Assert.Equal([new Burst(0f, 30, 0, 0f), new Burst(0.1f, 5, 2, 0.05f)], ps.Emission.Bursts);
        Assert.Equal((ParticleSystemShapeType.Sphere, 0.1f), (ps.Shape.ShapeType, ps.Shape.Radius));
        // Halfway between white and transparent red, red stays 1 while green, blue and alpha fall
        // to 0.5.
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), ps.ColorOverLifetime.Color.Evaluate(0.5f));
        Assert.Equal(0.25f, ps.SizeOverLifetime.Size.Evaluate(0.75f), 3);
        Assert.Equal(ParticleSystemRenderMode.Stretch, root.GetComponent<ParticleSystemRenderer>()!.RenderMode);
        var trail = root.Transform.GetChild(0).SceneObject.GetComponent<TrailRenderer>()!;
        Assert.Equal((0.4f, 0.2f, 0f), (trail.Time, trail.StartWidth, trail.EndWidth));

        // Untouched defaults stay: the document named only some of each module's fields.
        Assert.Equal(1000, ps.Main.MaxParticles);
        Assert.Equal(new MinMaxFloat(1f), ps.Main.StartSize);

        ps.Simulate(0.2f);
        // The first burst gives 30 and the second gives 5 at 0.1 and 5 more at 0.15, making 40.
        // None has died by 0.2, since the shortest lifetime is 0.3, and the steady rate is 0.
        Assert.Equal(40, ps.ParticleCount);
    }

    /// <summary>
    /// Each row pairs the component's fields with a part of the expected message, which gives the
    /// path down to the array index. A number in place of a module is reported as "no settable
    /// field", because a module is filled in place and can't be replaced by a value.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{ "Main": { "Lifetime": 1 } }""", "fields.Main.Lifetime: MainModule has no settable field \"Lifetime\"" },
        { """{ "Main": { "StartSize": [1, 2, 3] } }""", "fields.Main.StartSize: expected an array of 2 numbers" },
        { """{ "Main": 3 }""", "component ParticleSystem has no settable field \"Main\"" },
        { """{ "Emission": { "Bursts": [ { "Time": 0, "Amount": 3 } ] } }""", "fields.Emission.Bursts[0].Amount: Burst has no settable field \"Amount\"" },
        { """{ "ColorOverLifetime": { "Color": [ { "time": 0 } ] } }""", "fields.ColorOverLifetime.Color[0]: a gradient key is" },
        { """{ "ColorOverLifetime": { "Color": [ { "time": 0, "color": [1, 1] } ] } }""", "Color[0].color: expected an array of 3 to 4 numbers" },
        { """{ "SizeOverLifetime": { "Size": [ [0, 1, 2] ] } }""", "fields.SizeOverLifetime.Size[0]: a curve key is" },
        { """{ "SizeOverLifetime": { "Size": [ [0, "big"] ] } }""", "fields.SizeOverLifetime.Size" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_wrong_module_field_names_its_place(string fields, string expected)
    {
        // The doubled dollar sign makes single braces literal JSON, so only the double-braced part
        // is filled in.
        var ex = Assert.Throws<AssetDocumentException>(() => Make($$"""{ "components": [ { "type": "ParticleSystem", "fields": {{fields}} } ] }"""));
        Assert.Contains(expected, ex.Message);
    }
}
