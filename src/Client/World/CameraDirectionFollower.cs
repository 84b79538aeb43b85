using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scripting;

namespace Client.World;

/// <summary>
/// A horizontal offset for an orthographic camera from the way a target faces (a script function says whether it faces
/// left): more of the screen lies ahead of the target, and the shift eases in over time.
/// </summary>
public sealed class CameraDirectionFollower : IDisposable
{
    public float leftPositionRatio = 0.667f;
    public float rightPositionRatio = 0.333f;
    public float smoothSpeed = 2f;
    public float checkInterval = 0.1f;
    public Transform? target;
    public Camera? camera;
    public bool lastFacingLeft;
    public bool hasDirection;
    public float currentOffset;
    public float targetOffset;
    public float lastCheckTime;
    private ScriptFunction? getDirectionFunc;

    public void Initialize(Camera? cam) => camera = cam;

    public void SetTarget(Transform? newTarget)
    {
        if (newTarget == null && getDirectionFunc != null)
        {
            getDirectionFunc.Dispose();
            getDirectionFunc = null;
        }
        target = newTarget;
        hasDirection = false;
        currentOffset = 0f;
        targetOffset = 0f;
        if (newTarget != null) UpdateDirection();
    }

    public void SetGetDirectionFunc(ScriptFunction? func)
    {
        if (getDirectionFunc != null && !ReferenceEquals(getDirectionFunc, func)) getDirectionFunc.Dispose();
        getDirectionFunc = func;
    }

    public Vector2 GetAdjustedOffset(Vector2 baseOffset)
    {
        // A destroyed target is no target: the script function would be handed nil.
        if (EngineObject.IsAbsent(target)) return baseOffset;
        UpdateDirection();
        currentOffset += (targetOffset - currentOffset) * Math.Clamp(Time.DeltaTime * smoothSpeed, 0f, 1f);
        return new Vector2(baseOffset.X + currentOffset, baseOffset.Y);
    }

    /// <summary>Scripts pass the base offset as two numbers and get the adjusted one back the same way.</summary>
    public void GetAdjustedOffset(float baseX, float baseY, out float x, out float y)
    {
        var v = GetAdjustedOffset(new Vector2(baseX, baseY));
        x = v.X;
        y = v.Y;
    }

    public void Dispose()
    {
        getDirectionFunc?.Dispose();
        getDirectionFunc = null;
        target = null;
    }

    private void UpdateDirection()
    {
        if (getDirectionFunc == null || EngineObject.IsAbsent(target) || Time.TimeSinceStart - lastCheckTime < checkInterval) return;
        lastCheckTime = Time.TimeSinceStart;
        bool facingLeft = getDirectionFunc.Call<bool>(target);
        if (hasDirection && facingLeft == lastFacingLeft) return;
        lastFacingLeft = facingLeft;
        hasDirection = true;
        // Without a camera there is no visible width to shift by.
        if (camera == null) return;
        float ratio = facingLeft ? leftPositionRatio : rightPositionRatio;
        targetOffset = (0.5f - ratio) * (2f * camera.OrthographicSize * camera.Aspect);
    }
}
