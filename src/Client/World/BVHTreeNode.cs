using Engine;
using Engine.Rendering;
using OvikSchema.SceneBVHTree;

namespace Client.World;

/// <summary>One node of a streamed scene's tree: its box, its children and, on a leaf, the instances it places and their load state.</summary>
public sealed class BVHTreeNode
{
    public enum ELoadState
    {
        unload = 0,
        loading = 1,
        loaded = 2,
    }

    /// <summary>One instance a leaf places: its template id, its table in the file and, while loaded, the object made from it.</summary>
    public sealed class GameObjectInfo
    {
        internal int prefabIdx;
        internal SceneObject? go;
        internal fbGameObject fbGo;
        internal List<Renderer>? renders;
        internal float[]? AutoDitherAlphaAreaInfo;
    }

    internal int nodeIndex;
    internal int parentNodeIndex = -1;
    internal Bounds aabb;
    internal BVHTreeNode? child1;
    internal BVHTreeNode? child2;
    internal int m_curLightMapIndex = -1;
    internal ELoadState m_loadState = ELoadState.unload;
    internal bool IsLeafNode;
    internal int waitAsyncLoadVer;
    internal Dictionary<int, List<GameObjectInfo>>? prefabPathId2GOLst;

    public bool IsLoaded => m_loadState == ELoadState.loaded;
    public bool IsLoading => m_loadState == ELoadState.loading;
}
