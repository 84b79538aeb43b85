using System.Numerics;

namespace Engine.Timeline;

/// <summary>
/// Moves its bound transform (or the transform of a bound scene object or component) along its clips, in its parent's space
/// (the world's for an object at the top level), cross-fading overlaps.
/// </summary>
public sealed class TransformTrack : TrackAsset
{
    public override TimelineBehaviour? CreateMixer(TimelineGraph graph, int inputCount) => new TransformMixer();
}

/// <summary>A move from one placement to another over the clip, eased at both ends when <see cref="smooth"/> is set.</summary>
public sealed class TransformClip : ClipAsset
{
    public Vector3 fromPosition;
    public Vector3 toPosition;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 fromRotation;
    public Vector3 toRotation;
    public bool smooth = true;

    public override ClipCaps Caps => ClipCaps.Blending;

    public override TimelineBehaviour? CreateBehaviour(TimelineGraph graph, TimelineClip clip) => new TransformClipBehaviour { Asset = this };

    internal (Vector3 Position, Quaternion Rotation) At(double local, double duration)
    {
        float u = duration > 0 ? (float)Math.Clamp(local / duration, 0, 1) : 1f;
        if (smooth) u = u * u * (3f - 2f * u);
        return (Vector3.Lerp(fromPosition, toPosition, u),
            Quaternion.Slerp(Rotation.Euler(fromRotation.X, fromRotation.Y, fromRotation.Z), Rotation.Euler(toRotation.X, toRotation.Y, toRotation.Z), u));
    }
}

internal sealed class TransformClipBehaviour : TimelineBehaviour
{
    public TransformClip Asset = null!;
}

/// <summary>Writes the weighted blend of the active clips; with no clip active the transform is left where it is.</summary>
internal sealed class TransformMixer : TimelineBehaviour
{
    public override void ProcessFrame(TimelineNode node, FrameInfo info, object? playerData)
    {
        var transform = playerData switch
        {
            Transform t => t,
            SceneObject o => o.Transform,
            Component c => c.Transform,
            _ => null,
        };
        if (EngineObject.IsAbsent(transform)) return;
        Vector3 pos = Vector3.Zero;
        Quaternion rot = Quaternion.Identity;
        float total = 0f;
        for (int i = 0; i < node.InputCount; i++)
        {
            float w = node.GetInputWeight(i);
            var input = node.GetInput(i);
            // A clip of another kind on this track (a document's mistake) moves nothing.
            if (w <= 0f || input.Behaviour is not TransformClipBehaviour clip) continue;
            var (p, r) = clip.Asset.At(input.Time, input.Duration);
            total += w;
            pos += p * w;
            rot = total == w ? r : Quaternion.Slerp(rot, r, w / total);
        }
        if (total <= 0f) return;
        transform.LocalPosition = pos / total;
        transform.LocalRotation = rot;
    }
}
