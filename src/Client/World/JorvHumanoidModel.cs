using Engine;
using Engine.Assets;

namespace Client.World;

/// <summary>
/// On the root of every humanoid model object: its bones per mount kind and its clips per animation name, which it puts
/// into an animator override controller. Model documents give the bones as paths below the root (<see cref="BonePaths"/>),
/// resolved when the component wakes.
/// </summary>
public class JorvHumanoidModel : Behaviour
{
    /// <summary>The mount kinds; each has a mount point on the presenter with the name at the same index.</summary>
    public enum MountedBoneType
    {
        Root = 0,
        MSG = 1,
        BUBBLE = 2,
        NAME = 3,
        Neck = 4,
        Spine = 5,
        Weapon = 6,
    }

    public static readonly string[] Idx2AniNames = ["idle", "run", "guard", "spurt", "die", "skill0", "skill1", "skill2", "skill3", "skill4", "skill5"];
    public static readonly string[] Animator2AniNames = ["idle", "run", "die", "skill0", "skill1", "skill2", "skill3", "skill4", "skill5"];
    public static readonly Dictionary<string, int> AniName2Idx = Idx2AniNames.Select((n, i) => (n, i)).ToDictionary(x => x.n, x => x.i, StringComparer.Ordinal);
    public static readonly Dictionary<string, int> AniName2Hash = Idx2AniNames.ToDictionary(n => n, Animator.StringToHash, StringComparer.Ordinal);

    public List<Transform?> Idx2BoneTrans = new();
    public float Height = 1.8f;
    public float Radius = 0.5f;
    public List<AnimationClip?> Idx2Animations = new();

    /// <summary>Document data: the bone of each mount kind as a path below this object ("" for none).</summary>
    public List<string>? BonePaths;

    protected override void Awake()
    {
        if (BonePaths == null) return;
        Idx2BoneTrans = BonePaths.Select(p => p.Length == 0 ? null : Transform.Find(p)).ToList();
    }

    public Transform GetModelTransform() => Transform;

    public Transform? GetBoneTransform(int mbType) => mbType < 0 || mbType >= Idx2BoneTrans.Count ? null : Idx2BoneTrans[mbType];

    internal void OverrideAnimator(AnimatorOverrideController overrideer, int mapperId, Dictionary<int, float> hashName2Time)
    {
        hashName2Time.Clear();
        foreach (var slot in Animator2AniNames)
        {
            string source = mapperId <= 0 ? slot : OvikAnimationNameMapper.TranslateName(mapperId, slot);
            // A translation to a name outside the table reads as index 0 (the idle clip), as the lookup's default gives.
            int index = AniName2Idx.GetValueOrDefault(source);
            if (index < 0 || index >= Idx2Animations.Count) continue;
            var clip = Idx2Animations[index];
            overrideer[slot] = clip;
            hashName2Time[AniName2Hash[slot]] = clip != null ? clip.Length : 0f;
        }
    }
}
