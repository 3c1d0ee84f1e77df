/*
 * Lays children out along a main axis fixed by the constructor, and aligns or stretches them on
 * the cross axis. Arrange makes two passes: the first adds up sizes and flexible shares, the
 * second turns the free space into slots and places each child in its slot. Preferred reports the
 * group's own wanted size from the same ChildSize values, so what an outer group reserves matches
 * what Arrange uses. The per-axis helpers at the end let one body of code serve rows and columns.
 */
namespace Engine.UI;

/// <summary>
/// Places children in a row or a column with spacing between them. With control of the child
/// size a child gets its preferred size; with force-expand the free space is shared among the
/// children (by their flexible sizes, at least one each) instead of aligning the block.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float mSpacing;
    private bool mControlChildWidth;
    private bool mControlChildHeight;
    /// <summary>
    /// Expanding is on while size control is off by default, so children keep their size and are
    /// spread apart rather than stretched.
    /// </summary>
    private bool mForceExpandWidth = true;
    private bool mForceExpandHeight = true;

    protected HorizontalOrVerticalLayoutGroup(Axis axis)
    {
        MainAxis = axis;
    }

    public Axis MainAxis { get; }

    public float Spacing
    {
        get => mSpacing;
        set => Set(ref mSpacing, value);
    }

    public bool ControlChildWidth
    {
        get => mControlChildWidth;
        set => Set(ref mControlChildWidth, value);
    }

    public bool ControlChildHeight
    {
        get => mControlChildHeight;
        set => Set(ref mControlChildHeight, value);
    }

    public bool ChildForceExpandWidth
    {
        get => mForceExpandWidth;
        set => Set(ref mForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => mForceExpandHeight;
        set => Set(ref mForceExpandHeight, value);
    }

    public override float PreferredWidth => Preferred(Axis.Horizontal) + Padding.Horizontal;

    public override float PreferredHeight => Preferred(Axis.Vertical) + Padding.Vertical;

    protected override void Arrange()
    {
        var children = Children;
        var cross = MainAxis == Axis.Horizontal ? Axis.Vertical : Axis.Horizontal;
        float available = SizeAlong(MainAxis) - PaddingAlong(MainAxis);
        float crossAvailable = SizeAlong(cross) - PaddingAlong(cross);
        // Spacing lies only between children, and the Max keeps an empty group from counting a
        // negative gap.
        float used = mSpacing * Math.Max(0, children.Count - 1);
        float flexibleTotal = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            used += ChildSize(children[i], MainAxis);
            flexibleTotal += Flexible(children[i], MainAxis);
        }

        float free = available - used;
        // When the free space is shared out, the slots fill the whole length and the block starts
        // right at the padding. Otherwise the block keeps its used length and is aligned; if it is
        // too long, the negative remainder makes a centred block stick out equally at both ends.
        float position = free > 0f && flexibleTotal > 0f ? StartOffset(MainAxis, available) : StartOffset(MainAxis, used);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            float size = ChildSize(child, MainAxis);
            float slot = size;
            if (free > 0f && flexibleTotal > 0f)
            {
                // With 60 free and flexible sizes of 1 and 2, the slots grow by 20 and 40.
                slot += free * Flexible(child, MainAxis) / flexibleTotal;
                if (Controls(MainAxis))
                {
                    // A controlled child takes its whole slot; one that is not controlled keeps
                    // its size and is aligned inside the slot below.
                    size = slot;
                }
            }

            float crossSize = ChildSize(child, cross);
            if (Controls(cross) && ForceExpands(cross))
            {
                // Stretches the child across the group, but a preferred size larger than the space
                // is kept and overflows.
                crossSize = MathF.Max(crossSize, crossAvailable);
            }

            float inSlot = (slot - size) * ChildAlignment.Fraction(MainAxis);
            float crossPosition = StartOffset(cross, crossSize);
            if (MainAxis == Axis.Horizontal)
            {
                Place(child, position + inSlot, crossPosition, size, crossSize);
            }
            else
            {
                Place(child, crossPosition, position + inSlot, crossSize, size);
            }

            // Advances by the slot and not by the size, so the extra space stays with the child it
            // was given to.
            position += slot + mSpacing;
        }
    }

    private float Preferred(Axis axis)
    {
        // Collected afresh because this can be read by an outer layout before ApplyLayout has run
        // here.
        CollectChildren();
        var children = Children;
        float total = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            float size = ChildSize(children[i], axis);
            // Sizes add up along the main axis, while across it the largest child decides: widths
            // 50 and 80 in a column give 80.
            total = axis == MainAxis ? total + size : MathF.Max(total, size);
        }

        if (axis == MainAxis)
        {
            total += mSpacing * Math.Max(0, children.Count - 1);
        }

        return total;
    }

    /// <summary>
    /// Without control the child's current size is its wanted size, so its layout elements are not
    /// asked.
    /// </summary>
    private float ChildSize(UIRect child, Axis axis) => Controls(axis)
        ? LayoutUtility.GetPreferredSize(child, axis)
        : axis == Axis.Horizontal ? child.Size.X : child.Size.Y;

    private float Flexible(UIRect child, Axis axis)
    {
        float flexible = Controls(axis) ? LayoutUtility.GetFlexibleSize(child, axis) : 0f;
        // Forced expansion gives a child that asks for nothing a share of 1, and leaves larger
        // shares as they are.
        return ForceExpands(axis) ? MathF.Max(flexible, 1f) : flexible;
    }

    private bool Controls(Axis axis) => axis == Axis.Horizontal ? mControlChildWidth : mControlChildHeight;

    private bool ForceExpands(Axis axis) => axis == Axis.Horizontal ? mForceExpandWidth : mForceExpandHeight;

    private float SizeAlong(Axis axis) => axis == Axis.Horizontal ? Rect.Size.X : Rect.Size.Y;

    private float PaddingAlong(Axis axis) => axis == Axis.Horizontal ? Padding.Horizontal : Padding.Vertical;
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public HorizontalLayoutGroup()
        : base(Axis.Horizontal)
    {
    }
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public VerticalLayoutGroup()
        : base(Axis.Vertical)
    {
    }
}
