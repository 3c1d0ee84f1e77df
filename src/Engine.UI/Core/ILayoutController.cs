namespace Engine.UI;

/// <summary>A component that sets UI rectangles (its own or its children's) when the layout pass reaches it.</summary>
public interface ILayoutController
{
    /// <summary>Sets the rectangles it drives; called by the layout pass only after <see cref="UISystem.MarkLayoutDirty"/>.</summary>
    void ApplyLayout();
}
