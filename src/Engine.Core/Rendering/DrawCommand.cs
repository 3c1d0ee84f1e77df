namespace Engine;

/// <summary>How a draw command uses the stencil buffer, which stencil masks build up.</summary>
public enum StencilMode
{
    /// <summary>No stencil test.</summary>
    Off,

    /// <summary>Draw where the stencil equals the ref (inside every enclosing mask).</summary>
    Test,

    /// <summary>A mask's shape: where the stencil equals ref − 1, increment it to ref.</summary>
    Push,

    /// <summary>A mask's shape again after its children: where the stencil equals ref, decrement it; colour is not written.</summary>
    Pop,
}

/// <summary>
/// One batch of triangles that share a texture, a material, a clip rectangle and a stencil
/// state: a range of the draw list's indices.
/// </summary>
public readonly record struct DrawCommand(
    Texture? Texture,
    Material? Material,
    bool Clipped,
    Rect ClipRect,
    StencilMode Stencil,
    int StencilRef,
    bool WritesColor,
    int IndexStart,
    int IndexCount)
{
    /// <summary>Whether a draw with these settings can join this batch.</summary>
    public bool SharesStateWith(Texture? texture, Material? material, bool clipped, Rect clip, StencilMode stencil, int stencilRef, bool writesColor) =>
        ReferenceEquals(Texture, texture) && ReferenceEquals(Material, material) && Clipped == clipped &&
        (!clipped || ClipRect == clip) && Stencil == stencil && StencilRef == stencilRef && WritesColor == writesColor;

    /// <summary>How a device draws the batch into a target <paramref name="scale"/> times the screen's size, under <paramref name="stencil"/> and with or without colour.</summary>
    public DrawSettings ToSettings(System.Numerics.Vector2 scale, StencilMode stencil, bool writesColor) => new(
        Material ?? UIMaterials.Default,
        0,
        Texture,
        null,
        Clipped,
        new Rect(ClipRect.X * scale.X, ClipRect.Y * scale.Y, ClipRect.Width * scale.X, ClipRect.Height * scale.Y),
        UIMaterials.StencilOf(stencil, StencilRef),
        writesColor);
}
