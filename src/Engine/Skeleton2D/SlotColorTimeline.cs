using System.Numerics;

namespace Engine.Skeleton2D;

/// <summary>Keys of one slot's colour (red, green, blue, alpha), as it stands, not relative to the setup colour.</summary>
public sealed class SlotColorTimeline : CurveTimeline
{
    public SlotColorTimeline(int slotIndex, float[] times, Vector4[] values, bool[] stepped) : base(times, values, stepped)
    {
        SlotIndex = slotIndex;
    }

    public int SlotIndex { get; }

    public override void Apply(Skeleton skeleton, float time)
    {
        var v = Sample(time);
        skeleton.Slots[SlotIndex].Color = new Color(v.X, v.Y, v.Z, v.W);
    }
}
