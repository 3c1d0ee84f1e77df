/// <summary>How an image repeats its picture: mirrored from a half or a quarter, or flipped whole.</summary>
public enum MirrorDir
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Quater = 3,
    FlipHorizontal = 4,
    FlipVeritical = 5,
    FlipHorizontalVeritical = 6,
}
