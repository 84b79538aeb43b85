
namespace Client.World;

/// <summary>Spawns and caches world models; three loads and one instantiation per frame. Created, ticked and reset by the host.</summary>
public class OvikModelManager : OvikAssetManager
{
    public OvikModelManager()
    {
        LoadNumInOneframe = 3;
        InstantiateNumInOneframe = 1;
    }

    public virtual void Reset() => onClearAssetRecordingNum();
}
