namespace Engine;

/// <summary>The pixel format of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>Four 8-bit channels, alpha included.</summary>
    ARGB32 = 0,

    /// <summary>One 8-bit channel (red), where the device can render to it.</summary>
    R8 = 1,
}
