namespace Engine.UI;

/// <summary>What a scroll view does when its content is moved past the edges of its viewport.</summary>
public enum ScrollViewMovement
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,

    /// <summary>It may be pulled past an edge, with growing resistance, and springs back when let go.</summary>
    Elastic,

    /// <summary>It stops at the edges.</summary>
    Clamped,
}
