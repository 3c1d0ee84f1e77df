using Engine;

/// <summary>One sprite of a shader-played sequence: its frame number and how many animation frames it lasts.</summary>
public sealed class FrameInfo
{
    public string name = string.Empty;

    public Sprite? sprite;

    public int frameIdx;

    public int length;
}
