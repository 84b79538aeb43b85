namespace Engine;

/// <summary>Deferred destroys, carried out at the end of the frame in which they fall due.</summary>
internal static class DestroyQueue
{
    private static readonly List<(EngineObject Obj, double Due)> s_pending = new();

    public static void Enqueue(EngineObject? obj, float delaySeconds)
    {
        if (EngineObject.IsAbsent(obj)) return;
        if (delaySeconds <= 0f) obj.IsDestroyPending = true;
        s_pending.Add((obj, Time.TimeAsDouble + Math.Max(0f, delaySeconds)));
    }

    /// <summary>Destroys every object that is due. Objects queued while flushing wait for the next frame.</summary>
    public static void Flush()
    {
        if (s_pending.Count == 0) return;
        double now = Time.TimeAsDouble;
        var due = new List<EngineObject>();
        for (int i = 0; i < s_pending.Count;)
        {
            if (s_pending[i].Due <= now)
            {
                due.Add(s_pending[i].Obj);
                s_pending.RemoveAt(i);
            }
            else i++;
        }
        foreach (var obj in due)
        {
            if (obj.IsDestroyed) continue;
            try { obj.DestroyNow(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public static void Clear() => s_pending.Clear();
}
