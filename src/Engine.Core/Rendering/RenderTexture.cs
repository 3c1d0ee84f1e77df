namespace Engine;

/// <summary>
/// A texture drawn into by the graphics device: colour only (no depth), no mipmaps, with a
/// format, a filter and a wrap mode. It has no storage until <see cref="Create"/> succeeds
/// (drawing into it creates it), and gives the storage back at <see cref="Release"/> or when
/// destroyed. Its rows run like a pixel texture's: the row sampled at texture coordinate 0 first.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly int mWidth;
    private readonly int mHeight;

    public RenderTexture(string name, int width, int height, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        : base(name)
    {
        mWidth = width;
        mHeight = height;
        Format = format;
    }

    public override int Width => mWidth;

    public override int Height => mHeight;

    public RenderTextureFormat Format { get; }

    /// <summary>0 for colour only (atlas pages, blit targets); above 0 adds a depth-stencil buffer, so stencil masks clip when a camera draws UI into it. Set before it is made.</summary>
    public int DepthBufferBits { get; set; }

    /// <summary>Whether the device holds its storage.</summary>
    public bool IsCreated { get; private set; }

    /// <summary>The target drawing goes into; none is the window. Setting it creates a target not yet made.</summary>
    public static RenderTexture? Active
    {
        get => Graphics.ActiveTarget;
        set => Graphics.SetRenderTarget(value);
    }

    /// <summary>
    /// Makes the storage, cleared to transparent black. A size that is not positive or beyond
    /// the device's limit, or a format the device cannot draw into, is refused with an engine
    /// error and false; nothing else changes.
    /// </summary>
    public bool Create()
    {
        if (IsCreated)
        {
            return true;
        }

        if (IsDestroyed)
        {
            EngineLog.Error("The render texture " + Name + " cannot be made: it was destroyed.");
            return false;
        }

        var device = Graphics.Device;
        string? problem = null;
        if (mWidth <= 0 || mHeight <= 0)
        {
            problem = "its size must be positive";
        }
        else if (mWidth > device.MaxTextureSize || mHeight > device.MaxTextureSize)
        {
            problem = "the device allows at most " + device.MaxTextureSize + " pixels a side";
        }
        else if (!device.SupportsRenderTextureFormat(Format))
        {
            problem = "the device cannot draw into the format " + Format;
        }
        else if (!device.CreateRenderTexture(this, out string error))
        {
            problem = error;
        }

        if (problem is not null)
        {
            EngineLog.Error("The render texture " + Name + " (" + mWidth + "x" + mHeight + ", " + Format + ") cannot be made: " + problem + ".");
            return false;
        }

        IsCreated = true;
        return true;
    }

    /// <summary>Gives the storage back; the texture can be made again.</summary>
    public void Release()
    {
        if (!IsCreated)
        {
            return;
        }

        if (ReferenceEquals(Graphics.ActiveTarget, this))
        {
            Graphics.SetRenderTarget(null);
        }

        Graphics.Device.ReleaseRenderTexture(this);
        IsCreated = false;
    }

    /// <summary>Reads the pixels back into <paramref name="destination"/> (same size) and applies them; false, changing nothing, when it cannot.</summary>
    public bool ReadPixels(Texture2D destination)
    {
        if (!IsCreated || destination.Width != mWidth || destination.Height != mHeight)
        {
            EngineLog.Error("The render texture " + Name + " cannot be read into " + destination.Name + ": " + (IsCreated ? "the sizes differ." : "it is not made."));
            return false;
        }

        if (!Graphics.Device.ReadPixels(this, destination.Pixels))
        {
            return false;
        }

        destination.Apply();
        return true;
    }

    /// <summary>The pixels as a new in-memory texture; none when they cannot be read.</summary>
    public Texture2D? ReadPixels()
    {
        if (!IsCreated)
        {
            EngineLog.Error("The render texture " + Name + " cannot be read: it is not made.");
            return null;
        }

        var copy = new Texture2D(Name + " (read back)", mWidth, mHeight);
        return ReadPixels(copy) ? copy : null;
    }

    protected override void OnRelease() => Release();
}
