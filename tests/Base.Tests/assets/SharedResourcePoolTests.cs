/*
 * Tests the reference-counted pool on a clock the host moves by hand, then the material manager
 * and its keys. Register makes or revives an object, the last Unregister queues its key with a
 * delay, and GC releases keys whose delay has passed. Delays are given in milliseconds but
 * AdvanceClock takes seconds, so 60000 matches 60.0.
 */
using Engine;
using Engine.UI;

/// <summary>The shared pools' delayed release on the host's controlled clock, and the material entries and keys.</summary>
public sealed class SharedResourcePoolTests : FrameworkFixture
{
    private readonly List<string> mJournal = new();
    private int mMade;

    /// <summary>
    /// Objects are named in the order they are made, across all pools of one test, so the journal
    /// shows which object was released and when.
    /// </summary>
    private SharedResourcePool<int, string> MakePool(int delay) =>
        new(() => "obj" + ++mMade, obj => mJournal.Add("release " + obj), delay);

    [Fact]
    public void A_key_wanted_again_within_the_delay_is_revived_without_a_new_object()
    {
        var pool = MakePool(60000);
        var first = pool.Register(7);
        pool.Unregister(7);
        Host.AdvanceClock(30);

        var again = pool.Register(7);
        // The clock is now 91 seconds past the Unregister, so the old queue entry is due; GC must
        // drop it without releasing, because the key has a user again.
        Host.AdvanceClock(61);
        pool.GC();

        Assert.Same(first, again);
        Assert.Equal((1, 1), (mMade, again.RefCount));
        Assert.Empty(mJournal);
        Assert.Equal(0, pool.QueuedCount);
    }

    [Theory]
    [InlineData(59.999, false)]
    [InlineData(60.0, true)]
    [InlineData(600.0, true)]
    public void A_key_is_released_by_the_first_step_at_or_after_the_delay(double seconds, bool released)
    {
        var pool = MakePool(60000);
        pool.Register(7);
        // Time passes before the key is left, so the test fails if the delay were counted from
        // Register.
        Host.AdvanceClock(5);
        pool.Unregister(7);

        Host.AdvanceClock(seconds);
        pool.GC();

        Assert.Equal(released ? new[] { "release obj1" } : [], mJournal);
        Assert.Equal(released ? 0 : 1, pool.Count);
    }

    [Fact]
    public void A_waiting_key_holds_back_the_keys_queued_after_it()
    {
        var pool = MakePool(1000);
        pool.Register(1);
        pool.Register(2);
        pool.Unregister(1);
        Host.AdvanceClock(0.5);
        pool.Unregister(2);

        // At 1.1 s key 1 has waited 1.1 s and is due, while key 2 has waited only 0.6 s. After
        // another 0.5 s key 2 reaches 1.1 s as well.
        Host.AdvanceClock(0.6);
        pool.GC();
        pool.GC();
        Assert.Equal(new[] { "release obj1" }, mJournal);

        Host.AdvanceClock(0.5);
        pool.GC();
        Assert.Equal(new[] { "release obj1", "release obj2" }, mJournal);
    }

    [Fact]
    public void A_key_queued_twice_is_released_once_and_its_second_entry_dropped()
    {
        var pool = MakePool(1000);
        pool.Register(8);
        pool.Register(3);
        pool.Unregister(3);
        pool.Register(3);
        pool.Unregister(3);
        // Registering again leaves the earlier queue entry in place, so key 3 is now queued twice.
        // Key 8 holds obj1, which makes key 3's object obj2.
        Assert.Equal(2, pool.QueuedCount);

        Host.AdvanceClock(2);
        pool.GC();
        pool.GC();

        Assert.Equal(new[] { "release obj2" }, mJournal);
        Assert.Equal((1, 0), (pool.Count, pool.QueuedCount));
    }

    [Fact]
    public void A_user_leaving_at_the_first_millisecond_is_still_released()
    {
        var pool = MakePool(1000);
        pool.Register(4);
        // The clock has not been moved in this test, so a leaving time at its very start must
        // still count as waiting.
        pool.Unregister(4);

        Host.AdvanceClock(2);
        pool.GC();

        Assert.Equal(new[] { "release obj1" }, mJournal);
    }

    [Fact]
    public void Without_a_delay_the_last_user_releases_at_once_and_destroy_releases_everything()
    {
        var immediate = MakePool(0);
        immediate.Register(1);
        immediate.Unregister(1);
        Assert.Equal(new[] { "release obj1" }, mJournal);

        var pool = MakePool(60000);
        pool.Register(5);
        pool.Register(6);
        pool.Unregister(6);
        // A key that was never registered is ignored. Destroy then releases obj2, still in use,
        // and obj3, still waiting out its delay.
        pool.Unregister(99);
        pool.Destroy();

        Assert.Equal(new[] { "release obj1", "release obj2", "release obj3" }, mJournal);
        Assert.Equal((0, 0), (pool.Count, pool.QueuedCount));
    }

    [Theory]
    [InlineData(false, -1, false)]
    [InlineData(false, 3000, false)]
    [InlineData(true, 3000, true)]
    [InlineData(false, 3100, true)]
    public void A_material_entry_shares_the_base_material_only_when_nothing_differs(bool forceNew, int queue, bool copied)
    {
        var baseMaterial = new Material("Base", "UI/Default");
        // A queue of zero or less means the base material's own, 3000 here. So -1 and 3000 can
        // share the base, while 3100 needs a copy that leaves the base at 3000.
        int renderQueue = queue > 0 ? queue : baseMaterial.RenderQueue;
        var key = SharedResourceManager.GenCachedMaterialID(baseMaterial, 0xFF00FF00, queue, false, false, 1);

        var entry = SharedResourceManager.Instance.RegisterCachedMaterial(key, baseMaterial, forceNew, renderQueue).Obj;

        Assert.Equal(key, entry.ID);
        Assert.Equal(copied, entry.isInstance);
        Assert.Equal(copied, !ReferenceEquals(baseMaterial, entry.material));
        Assert.Equal(renderQueue, entry.material!.RenderQueue);
        Assert.Equal(3000, baseMaterial.RenderQueue);
    }

    [Fact]
    public void The_default_UI_material_is_always_copied_and_copies_go_with_the_pool()
    {
        var defaultMaterial = UIMaterials.Default;
        var key = SharedResourceManager.GenCachedMaterialID(defaultMaterial, 0, 0, false, false, 0);
        var manager = SharedResourceManager.Instance;

        var entry = manager.RegisterCachedMaterial(key, defaultMaterial, false, defaultMaterial.RenderQueue).Obj;
        // The copy is kept in a local because the entry's material is null after the release.
        var copy = entry.material!;
        manager.UnregisterCachedMaterial(entry);
        Host.AdvanceClock(61);
        manager.Update();

        Assert.True(entry.isInstance);
        Assert.False(EngineObject.Alive(copy));
        Assert.True(EngineObject.Alive(defaultMaterial));
        Assert.Null(entry.material);
    }

    [Fact]
    public void Release_all_destroys_copies_in_use_and_makes_no_manager_when_there_is_none()
    {
        // This must come before anything touches Instance, which would create the manager and make
        // the next check meaningless.
        SharedResourceManager.ReleaseAll();
        Assert.False(SharedResourceManager.HasInstance());
        var baseMaterial = new Material("Base", "UI/Default");
        var copy = SharedResourceManager.Instance.RegisterCachedMaterial(new Hash128(1, 2, 3, 4), baseMaterial, true, 3000).Obj.material;

        SharedResourceManager.ReleaseAll();

        Assert.False(EngineObject.Alive(copy));
        Assert.True(EngineObject.Alive(baseMaterial));
        Assert.Equal(0, SharedResourceManager.Instance.CachedMaterials.Count);
        // No assertion follows: the call passes if unregistering the invalid key throws nothing.
        SharedResourceManager.Instance.UnregisterCachedMaterial(ConstDefine.kInvalidHash);
    }

    [Theory]
    [InlineData(0, false, false, 3000u)]
    [InlineData(2500, false, false, 2500u)]
    [InlineData(2500, true, false, 2500u | 0x80000000u)]
    [InlineData(-4, false, true, 3000u | 0x40000000u)]
    [InlineData(1, true, true, 1u | 0xC0000000u)]
    public void A_material_key_packs_user_data_colour_queue_flags_and_base_material(int queue, bool attachUI, bool maskClip, uint queueWord)
    {
        var baseMaterial = new Material("Base", "UI/Default");

        var key = SharedResourceManager.GenCachedMaterialID(baseMaterial, 0x11223344, queue, attachUI, maskClip, 9);

        Assert.Equal(new Hash128(9, 0x11223344, queueWord, (uint)baseMaterial.InstanceId), key);
        Assert.Equal(ConstDefine.kInvalidHash, SharedResourceManager.GenCachedMaterialID(null, 1, 1, true, true, 1));
    }
}
