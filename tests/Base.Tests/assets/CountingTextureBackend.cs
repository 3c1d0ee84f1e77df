using Engine;

namespace Assets.Tests;

/// <summary>A texture backend that attaches a stand-in GPU handle on upload and counts the handles it frees.</summary>
public sealed class CountingTextureBackend : ITextureBackend
{
    public int Released { get; private set; }

    public void Upload(Texture2D texture) => texture.NativeHandle ??= new object();

    public void Release(Texture2D texture)
    {
        if (texture.NativeHandle is not null)
        {
            Released++;
            texture.NativeHandle = null;
        }
    }
}
