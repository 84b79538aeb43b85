using Engine.UI;

namespace Client.UI;

/// <summary>An invisible graphic that only catches pointer rays: its mesh is always empty, and it stays a raycast target.</summary>
public class ResponseRaycast : MaskableGraphic
{
    protected override void Awake()
    {
        base.Awake();
        UseLegacyMeshGeneration = false;
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
