namespace Engine;

/// <summary>Anything that can be sampled when drawing: a texture from pixels or a render target.</summary>
public abstract class Texture : Asset
{
    protected Texture(string name)
        : base(name)
    {
    }

    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>Whatever the graphics backend keeps for this texture (a GPU id); none until uploaded.</summary>
    public object? NativeHandle { get; set; }
}
