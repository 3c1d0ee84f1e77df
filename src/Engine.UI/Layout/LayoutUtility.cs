/*
 * Answers size questions for layout groups and fitters by scanning the components of one object.
 * The three getters share Read, which picks the property for the kind and axis, and IsIgnored
 * decides which children a group collects. Nothing is cached, so the result follows the components
 * as they are at the call.
 */
namespace Engine.UI;

/// <summary>Reads the sizes an object's layout elements ask for: the largest of them, with a layout element's own values first.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(Transform transform, Axis axis) => Read(transform, axis, SizeKind.Min);

    /// <summary>
    /// The preferred size is never below the minimum: a minimum of 80 with a preferred size of 50
    /// gives 80.
    /// </summary>
    public static float GetPreferredSize(Transform transform, Axis axis) =>
        MathF.Max(Read(transform, axis, SizeKind.Min), Read(transform, axis, SizeKind.Preferred));

    public static float GetFlexibleSize(Transform transform, Axis axis) => Read(transform, axis, SizeKind.Flexible);

    /// <summary>Whether a layout group should skip the object: inactive, or marked to be ignored.</summary>
    public static bool IsIgnored(Transform transform)
    {
        var owner = transform.SceneObject;
        // Rejecting transforms that are not a UIRect is what lets LayoutGroup cast the children it
        // collects.
        if (!owner.ActiveSelf || owner.IsDestroyPending || transform is not UIRect)
        {
            return true;
        }

        var element = owner.GetComponent<LayoutElement>();
        return element is not null && element.IsActiveAndEnabled && element.IgnoreLayout;
    }

    private static float Read(Transform transform, Axis axis, SizeKind kind)
    {
        var owner = transform.SceneObject;
        float result = 0f;
        for (int i = 0; i < owner.ComponentCount; i++)
        {
            var component = owner.GetComponentAt(i);
            if (component is not ILayoutElement element || !component.IsActiveAndEnabled)
            {
                continue;
            }

            float value = (kind, axis) switch
            {
                (SizeKind.Min, Axis.Horizontal) => element.MinWidth,
                (SizeKind.Min, _) => element.MinHeight,
                (SizeKind.Preferred, Axis.Horizontal) => element.PreferredWidth,
                (SizeKind.Preferred, _) => element.PreferredHeight,
                (_, Axis.Horizontal) => element.FlexibleWidth,
                _ => element.FlexibleHeight,
            };
            // A set value wins at once, even when smaller than what was read so far: an override
            // of 40 beats a label's 120. A negative one falls through and cannot lower the result,
            // which starts at 0.
            if (component is LayoutElement && value >= 0f)
            {
                return value;
            }

            result = MathF.Max(result, value);
        }

        return result;
    }

    private enum SizeKind
    {
        Min,
        Preferred,
        Flexible,
    }
}
