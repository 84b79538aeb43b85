using System.Numerics;
using Client.Scripting;
using Engine;

namespace Client.World;

/// <summary>Turns its object about the vertical axis to face the main camera.</summary>
public class Billboard : Behaviour
{
    protected override void Update()
    {
        var camera = OvikExtend.GetCameraMain();
        if (camera == null) return;
        var cam = camera.Transform.Position;
        var target = new Vector3(cam.X, Transform.Position.Y, cam.Z);
        // Straight above or below there is no direction to turn to: stay as it is.
        if (Vector3.DistanceSquared(target, Transform.Position) < 1e-12f) return;
        Transform.LookAt(target, Vector3.UnitY);
    }
}
