using Engine;
using Engine.Assets;

namespace Client.World;

/// <summary>Presenters (empty placeholder objects with the seven mount points) in one queue per presenter type.</summary>
public class OvikEmptyModelManager
{
    /// <summary>The presenters of one type, instantiated from its template under a root kept across scene loads.</summary>
    public class EmptyQueue
    {
        public string TypeName = "";
        public Transform? emptyRootTrans;
        public readonly Queue<Transform> Queue = new();
        public int MaxCacheCnt;
        public ObjectTemplate? EmptyModelAsset;

        public void Init(string typeName, ObjectTemplate emptyModelAsset, int maxCnt, int preCnt)
        {
            if (emptyRootTrans == null)
            {
                var root = new SceneObject("empty_model_" + typeName);
                SceneManager.KeepAcrossLoads(root);
                emptyRootTrans = root.Transform;
            }
            TypeName = typeName;
            EmptyModelAsset = emptyModelAsset;
            MaxCacheCnt = maxCnt;
            for (int i = 0; i < preCnt; i++) Queue.Enqueue(emptyModelAsset.Instantiate(emptyRootTrans).Transform);
        }

        internal Transform Pop()
        {
            // A queued presenter may have been destroyed from outside (with its root, or by a script): it is skipped.
            while (Queue.Count > 0 && !EngineObject.IsAlive(Queue.Peek())) Queue.Dequeue();
            if (Queue.Count == 0) Queue.Enqueue(EmptyModelAsset!.Instantiate(emptyRootTrans).Transform);
            return Queue.Dequeue();
        }

        public void Push(Transform presenter)
        {
            // A presenter destroyed from outside while its model lived comes back dead: it is not queued for reuse.
            if (!EngineObject.IsAlive(presenter)) return;
            if (Queue.Count < MaxCacheCnt)
            {
                // The next user starts from the template's scale, not from the last user's.
                if (EmptyModelAsset?.Document.Transform?.Scale is { Length: 3 } s) presenter.LocalScale = new(s[0], s[1], s[2]);
                else presenter.LocalScale = System.Numerics.Vector3.One;
                Queue.Enqueue(presenter);
            }
            else EngineObject.Destroy(presenter.SceneObject);
        }

        internal void Reset()
        {
            if (EngineObject.IsAlive(emptyRootTrans)) EngineObject.Destroy(emptyRootTrans.SceneObject);
            emptyRootTrans = null;
            Queue.Clear();
        }
    }

    internal readonly Dictionary<string, EmptyQueue> m_typeName2EmptyPresenterQueue = new(StringComparer.Ordinal);

    public void InitEmptyPresenter(string typeName, ObjectTemplate emptyModelAsset, int maxCacheCnt, int count)
    {
        if (m_typeName2EmptyPresenterQueue.ContainsKey(typeName)) return;
        var q = new EmptyQueue();
        q.Init(typeName, emptyModelAsset, maxCacheCnt, count);
        m_typeName2EmptyPresenterQueue[typeName] = q;
    }

    public Transform? PopEmptyPresenter(string typeName) =>
        m_typeName2EmptyPresenterQueue.TryGetValue(typeName, out var q) ? q.Pop() : null;

    public void PushEmptyPresenter(string typeName, Transform presenter)
    {
        if (m_typeName2EmptyPresenterQueue.TryGetValue(typeName, out var q)) q.Push(presenter);
    }

    internal void Reset()
    {
        foreach (var q in m_typeName2EmptyPresenterQueue.Values) q.Reset();
        m_typeName2EmptyPresenterQueue.Clear();
    }
}
