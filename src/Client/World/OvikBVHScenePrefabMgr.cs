/*
 * Maps one scene's template ids to shared pool records, holding a record from an id's first load
 * request until its unload. Ids with the same path hold separately, so two of them add two to
 * refCnt.
 */
using Engine;
using Engine.Assets;

namespace Client.World;

/// <summary>One streamed scene's view of the template pool: template ids of its file to held pool records.</summary>
internal sealed class OvikBVHScenePrefabMgr
{
    internal readonly string[] m_arrPrefabId2PrefabPath;
    internal readonly OvikBVHScenePrefabPool.PrefabInfo?[] s_prefabIndex2Info;

    internal OvikBVHScenePrefabMgr(string[] prefabPaths)
    {
        m_arrPrefabId2PrefabPath = prefabPaths;
        s_prefabIndex2Info = new OvikBVHScenePrefabPool.PrefabInfo?[prefabPaths.Length];
    }

    internal void AsyncLoad(int idx, Action<ObjectTemplate?> act)
    {
        // The cast makes a negative idx huge (-1 becomes 4294967295), so one comparison rejects
        // both ends.
        if ((uint)idx >= (uint)s_prefabIndex2Info.Length)
        {
            act(null);
            return;
        }
        // Only an empty slot takes a hold: three requests for one id add one to refCnt, matching
        // one Unload.
        var info = s_prefabIndex2Info[idx] ??= OvikBVHScenePrefabPool.HoldPrefabInfo(m_arrPrefabId2PrefabPath[idx]);
        // Runs act before returning if the template is already loaded or marked bad.
        info.AsyncLoadPrefab(act);
    }

    internal OvikBVHScenePrefabPool.PrefabInfo? GetPrefab(int idx) =>
        (uint)idx < (uint)s_prefabIndex2Info.Length ? s_prefabIndex2Info[idx] : null;

    internal void Unload(int idx)
    {
        if ((uint)idx < (uint)s_prefabIndex2Info.Length && s_prefabIndex2Info[idx] != null)
        {
            OvikBVHScenePrefabPool.UnHoldPrefabInfo(m_arrPrefabId2PrefabPath[idx]);
            // An emptied slot keeps UnloadAll from releasing the same hold again.
            s_prefabIndex2Info[idx] = null;
            return;
        }
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unload twice!{0}={1}", idx, ""));
    }

    internal void UnloadAll()
    {
        for (int i = 0; i < s_prefabIndex2Info.Length; i++)
        {
            if (s_prefabIndex2Info[i] == null) continue;
            OvikBVHScenePrefabPool.UnHoldPrefabInfo(m_arrPrefabId2PrefabPath[i]);
            s_prefabIndex2Info[i] = null;
        }
    }
}
