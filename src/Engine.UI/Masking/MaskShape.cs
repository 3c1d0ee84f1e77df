namespace Engine.UI;

/// <summary>
/// Where a stencil mask's shape went in its canvas's draw list when the list was last built:
/// the push command, with colour off, so what is drawn outside the canvas can put the same
/// shape into the stencil again. Valid only while the list has not been rebuilt since.
/// </summary>
internal readonly record struct MaskShape(UIDrawList? List, int Generation, DrawCommand Push)
{
    public bool IsCurrent => List is not null && List.Generation == Generation;
}
