/*
 * Answers size queries by scanning an object's components in GetLayoutProperty and folding each
 * value into a running best through Consider. It keeps no state and starts no calculation on
 * layout elements: it reads what they report at that moment, so their Calculate call for the axis
 * must already have run. ContentSizeFitter meets this by asking from its Set methods, which the
 * pass runs after the Calculate step.
 */
using Pagoda.Engine.Core;

namespace Pagoda.Engine.UI.Layout;

/// <summary>
/// Reads the combined layout wishes of an object's <see cref="ILayoutElement"/> components:
/// the highest <see cref="ILayoutElement.LayoutPriority"/> with a non-negative value decides;
/// among equals the largest value wins. Disabled behaviours do not count. A
/// <see cref="Text"/> counts as an element that prefers the size of its text.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, Property.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, Property.MinHeight, 0);

    /// <summary>The preferred width, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, Property.MinWidth, 0), GetLayoutProperty(rect, Property.PreferredWidth, 0));

    /// <summary>
    /// Minimum and preferred are resolved in separate scans, so they may come from different
    /// components: a minimum of 120 on one lifts a preferred 80 on another to 120.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, Property.MinHeight, 0), GetLayoutProperty(rect, Property.PreferredHeight, 0));

    /// <summary>
    /// An element reporting -1, as the grid does, is skipped, so the result falls back to 0.
    /// </summary>
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, Property.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, Property.FlexibleHeight, 0);

    private enum Property { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    private static float GetLayoutProperty(RectTransform rect, Property property, float defaultValue)
    {
        float best = defaultValue;
        // Starts at the lowest priority so that an element's non-negative value can replace the
        // default.
        int bestPriority = int.MinValue;
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // A Text subclass that implements ILayoutElement itself takes the general path below,
            // and so is counted once, with its own priority.
            if (comps[i] is Text text && comps[i] is not ILayoutElement)
            {
                if (!text.IsActiveAndEnabled) continue;
                float tv = property switch
                {
                    Property.PreferredWidth => text.PreferredWidth,
                    Property.PreferredHeight => text.PreferredHeight,
                    Property.FlexibleWidth or Property.FlexibleHeight => -1,
                    _ => 0,
                };
                // Text competes at priority 0, the same as LayoutGroup's default, so on a shared
                // object the larger of the two values wins.
                Consider(tv, 0, ref best, ref bestPriority);
                continue;
            }
            if (comps[i] is not ILayoutElement e) continue;
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            var v = property switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.PreferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            Consider(v, e.LayoutPriority, ref best, ref bestPriority);
        }
        return best;
    }

    private static void Consider(float v, int priority, ref float best, ref int bestPriority)
    {
        // A negative value leaves the priority untouched too, so lower priorities can still
        // decide. For example, 200 at priority 0, 50 at priority 1 and -1 at priority 2 give 50,
        // in whatever order the components come.
        if (v < 0) return;
        if (priority > bestPriority) { bestPriority = priority; best = v; }
        else if (priority == bestPriority && v > best) best = v;
    }
}
