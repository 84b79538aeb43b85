/*
 * Reads timeline documents from JSON text and checks both outcomes: a good document becomes an
 * asset whose tracks, clips and clip fields can be played, and a faulty one is refused with an
 * error naming the fault. The good case goes the whole way, from reading through binding scene
 * objects and evaluating at a chosen time to stopping. The faulty cases share one helper and
 * compare only a part of the message, so the rest of the wording may change.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Timeline;
using Xunit;

namespace Engine.Tests.Timeline;

public class TimelineDocumentTests : EngineTestBase
{
    /// <summary>
    /// Gives the JSON to the reader as UTF-8 bytes under a fixed name, so each case differs only in
    /// its text.
    /// </summary>
    private static TimelineAsset Read(string json) => TimelineDocument.Read(Encoding.UTF8.GetBytes(json), "test.timeline", null);

    [Fact]
    public void A_document_gives_tracks_clips_and_clip_fields_and_a_transform_track_moves_its_bound_object()
    {
        var asset = Read("""
        {"tracks": [
          {"type": "TransformTrack", "name": "camera", "clips": [
            {"start": 1, "duration": 2, "name": "dolly", "asset": {"type": "TransformClip",
              "fields": {"fromPosition": [0, 0, 0], "toPosition": [4, 0, 0], "smooth": false}}}]},
          {"type": "ActivationTrack", "name": "npc", "clips": [{"start": 0, "duration": 0.5, "asset": {"type": "ActivationClip"}}]}
        ]}
        """);
        // The document states no duration, so it comes from the clip that ends last: the dolly, at
        // 1 + 2 = 3.
        Assert.Equal(3, asset.Duration);
        Assert.Equal(["camera", "npc"], asset.Outputs.Select(o => o.StreamName));
        var clip = asset.Tracks[0].Clips[0];
        Assert.Equal(("dolly", 1.0, 2.0), (clip.DisplayName, clip.Start, clip.Duration));

        var cam = new SceneObject("cam");
        var npc = new SceneObject("npc");
        var player = new SceneObject("director").AddComponent<TimelinePlayer>();
        player.Asset = asset;
        player.SetGenericBinding(asset.Tracks[0], cam.Transform);
        player.SetGenericBinding(asset.Tracks[1], npc);
        player.Play();
        // Time 2 lies 1 s into the 2 s dolly, halfway from x = 0 to x = 4, and past the npc clip's
        // end at 0.5.
        player.Time = 2;
        player.Evaluate();
        Assert.Equal(new Vector3(2, 0, 0), cam.Transform.Position);
        Assert.False(npc.ActiveSelf);
        player.Stop();
        // Stopping undoes the activation track's effect: the npc is active again, as it was before
        // playing.
        Assert.True(npc.ActiveSelf);
    }

    // A clip asset with fields a document can only fill, not make: a class without a parameterless constructor, an array.
    private sealed class Unmakeable
    {
        public Unmakeable(int n) { N = n; }
        public int N;
    }

    /// <summary>
    /// Exists for its two fields, so it creates no behaviour.
    /// </summary>
    private sealed class FieldsClip : ClipAsset
    {
        public Unmakeable? made = null;
        public int[]? numbers = null;
        public override TimelineBehaviour? CreateBehaviour(TimelineGraph graph, TimelineClip clip) => null;
    }

    /// <summary>
    /// A static constructor runs before the first instance is made, so the type name is known
    /// before any case reads a document that uses it.
    /// </summary>
    static TimelineDocumentTests() => TimelineTypes.RegisterClip<FieldsClip>("TestFieldsClip");

    [Theory]
    [InlineData("""{"tracks": [{"type": "NoSuchTrack"}]}""", "unknown track type \"NoSuchTrack\"")]
    [InlineData("""{"tracks": [{"clips": [{"asset": {"type": "TestFieldsClip", "fields": {"made": {"N": 1}}}}]}]}""", "fields.made")]
    [InlineData("""{"tracks": [{"clips": [{"asset": {"type": "TestFieldsClip", "fields": {"numbers": {"Length": 1}}}}]}]}""", "fields.numbers")]
    [InlineData("""{"tracks": [{"clips": [{"asset": {"type": "NoSuchClip"}}]}]}""", "unknown clip type \"NoSuchClip\"")]
    [InlineData("""{"tracks": [{"clips": [{"asset": {"type": "TransformClip", "fields": {"nope": 1}}}]}]}""", "has no field \"nope\"")]
    [InlineData("""{"tracks": [{"clips": [{"duration": -1, "asset": {"type": "TransformClip"}}]}]}""", "duration of 0 or more")]
    [InlineData("""{"trax": []}""", "trax")]
    [InlineData("""{"duration": -1, "tracks": []}""", "a duration of 0 or more")]
    [InlineData("""{"tracks": null}""", "tracks")]
    [InlineData("""{"tracks": [null]}""", "tracks[0]")]
    [InlineData("""{"tracks": [{"type": null}]}""", "tracks[0]")]
    [InlineData("""{"tracks": [{"clips": [null]}]}""", "tracks[0].clips[0]")]
    [InlineData("""{"tracks": [{"clips": [{"asset": null}]}]}""", "tracks[0].clips[0]")]
    [InlineData("""{"tracks": [{"clips": [{"asset": {"type": null}}]}]}""", "tracks[0].clips[0]")]
    public void A_faulty_document_is_refused_naming_the_fault(string json, string fault)
    {
        var ex = Assert.Throws<AssetDocumentException>(() => Read(json));
        Assert.Contains(fault, ex.Message);
    }
}
