using Engine;

namespace Client.World;

/// <summary>Makes the mount points of every registered 3D model follow the bones of its model object, through the transform synchroniser.</summary>
internal static class Model3DMountPosSync
{
    public static readonly int MountTypeCount = OvikModelBase.MountTypeCount;
    internal static readonly Dictionary<OvikModel3DBase, Dictionary<Transform, Transform>> s_mapX = new();

    public static void RegisterModel(OvikModel3DBase modelBase, JorvHumanoidModel? jorvModel)
    {
        if (EngineObject.IsAlive(jorvModel))
        {
            if (jorvModel.Idx2BoneTrans == null) return;
            var pairs = new Dictionary<Transform, Transform>();
            for (int i = 0; i < MountTypeCount; i++)
            {
                var mount = modelBase.GetMountTransform(i);
                if (!EngineObject.IsAlive(mount)) continue;
                var bone = jorvModel.GetBoneTransform(i);
                if (EngineObject.IsAlive(bone)) pairs[mount] = bone;
            }
            if (pairs.Count == 0) return;
            if (s_mapX.TryAdd(modelBase, pairs))
            {
                foreach (var (mount, bone) in pairs) TransformSync.SetSyncRelation(mount, bone);
                return;
            }
        }
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Model3DMountPosSync.RegisterModel fail!{0}  {1}", modelBase, jorvModel));
    }

    public static void UnRegisterModel(OvikModel3DBase modelBase)
    {
        if (!s_mapX.Remove(modelBase, out var pairs)) return;
        foreach (var mount in pairs.Keys) TransformSync.SetSyncRelation(mount, null);
    }

    /// <summary>Forgets every model, with the game reset: models destroyed with their presenters never unregister.</summary>
    internal static void Reset() => s_mapX.Clear();
}
