using System.Collections;
using System.Numerics;
using Engine;

namespace Client.UI;

/// <summary>
/// Moves a transform in a straight line to a local position over a time, as a routine on the host component, one
/// step per frame, and then calls back. The first step runs inside the starting call; the callback comes on the step
/// after the one that reached the target. A restart of the host stops unfinished moves without their callbacks.
/// </summary>
public static class OvikTweening
{
    /// <summary><paramref name="optionBool"/> is accepted and changes nothing.</summary>
    public static void DOLocalMoveLinear(Transform trans, float posX, float posY, float posZ, float moveTime, bool optionBool, Action? finishCallback) =>
        DOLocalMoveLinear1(trans, new Vector3(posX, posY, posZ), moveTime, optionBool, finishCallback);

    public static void DOLocalMoveLinear1(Transform trans, Vector3 targetPosition, float moveTime, bool optionBool, Action? finishCallback) =>
        OvikGameMain.GetInstance().StartRoutine(Move(trans, targetPosition, moveTime, finishCallback));

    private static IEnumerator Move(Transform trans, Vector3 target, float moveTime, Action? finishCallback)
    {
        if (trans == null) throw new ArgumentNullException(nameof(trans), "DOLocalMoveLinear: no transform to move");
        var start = trans.LocalPosition;
        float elapsed = 0f;
        while (elapsed < moveTime)
        {
            elapsed += Time.DeltaTime;
            float t = Math.Clamp(elapsed / moveTime, 0f, 1f);
            if (EngineObject.IsAlive(trans)) trans.LocalPosition = start + (target - start) * t;
            yield return null;
        }
        if (EngineObject.IsAlive(trans)) trans.LocalPosition = target;
        finishCallback?.Invoke();
    }
}
