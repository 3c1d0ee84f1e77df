namespace UI.Tests;

/// <summary>A pooled UI type that counts the pool's calls into it.</summary>
public class CountingPooled : UIObjectBase
{
    public int Spawns { get; private set; }

    public int Despawns { get; private set; }

    public override void OnSpawned() => Spawns++;

    public override void OnDespawned() => Despawns++;
}

/// <summary>A second pooled type, to tell pools apart by the name they give.</summary>
public sealed class OtherPooled : CountingPooled;

/// <summary>A window with pooled objects in it.</summary>
public sealed class PoolWindow : CountingSession;
