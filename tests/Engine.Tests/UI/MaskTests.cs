using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Stencil values of masks: each live mask clips with a value of its own.</summary>
public class MaskTests : UITestBase
{
    private Mask NewMask(string name) => Element(name, null, new Vector2(100, 100), new Vector2(50, 50), record: false).SceneObject.AddComponent<Mask>();

    [Fact]
    public void A_live_mask_keeps_its_value_to_itself_however_many_masks_come_and_go()
    {
        var kept = NewMask("kept");

        // More than the 255 values there are: a value handed out in turn would come round to the live mask's.
        for (int i = 0; i < 300; i++)
        {
            var passing = NewMask("passing " + i);
            Assert.NotEqual(kept.StencilValue, passing.StencilValue);
            Assert.NotEqual(0, passing.StencilValue);
            EngineObject.DestroyImmediate(passing.SceneObject);
        }
    }
}
