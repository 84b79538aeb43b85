using System.Numerics;
using Engine.Assets;

namespace Engine;

/// <summary>
/// The transforms below one animated root that clips drive, their rest pose, and scratch poses to sample clips into and
/// blend. Clips are bound once per root: each transform curve is resolved to a target and a channel up front, so a
/// frame's sampling is a loop over arrays. Curves on other components or on paths that do not exist are left out.
/// </summary>
internal sealed class AnimationPose
{
    internal sealed class Pose
    {
        public Vector3[] Position = [];
        public Quaternion[] Rotation = [];
        public Vector3[] Scale = [];

        public void Resize(int n)
        {
            Array.Resize(ref Position, n);
            Array.Resize(ref Rotation, n);
            Array.Resize(ref Scale, n);
        }
    }

    internal sealed class ClipBinding
    {
        public required AnimationClip Clip;
        public required int[] Target;
        public required byte[] Channel;
        public required AnimationCurve[] Curve;
        // Per curve, the key segment it was last sampled in (see AnimationCurve.Evaluate(float, ref int)).
        public required int[] Cursor;
    }

    private readonly Transform _root;
    private readonly List<Transform> _targets = new();
    private readonly Dictionary<Transform, int> _index = new();
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    private readonly Pose _rest = new();
    private readonly Pose _a = new();
    private readonly Pose _b = new();
    private readonly Pose _out = new();

    public AnimationPose(Transform root) => _root = root;

    /// <summary>Where curve paths are looked up first once the root's skeleton was taken out of its hierarchy.</summary>
    public Transform? Skeleton { get; set; }

    public int TargetCount => _targets.Count;
    public IReadOnlyList<Transform> Targets => _targets;

    /// <summary>Forgets every binding and target (the rest pose is taken again from the transforms as they are).</summary>
    public void Clear()
    {
        _targets.Clear();
        _index.Clear();
        _bindings.Clear();
    }

    public ClipBinding Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var b)) return b;
        var target = new List<int>();
        var channel = new List<byte>();
        var curves = new List<AnimationCurve>();
        foreach (var c in clip.Curves)
        {
            if (c.Component != "Transform") continue;
            int ch = ChannelOf(c.Property);
            if (ch < 0) continue;
            // A curve on the root itself stays on the root; the rest name bones, which a stripped root keeps apart.
            var t = string.IsNullOrEmpty(c.Path) || c.Path == "." ? _root : Skeleton?.Find(c.Path) ?? _root.Find(c.Path);
            if (t == null) continue;
            target.Add(TargetOf(t));
            channel.Add((byte)ch);
            curves.Add(c.Curve);
        }
        b = new ClipBinding { Clip = clip, Target = target.ToArray(), Channel = channel.ToArray(), Curve = curves.ToArray(), Cursor = new int[curves.Count] };
        _bindings[clip] = b;
        return b;
    }

    private int TargetOf(Transform t)
    {
        if (_index.TryGetValue(t, out int i)) return i;
        i = _targets.Count;
        _targets.Add(t);
        _index[t] = i;
        int n = _targets.Count;
        _rest.Resize(n);
        _a.Resize(n);
        _b.Resize(n);
        _out.Resize(n);
        _rest.Position[i] = t.LocalPosition;
        _rest.Rotation[i] = t.LocalRotation;
        _rest.Scale[i] = t.LocalScale;
        return i;
    }

    private static int ChannelOf(string property) => property switch
    {
        "localPosition.x" => 0,
        "localPosition.y" => 1,
        "localPosition.z" => 2,
        "localRotation.x" => 3,
        "localRotation.y" => 4,
        "localRotation.z" => 5,
        "localRotation.w" => 6,
        "localScale.x" => 7,
        "localScale.y" => 8,
        "localScale.z" => 9,
        _ => -1,
    };

    /// <summary>Clip time for a playing time: wrapped for looping clips, held at the ends otherwise.</summary>
    public static float ClipTime(AnimationClip clip, float time)
    {
        float len = clip.Length;
        if (len <= 0f) return 0f;
        switch (clip.WrapMode)
        {
            case WrapMode.Loop:
                float t = time % len;
                return t < 0f ? t + len : t;
            case WrapMode.PingPong:
                float p = MathF.Abs(time) % (2f * len);
                return p > len ? 2f * len - p : p;
            default:
                return Math.Clamp(time, 0f, len);
        }
    }

    /// <summary>Starts the output from the rest pose.</summary>
    public void BeginFrame() => CopyPose(_rest, _out);

    /// <summary>Samples <paramref name="clip"/> into scratch pose A (or B), starting from the rest pose.</summary>
    public Pose Sample(ClipBinding? clip, float time, bool second)
    {
        var pose = second ? _b : _a;
        CopyPose(_rest, pose);
        if (clip == null) return pose;
        float t = ClipTime(clip.Clip, time);
        var target = clip.Target;
        var channel = clip.Channel;
        var curve = clip.Curve;
        var cursor = clip.Cursor;
        for (int i = 0; i < target.Length; i++)
        {
            float v = curve[i].Evaluate(t, ref cursor[i]);
            int k = target[i];
            switch (channel[i])
            {
                case 0: pose.Position[k].X = v; break;
                case 1: pose.Position[k].Y = v; break;
                case 2: pose.Position[k].Z = v; break;
                case 3: pose.Rotation[k].X = v; break;
                case 4: pose.Rotation[k].Y = v; break;
                case 5: pose.Rotation[k].Z = v; break;
                case 6: pose.Rotation[k].W = v; break;
                case 7: pose.Scale[k].X = v; break;
                case 8: pose.Scale[k].Y = v; break;
                default: pose.Scale[k].Z = v; break;
            }
        }
        return pose;
    }

    /// <summary>Pose A becomes A blended toward B by <paramref name="weight"/> (0: A, 1: B).</summary>
    public Pose BlendAB(float weight)
    {
        int n = _targets.Count;
        for (int i = 0; i < n; i++)
        {
            _a.Position[i] = Vector3.Lerp(_a.Position[i], _b.Position[i], weight);
            _a.Scale[i] = Vector3.Lerp(_a.Scale[i], _b.Scale[i], weight);
            _a.Rotation[i] = Nlerp(_a.Rotation[i], _b.Rotation[i], weight);
        }
        return _a;
    }

    /// <summary>Lays <paramref name="pose"/> over the output with <paramref name="weight"/>.</summary>
    public void Accumulate(Pose pose, float weight)
    {
        int n = _targets.Count;
        if (weight >= 1f)
        {
            CopyPose(pose, _out);
            return;
        }
        for (int i = 0; i < n; i++)
        {
            _out.Position[i] = Vector3.Lerp(_out.Position[i], pose.Position[i], weight);
            _out.Scale[i] = Vector3.Lerp(_out.Scale[i], pose.Scale[i], weight);
            _out.Rotation[i] = Nlerp(_out.Rotation[i], pose.Rotation[i], weight);
        }
    }

    /// <summary>Writes the output pose to the transforms that still exist.</summary>
    public void Apply()
    {
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (t.IsDestroyed) continue;
            var q = _out.Rotation[i];
            float len = q.Length();
            t.SetLocalPositionAndRotation(_out.Position[i], len > 1e-6f ? q * (1f / len) : Quaternion.Identity);
            // Bones rarely scale: an unchanged scale is not written again.
            if (t.LocalScale != _out.Scale[i]) t.LocalScale = _out.Scale[i];
        }
    }

    private void CopyPose(Pose from, Pose to)
    {
        int n = _targets.Count;
        Array.Copy(from.Position, to.Position, n);
        Array.Copy(from.Rotation, to.Rotation, n);
        Array.Copy(from.Scale, to.Scale, n);
    }

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float w)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = new Quaternion(
            a.X + (b.X - a.X) * w,
            a.Y + (b.Y - a.Y) * w,
            a.Z + (b.Z - a.Z) * w,
            a.W + (b.W - a.W) * w);
        float len = q.Length();
        return len > 1e-6f ? q * (1f / len) : a;
    }
}
