namespace Engine.Timeline;

/// <summary>
/// The frame's timeline step: after <c>Update</c> and the routines, before the animation step, every enabled player
/// advances its clock and evaluates its tracks, so behaviours see this frame's script changes and animators pose afterwards.
/// </summary>
public static class TimelineSystem
{
    private static readonly List<TimelinePlayer> s_players = new();
    private static readonly List<TimelinePlayer> s_walk = new();

    internal static void Add(TimelinePlayer p)
    {
        if (!s_players.Contains(p)) s_players.Add(p);
    }

    internal static void Remove(TimelinePlayer p) => s_players.Remove(p);

    public static void Step(double deltaTime)
    {
        s_walk.Clear();
        s_walk.AddRange(s_players);
        foreach (var p in s_walk)
        {
            if (EngineObject.IsAbsent(p) || !p.IsActiveAndEnabled) continue;
            try
            {
                p.Step(deltaTime);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        s_walk.Clear();
    }

    internal static void Reset() => s_players.Clear();
}
