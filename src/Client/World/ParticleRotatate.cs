/*
 * While updatePerFrame is set, Update either pins the object's world rotation to identity or
 * writes its Euler angles, in radians, to the living particle systems that OnEnable collected.
 */
using System.Numerics;
using Engine;
using Engine.Particles;

namespace Client.World;

/// <summary>Gives the particle systems under it the object's rotation as their start rotation.</summary>
public class ParticleRotatate : Behaviour
{
    public bool updatePerFrame;
    public bool followRotation = true;

    private List<ParticleSystem>? _systems;

    protected override void OnEnable()
    {
        // Collected only once, inactive children included; later enables reuse the list.
        _systems ??= GetComponentsInChildren<ParticleSystem>(true);
    }

    protected override void Update()
    {
        if (!updatePerFrame) return;
        if (!followRotation)
        {
            Transform.Rotation = Quaternion.Identity;
            return;
        }
        var e = Transform.EulerAngles;
        var radians = new Vector3(Degrees360(e.X), Degrees360(e.Y), Degrees360(e.Z)) * (MathF.PI / 180f);
        foreach (var ps in _systems!)
            if (IsAlive(ps)) ps.Main.StartRotation3D = radians;
    }

    /// <summary>
    /// C# remainders keep their sign: -450 becomes -90, then 270.
    /// </summary>
    private static float Degrees360(float d)
    {
        d %= 360f;
        return d < 0f ? d + 360f : d;
    }
}
