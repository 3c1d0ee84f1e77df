using Engine;

/// <summary>What the application's release of its static state does to the UI's pools and the grid's shared materials.</summary>
public sealed class ClientAppReleaseTests : FrameworkFixture
{
    // Another case may have destroyed the UI manager for good; a fresh start makes a new one.
    public ClientAppReleaseTests() => MonoSingleton<UIManager>.ResetForTests();

    public override void Dispose()
    {
        MonoSingleton<UIManager>.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void ReleasingTheAppDestroysTheUIObjectPoolsAndTheGridsSharedMaterials()
    {
        var globals = new SceneObject("Globals");
        _ = new SceneObject("UICamera");
        _ = new SceneObject("EventSystem");
        var rootCanvas = new SceneObject("RootCanvas");
        new SceneObject("Canvas").Transform.SetParent(rootCanvas.Transform);
        globals.AddComponent<ClientApp>();
        Host.StepFrames(1);
        var poolRoot = UIObjectPool.PoolRoot!.SceneObject;
        var mask = UICustomGrid.MaskUIMat;

        EngineLoop.Shutdown();

        Assert.False(poolRoot.IsAlive);
        Assert.False(UIObjectPool.IsValid());
        Assert.False(mask.IsAlive);
        Assert.Equal(0, UIObjectPoolMgr.Instance.PoolCount);
    }
}
