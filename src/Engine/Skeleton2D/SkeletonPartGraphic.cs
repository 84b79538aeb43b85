using Engine.Rendering;
using Engine.UI;

namespace Engine.Skeleton2D;

/// <summary>One separately drawn part of a <see cref="SkeletonGraphic"/>: the slots of its range of the draw order, in the owner's skeleton space.</summary>
public sealed class SkeletonPartGraphic : MaskableGraphic
{
    public SkeletonGraphic? Owner { get; internal set; }
    public int Index { get; internal set; }

    public override Texture MainTexture => IsAlive(Owner) ? Owner.MainTexture : Texture2D.WhiteTexture;

    public override Material? Material
    {
        get => IsAlive(Owner) ? Owner.Material : base.Material;
        set => base.Material = value;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (IsAbsent(Owner) || !Owner.IsActiveAndEnabled) return;
        var (from, to) = Owner.PartRange(Index);
        Owner.AddSlots(vh, from, to);
    }
}
