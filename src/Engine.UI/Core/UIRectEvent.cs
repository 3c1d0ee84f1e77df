namespace Engine.UI;

/// <summary>What happened to a UI rectangle, as told to the components on its object.</summary>
public enum UIRectEvent
{
    /// <summary>Its size or pivot changed.</summary>
    RectChanged,

    /// <summary>A child was added, removed or moved.</summary>
    ChildrenChanged,

    /// <summary>It moved to another parent.</summary>
    HierarchyChanged,
}

/// <summary>A component that reacts when the UI rectangle of its object changes.</summary>
public interface IUIRectListener
{
    void OnUIRectEvent(UIRectEvent kind);
}

/// <summary>A rectangle axis.</summary>
public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}
