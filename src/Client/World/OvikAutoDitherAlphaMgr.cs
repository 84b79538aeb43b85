namespace Client.World;

/// <summary>Occluder fade registry. Scaffold: initialised by the host.</summary>
public static class OvikAutoDitherAlphaMgr
{
    public static void Init() { }
}
