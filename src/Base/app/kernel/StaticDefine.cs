using System.Numerics;
using Cysharp.Text;

/// <summary>Shared scratch space for the main thread; never hold it across calls.</summary>
public static class StaticDefine
{
    /// <summary>The four corners of a UI rectangle, filled by corner queries.</summary>
    public static readonly Vector3[] tCorners = new Vector3[4];

    /// <summary>A reusable string builder; clear it before use.</summary>
    public static Utf16ValueStringBuilder stringBuilder = ZString.CreateStringBuilder();
}
