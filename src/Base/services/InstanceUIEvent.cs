using Engine;

/// <summary>Sent after the UI manager made a scene object from a UI object template.</summary>
public sealed class InstanceUIEvent : BaseEvent
{
    public SceneObject? GO;

    public InstanceUIEvent()
        : base((int)EClientEventID.ECE_InstanceUI)
    {
    }
}
