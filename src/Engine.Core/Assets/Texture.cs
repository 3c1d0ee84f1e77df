using System.Collections.Concurrent;

namespace Engine;

/// <summary>Anything that can be sampled when drawing: a texture from pixels or a render target.</summary>
/// <remarks>
/// A texture that nobody holds any more is collected like any object, but its GPU copy is
/// freed only by destroying it, on the main thread. So a texture collected while it still has
/// a native handle comes back from the finalizer into a queue, and the main thread destroys it
/// at the end of the next frame or at the next clean-up of unused assets.
/// </remarks>
public abstract class Texture : Asset
{
    private static readonly ConcurrentQueue<Texture> sm_collected = new();

    private object? mNativeHandle;

    protected Texture(string name)
        : base(name)
    {
        // Nothing to give back until the backend attaches a handle.
        GC.SuppressFinalize(this);
    }

    ~Texture()
    {
        if (mNativeHandle is not null && !IsDestroyed)
        {
            sm_collected.Enqueue(this);
        }
    }

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Whatever the graphics backend keeps for this texture (a GPU id); none until uploaded.</summary>
    public object? NativeHandle
    {
        get => mNativeHandle;
        set
        {
            if (mNativeHandle is null && value is not null)
            {
                GC.ReRegisterForFinalize(this);
            }
            else if (mNativeHandle is not null && value is null)
            {
                GC.SuppressFinalize(this);
            }

            mNativeHandle = value;
        }
    }

    /// <summary>
    /// Destroys the textures that were collected while holding a native handle, so that the
    /// backend frees their GPU copies. Main thread; allocates nothing when there are none.
    /// </summary>
    public static void ReleaseCollected()
    {
        while (sm_collected.TryDequeue(out var texture))
        {
            DestroyImmediate(texture);
        }
    }
}
