/*
 * Resolves each size by scanning the object's components in Get on every call; nothing is cached,
 * so results follow the current values.
 */
namespace Engine.UI;

/// <summary>The sizes an element's layout elements ask for together: the highest priority with an opinion wins.</summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform rect) => Get(rect, e => e.MinWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, e => e.MinHeight, 0f);

    /// <summary>The preferred width, never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => Math.Max(GetMinWidth(rect), Get(rect, e => e.PreferredWidth, 0f));

    /// <summary>
    /// The two may come from different components: a minimum of 80 lifts a preferred 50 to 80.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) => Math.Max(GetMinHeight(rect), Get(rect, e => e.PreferredHeight, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, e => e.FlexibleWidth, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, e => e.FlexibleHeight, 0f);

    private static float Get(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        float value = fallback;
        int priority = int.MinValue;
        foreach (var c in rect.SceneObject.Components)
        {
            if (c is not ILayoutElement e || c is Behaviour { IsActiveAndEnabled: false }) continue;
            // Drops only this component's sizes; a graphic beside it still counts.
            if (c is LayoutElement { IgnoreLayout: true }) continue;
            float v = property(e);
            // Skipped before the priority test, so an element without an opinion cannot hide a
            // lower one's.
            if (v < 0f) continue;
            // Priority beats size: 40 at priority 1 replaces 100 at 0. Equal priorities keep the
            // larger, whatever the component order.
            if (e.LayoutPriority > priority)
            {
                priority = e.LayoutPriority;
                value = v;
            }
            else if (e.LayoutPriority == priority && v > value) value = v;
        }
        return value;
    }
}
