using Engine;

namespace Client.World;

/// <summary>
/// Shows its object only <see cref="delayTime"/> seconds after it is enabled. The wait is kept outside the object,
/// which it deactivates meanwhile: a routine of its own would stop with it and never show it again.
/// </summary>
#pragma warning disable CS8981 // scripts and templates name the component "delay"
public class delay : Behaviour
#pragma warning restore CS8981
{
    private static readonly List<(delay Owner, double Due)> s_waiting = new();

    public float delayTime = 1f;

    private bool _waiting;

    protected override void OnEnable()
    {
        if (_waiting) return;
        _waiting = true;
        SceneObject.SetActive(false);
        s_waiting.Add((this, Time.TimeAsDouble + delayTime));
        FrameLoop.EarlyUpdate -= Tick;
        FrameLoop.EarlyUpdate += Tick;
    }

    public void DelayFunc()
    {
        if (IsAbsent(this)) return;
        SceneObject.SetActive(true);
        _waiting = false;
    }

    private static void Tick()
    {
        double now = Time.TimeAsDouble;
        for (int i = 0; i < s_waiting.Count; i++)
        {
            var (owner, due) = s_waiting[i];
            if (now + 1e-9 < due && !IsAbsent(owner)) continue;
            s_waiting.RemoveAt(i--);
            owner.DelayFunc();
        }
        if (s_waiting.Count == 0) FrameLoop.EarlyUpdate -= Tick;
    }
}
