using Engine;

/// <summary>A scene object waiting to go back to its pool at a game time.</summary>
public sealed class DelayDespawn : IObjPool
{
    public float TimeStamp;
    public SceneObject? GO;

    public IObjPool Create() => new DelayDespawn();

    public void Destroy()
    {
        TimeStamp = 0f;
        GO = null;
    }
}
