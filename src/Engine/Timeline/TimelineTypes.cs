/*
 * Maps case-sensitive names to types in two separate tables, so a track and a clip may share a
 * name. Registration funnels through one conflict check, and lookups answer null for an unknown
 * name.
 */
namespace Engine.Timeline;

/// <summary>The one registry of track and clip-asset types by the names timeline documents use.</summary>
public static class TimelineTypes
{
    private static readonly Dictionary<string, Type> s_tracks = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> s_clips = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs before the first use of any member, so the built-in names are taken before outside code
    /// can register.
    /// </summary>
    static TimelineTypes()
    {
        RegisterTrack<TrackAsset>("Track");
        RegisterTrack<TransformTrack>("TransformTrack");
        RegisterClip<TransformClip>("TransformClip");
        RegisterTrack<ActivationTrack>("ActivationTrack");
        RegisterClip<ActivationClip>("ActivationClip");
    }

    public static void RegisterTrack<T>(string name) where T : TrackAsset, new() => Add(s_tracks, name, typeof(T));
    public static void RegisterClip<T>(string name) where T : ClipAsset, new() => Add(s_clips, name, typeof(T));

    public static Type? FindTrack(string name) => s_tracks.TryGetValue(name, out var t) ? t : null;
    public static Type? FindClip(string name) => s_clips.TryGetValue(name, out var t) ? t : null;

    private static void Add(Dictionary<string, Type> map, string name, Type type)
    {
        // Repeating the same pair is harmless, but RegisterTrack<TransformTrack>("Track") throws
        // because TrackAsset holds that name.
        if (map.TryGetValue(name, out var had) && had != type)
            throw new InvalidOperationException($"timeline type name \"{name}\" is taken by {had.Name}");
        map[name] = type;
    }
}
