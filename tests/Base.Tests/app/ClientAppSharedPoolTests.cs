/*
 * Drives the shared material pool by moving the fixture's clock and stepping frames, then calls
 * ReleaseStatic directly to see the remaining material and the atlas page destroyed.
 */
using Engine;

/// <summary>The client app steps the shared material pool late in every frame and releases the atlas and the pools at the end.</summary>
public sealed class ClientAppSharedPoolTests : FrameworkFixture
{
    [Fact]
    public void The_late_update_releases_a_material_a_minute_after_its_last_user_and_release_frees_the_rest()
    {
        var app = new SceneObject("Globals").AddComponent<ClientApp>();
        var baseMaterial = new Material("Base", "UI/Default");
        var manager = SharedResourceManager.Instance;
        var dropped = manager.RegisterCachedMaterial(new Hash128(1, 0, 0, 1), baseMaterial, true, 3000).Obj;
        var kept = manager.RegisterCachedMaterial(new Hash128(2, 0, 0, 1), baseMaterial, true, 3100).Obj;
        // The copy and the page are kept in locals because the assertions need them after their
        // holders have let them go.
        var droppedCopy = dropped.material;
        var atlas = DynamicAtlasManager.Instance.GetDynamicAtlas(DynamicAtlasGroup.Default);
        var page = atlas.renderTexList[0];
        manager.UnregisterCachedMaterial(dropped);

        // The clock stands about 30 seconds after the unregistering, then 61, so the two checks
        // fall on either side of the one-minute limit.
        Host.AdvanceClock(30);
        Host.Step();
        Assert.True(EngineObject.Alive(droppedCopy));
        Host.AdvanceClock(31);
        Host.Step();
        Assert.False(EngineObject.Alive(droppedCopy));

        var keptCopy = kept.material;
        app.ReleaseStatic();

        Assert.False(EngineObject.Alive(keptCopy));
        Assert.False(EngineObject.Alive(page));
        Assert.Empty(atlas.renderTexList);
    }
}
