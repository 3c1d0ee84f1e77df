/// <summary>The engine's render layers by name.</summary>
public static class LayerDefine
{
    public const int DefaultLayer = 0;
    public const int TransparentFXLayer = 1;
    public const int IgnoreRaycastLayer = 2;
    public const int WaterLayer = 4;
    /// <summary>
    /// The value is a bit index, not a mask: RootScene shifts 1 left by 5, giving the UI camera a
    /// culling mask of 32.
    /// </summary>
    public const int DefaultUILayer = 5;
    public const int UILayer = 8;
    public const int CharLayer = 9;
    public const int HideLayer = 10;
    public const int CollisionLayer = 11;
    public const int SceneLayer = 12;
    public const int TerrainLayer = 17;
    public const int AreaMask = 25;
}
