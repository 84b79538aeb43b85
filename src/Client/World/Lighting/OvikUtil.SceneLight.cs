/*
 * Script-facing wrappers that look up a SarnLightManager or LightmapInfos on a scene object and
 * forward one call to it. A missing object or component ends in a logged warning and false instead
 * of an exception, so the script has to check the result.
 */
using Client.World;
using Engine;

namespace Client.Scripting;

// The helper library's wrappers over the scene light: they live with the world, which they reach into.
public static partial class OvikUtil
{
    public static bool SetBackColorEnable(SceneObject? go, bool bEnable)
    {
        // IsAlive is tested first so that GetComponent is not called on a null or destroyed
        // object.
        if (EngineObject.IsAlive(go) && go.GetComponent<SarnLightManager>() is { } manager)
        {
            manager.SetBackColorEnable(bEnable);
            return true;
        }
        Engine.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SetBackColorEnable failed!{0} {1}", go, bEnable));
        return false;
    }

    public static bool SetBlurEnable(SceneObject? go, bool bEnable)
    {
        if (EngineObject.IsAlive(go) && go.GetComponent<SarnLightManager>() is { } manager)
        {
            manager.SetBlurEnable(bEnable);
            return true;
        }
        Engine.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SetBlurEnable failed!{0} {1}", go, bEnable));
        return false;
    }

    public static bool RefreshLightMapIndex(SceneObject? go, int lightmapIndex)
    {
        if (EngineObject.IsAbsent(go))
        {
            Engine.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "RefreshLightMapIndex failed!go is null index={0}", lightmapIndex));
            return false;
        }
        if (go.GetComponent<LightmapInfos>() is not { } infos)
        {
            Engine.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "RefreshLightMapIndex failed!{0} index={1}", go, lightmapIndex));
            return false;
        }
        // True means the component was found, even when its renderer list is empty and no index
        // was changed.
        infos.RefreshLightMapIndex(lightmapIndex);
        return true;
    }
}
