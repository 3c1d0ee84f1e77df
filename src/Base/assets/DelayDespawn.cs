using Engine;

/// <summary>A scene object waiting to go back to its pool at a game time.</summary>
public sealed class DelayDespawn : IObjPool
{
    public float TimeStamp;
    public SceneObject? GO;

    /// <summary>Which spawn of the object the despawn was asked for; a later spawn of it is left alone.</summary>
    public int Spawn;

    public IObjPool Create() => new DelayDespawn();

    public void Destroy()
    {
        TimeStamp = 0f;
        GO = null;
        Spawn = 0;
    }
}
