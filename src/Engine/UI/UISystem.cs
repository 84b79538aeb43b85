namespace Engine.UI;

/// <summary>The UI system's class-wide state, reset in one place.</summary>
public static class UISystem
{
    /// <summary>Forgets canvases, rebuild marks, pending layouts, stencil materials and values, and the event system (between tests).</summary>
    public static void ResetAll()
    {
        CanvasUpdateRegistry.Reset();
        LayoutRebuilder.Reset();
        Canvas.Reset();
        StencilMaterial.ClearAll();
        Mask.ResetValues();
        Graphic.ResetDefaults();
        BaseRaycaster.ResetRegistry();
        EventSystem.ResetRegistry();
    }
}
