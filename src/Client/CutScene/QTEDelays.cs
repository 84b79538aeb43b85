using System.Collections;
using Engine;

namespace Client.CutScene;

/// <summary>
/// Delayed steps of the quick-time events, run by the host (<c>OvikGameMain.DelayX</c>) so that hiding the input object
/// does not cancel them; without a host (tools, tests) a hidden object of this module runs them the same way.
/// </summary>
internal static class QTEDelays
{
    private static DelayHost? s_host;

    internal static void DelayX(float seconds, Action action)
    {
        if (OvikGameMain.s_instance is { } main && EngineObject.IsAlive(main))
        {
            main.DelayX(seconds, action);
            return;
        }
        if (s_host == null || EngineObject.IsAbsent(s_host))
        {
            var obj = new SceneObject("qte_delays");
            s_host = obj.AddComponent<DelayHost>();
        }
        s_host.StartRoutine(Wait(seconds, action));
    }

    private static IEnumerator Wait(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    private sealed class DelayHost : Behaviour
    {
    }
}
