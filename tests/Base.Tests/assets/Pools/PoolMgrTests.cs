/*
 * Checks the life of pooled instances through the pool manager: a spawn takes an idle instance or
 * creates one up to the maximum, and a despawn parks it under the inactive root. Time-based
 * behaviour is driven by stepping the fixture's host, whose frames run the pools' late update. The
 * counts to keep apart are IdleCount, which covers parked instances, and CurCount, which covers
 * parked and spawned ones together.
 */
using System.Numerics;
using Engine;

namespace Assets.Tests;

/// <summary>Spawning, despawning, delays, thinning and the scene tag rules of the object template pools.</summary>
public sealed class PoolMgrTests : PoolFixture
{
    [Fact]
    public void TheFirstSpawnOfAPathMakesAScenePoolOfAtMost32AndThe33rdSpawnGivesNone()
    {
        var spawned = new List<SceneObject>();
        for (int i = 0; i < 32; i++)
        {
            spawned.Add(Spawn(Hit));
        }

        // The pool is full with all 32 instances in use, so the request returns null and does not
        // grow the pool.
        Assert.Null(Pools.SpawnSFX(Hit, Vector3.Zero, Quaternion.Identity));
        var pool = Pool(Hit);
        Assert.Equal((0, 32, 32, PrefabPoolCachePolicy.Scene), (pool.PreloadCount, pool.MaxCount, pool.CurCount, pool.CachePolicy));
        Assert.Equal("sfx/hit", pool.Name);
        Assert.All(spawned, go => Assert.Same(PrefabPool.ActiveRoot, go.Transform.Parent));
        Assert.All(spawned, go => Assert.True(go.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), spawned[0].Transform.LocalPosition);
        // Distinct ids show that no instance was handed out twice.
        Assert.Equal(32, spawned.Select(g => g.InstanceId).Distinct().Count());
    }

    [Fact]
    public void APoolRequestedTwiceKeepsTheHigherCountsAndBothPoliciesAndTheTagPassKeepsIt()
    {
        // Each count takes the larger request: preload is 5 from 5 and 3, maximum is 20 from 10
        // and 20. The policies are combined as flags, and the second call adds no instances to the
        // five already preloaded.
        Assert.True(Pools.CreatePrefabPool(Hit, PrefabPoolCachePolicy.Scene, 5, 10));
        Assert.True(Pools.CreatePrefabPool(Hit, PrefabPoolCachePolicy.Forever, 3, 20));

        var pool = Pool(Hit);
        Assert.Equal((5, 20, 5), (pool.PreloadCount, pool.MaxCount, pool.CurCount));
        Assert.Equal(PrefabPoolCachePolicy.Scene | PrefabPoolCachePolicy.Forever, pool.CachePolicy);
        Assert.Equal(5, IdleCount(Hit));
        Assert.True(Pools.HasAvailableGO(Hit));
        Assert.All(Pools.GetAvailableGOs(Hit)!, go => Assert.Same(PrefabPool.DeactivePool, go.Transform.Parent));
        Assert.All(Pools.GetAvailableGOs(Hit)!, go => Assert.False(go.ActiveSelf));

        // No instance is in use, so a pool with the scene policy alone would be dropped here; the
        // Forever flag keeps it and its idle instances.
        Pools.RemoveTagPrefabPool();
        Assert.NotNull(Pools.Pools.GetPrefabPool(Hit));
        Assert.Equal(5, IdleCount(Hit));
    }

    [Fact]
    public void ADespawnedInstanceWaitsUnderDeactivePoolAndTheNextSpawnReusesIt()
    {
        var first = Spawn(Hit);
        Pools.Despawn(first.Transform);

        Assert.False(first.ActiveSelf);
        Assert.Same(PrefabPool.DeactivePool, first.Transform.Parent);
        Assert.Equal(1, IdleCount(Hit));

        var again = Pools.SpawnSFX(Hit, new Vector3(7, 0, 0), Quaternion.Identity)!.SceneObject;
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Same(PrefabPool.ActiveRoot, again.Transform.Parent);
        Assert.Equal(new Vector3(7, 0, 0), again.Transform.LocalPosition);
        // Reuse creates nothing, so the total stays at 1.
        Assert.Equal(1, Pool(Hit).CurCount);
    }

    [Fact]
    public void DespawningAnObjectNoPoolMadeDestroysItAndSoDoesASecondDespawn()
    {
        var stranger = new SceneObject("Stranger");
        Pools.Despawn(stranger);
        Assert.False(stranger.IsAlive);

        // The first despawn parks the instance. By the second it is no longer out of the pool, so
        // it is treated like a stranger and destroyed.
        var go = Spawn(Plain);
        Pools.Despawn(go);
        Assert.True(go.IsAlive);
        Pools.Despawn(go);
        Assert.False(go.IsAlive);

        // Null is accepted by both overloads, with or without a delay.
        Pools.Despawn((SceneObject?)null);
        Pools.Despawn((Transform?)null, 1f);
    }

    /// <summary>
    /// Frames last 0.25 s. A delay of 0.5 is due exactly on the second frame, whereas 0.6 is still
    /// pending at 0.5 and fires at 0.75. Zero and negative delays despawn at once, without any
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, false)]
    [InlineData(0.5f, 2, true)]
    [InlineData(0.6f, 2, false)]
    [InlineData(0.6f, 3, true)]
    [InlineData(0f, 0, true)]
    [InlineData(-1f, 0, true)]
    public void ADelayedDespawnFiresInTheLateUpdateOfTheFirstFrameAtOrAfterItsTime(float delay, int frames, bool despawned)
    {
        // Moves the clock on first, so the delay has to count from the moment of the call and not
        // from the start.
        Host.Step(0.25f);
        var go = Spawn(Hit);
        Pools.Despawn(go, delay);
        Host.StepFrames(frames, 0.25f);

        Assert.Equal(despawned, !go.ActiveSelf);
        Assert.Equal(despawned ? 1 : 0, IdleCount(Hit));
        Assert.Equal(despawned ? 0 : 1, Pools.Pools.DelayedCount);
    }

    [Fact]
    public void ADelayedDespawnLeavesAloneALaterSpawnOfTheSameInstance()
    {
        var go = Spawn(Plain);
        Pools.Despawn(go, 1f);
        // The instance returns to the pool early and is handed out again while the first request
        // is still recorded.
        Pools.Despawn(go);
        var again = Spawn(Plain);
        Assert.Same(go, again);

        // Runs 1.25 s, past the 1 s delay, so the outdated request has had its chance to fire.
        Host.StepFrames(5, 0.25f);

        Assert.True(again.ActiveSelf);
        Assert.Equal(0, Pools.Pools.DelayedCount);
        Assert.Equal(0, IdleCount(Plain));
        // The reused instance is still tracked as in use, so it parks normally and is not
        // destroyed.
        Pools.Despawn(again);
        Assert.Equal(1, IdleCount(Plain));
    }

    [Fact]
    public void ADelayedDespawnPlaysTheFadeAnimationOnceAndTheNextSpawnRestartsTheDefault()
    {
        var go = Spawn(Hit);
        var skeleton = Skeleton(go);
        Assert.Equal(("burst", true), (skeleton.CurrentAnimation, skeleton.CurrentLoop));
        // A non-zero time makes the rewind to 0 after the respawn observable.
        skeleton.TrackTime = 0.7f;

        Pools.Despawn(go, 1f);
        Assert.Equal(("fade", false), (skeleton.CurrentAnimation, skeleton.CurrentLoop));
        // Four frames of 0.3 s make 1.2 s, enough to pass the 1 s delay.
        Host.StepFrames(4, 0.3f);
        Assert.False(go.ActiveSelf);

        Assert.Same(go, Spawn(Hit));
        Assert.Equal(("burst", true), (skeleton.CurrentAnimation, skeleton.CurrentLoop));
        Assert.Equal(0f, skeleton.TrackTime);
    }

    [Fact]
    public void ARespawnStillOnTheDefaultAnimationRewindsItInsteadOfSettingItAgain()
    {
        var go = Spawn(Hit);
        var skeleton = Skeleton(go);
        int set = skeleton.AnimationsSet;
        skeleton.TrackTime = 1.2f;
        skeleton.SetColor(0.3f, 0.3f, 0.3f);
        // A despawn without delay plays no fade, so the skeleton stays on its default animation.
        Pools.Despawn(go);

        Spawn(Hit);

        // An unchanged set count with a track time of 0 shows that the running animation was
        // rewound. The tint is back to white too, so colour does not leak between uses.
        Assert.Equal(set, skeleton.AnimationsSet);
        Assert.Equal(0f, skeleton.TrackTime);
        Assert.Equal((1f, 1f, 1f), skeleton.Color);
    }

    [Fact]
    public void TheTagPassFiresPendingDelaysAndDestroysIdleInstancesButKeepsAScenePoolInUse()
    {
        var kept = Spawn(Hit);
        var delayed = Spawn(Hit);
        var parked = Spawn(Hit);
        Pools.Despawn(parked);
        Pools.Despawn(delayed, 10f);

        // The 10 s delay is not waited for: the pending instance is parked at once and then
        // destroyed with the other idle one, taking the total from 3 to 1.
        Pools.RemoveTagPrefabPool();

        Assert.Equal(0, Pools.Pools.DelayedCount);
        Assert.False(parked.IsAlive);
        Assert.False(delayed.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Equal(1, Pool(Hit).CurCount);

        Pools.Despawn(kept);
        // With nothing left in use, the second pass removes the pool itself.
        Pools.RemoveTagPrefabPool();
        Assert.Null(Pools.Pools.GetPrefabPool(Hit));
        Assert.False(kept.IsAlive);
    }

    // Instances spawned and all despawned, then one and two thinning passes (each after more than 90 s of game time).
    [Theory]
    [InlineData(4096, 0, 5, 4, 3)]
    [InlineData(4096, 2, 5, 4, 3)]
    [InlineData(4096, 5, 5, 5, 5)]
    [InlineData(2048, 2, 5, 2, 2)]
    [InlineData(1024, 0, 5, 0, 0)]
    [InlineData(1024, 3, 3, 3, 3)]
    public void ThinningDropsOneIdleInstanceAPassOnLargeDevicesAndAllTheSurplusOnSmallOnes(int memoryMb, int preload, int spawned, int afterOne, int afterTwo)
    {
        // The memory size is a static setting that selects the thinning rule, so it is saved here
        // and restored in the finally block.
        int memory = DeviceInfo.SystemMemorySize;
        // Raised so that the steps of 89 s and 91 s below are not cut down to a shorter frame.
        Time.MaximumDeltaTime = 100f;
        try
        {
            DeviceInfo.SystemMemorySize = memoryMb;
            Pools.CreatePrefabPool(Plain, PrefabPoolCachePolicy.Scene, preload, 32);
            var all = Enumerable.Range(0, spawned).Select(_ => Spawn(Plain)).ToList();
            all.ForEach(Pools.Despawn);
            Assert.Equal(spawned, IdleCount(Plain));

            // 89 s is too early for a pass and 2 s more brings the first one; the later 91 s
            // brings the second.
            Host.Step(89f);
            Assert.Equal(spawned, IdleCount(Plain));
            Host.Step(2f);
            // With 4096 MB and a preload of 2, five idle instances become 4 and then 3; with 2048
            // MB they drop to 2 at once. The preload count is the floor, so five with a preload of
            // 5 stay.
            Assert.Equal((afterOne, afterOne), (IdleCount(Plain), Pool(Plain).CurCount));
            Host.Step(91f);
            Assert.Equal((afterTwo, afterTwo), (IdleCount(Plain), Pool(Plain).CurCount));
            // Instances thinned out must be destroyed, not merely forgotten by the queue.
            Assert.Equal(spawned - afterTwo, all.Count(go => !go.IsAlive));
        }
        finally
        {
            DeviceInfo.SystemMemorySize = memory;
        }
    }

    [Fact]
    public void AnIdleInstanceDestroyedBehindThePoolsBackIsSkippedOnTheNextSpawn()
    {
        var go = Spawn(Plain);
        Pools.Despawn(go);
        // The idle queue still holds the reference, so the next spawn meets a dead object there.
        EngineObject.DestroyImmediate(go);

        var fresh = Spawn(Plain);

        Assert.NotSame(go, fresh);
        Assert.True(fresh.ActiveSelf);
        // The dead instance still counts, so the total is 2 with only one alive.
        Assert.Equal(2, Pool(Plain).CurCount);
    }

    [Fact]
    public void AnIdleQueueHoldingMaxCountInstancesDestroysTheNextOneDespawned()
    {
        Pools.CreatePrefabPool(Plain, PrefabPoolCachePolicy.Scene, 0, 2);
        var a = Spawn(Plain);
        var b = Spawn(Plain);
        Pools.Despawn(a);
        Pools.Despawn(b);
        Assert.Equal(2, IdleCount(Plain));

        var extra = new SceneObject("Extra");
        // Calls the pool directly, because the manager destroys an object it does not know before
        // any queue is involved. The queue already holds its maximum of 2, so the extra object is
        // refused.
        Pool(Plain).Despawn(extra);
        // The object is checked only after a frame, which gives a deferred destruction time to
        // take effect.
        Host.Step();
        Assert.Equal(2, IdleCount(Plain));
        Assert.False(extra.IsAlive);
    }

    [Theory]
    [InlineData("")]
    [InlineData("SFX/Missing")]
    public void APathWithoutATemplateGivesNoPoolAndNoInstance(string path)
    {
        // No pool is registered for a failed path, so the queries below find nothing either.
        Assert.False(Pools.CreatePrefabPool(path, PrefabPoolCachePolicy.Scene, 1, 1));
        Assert.Null(Pools.SpawnSFX(path, Vector3.Zero, Quaternion.Identity));
        Assert.Null(Pools.GetAvailableGOs(path));
        Assert.False(Pools.HasAvailableGO(path));
    }

    [Fact]
    public void BeforeInitNothingSpawnsAndDespawnLeavesObjectsAlone()
    {
        // The fixture has already initialised the pools, so destroying them recreates the
        // uninitialised state. An unknown object now survives a despawn, unlike when the pools are
        // running.
        Pools.Destroy();
        var go = new SceneObject("Loose");

        Assert.Null(Pools.SpawnSFX(Hit, Vector3.Zero, Quaternion.Identity));
        Pools.Despawn(go);
        Pools.Update();

        Assert.True(go.IsAlive);
        Assert.Null(Pools.GetPrefabPools());
    }

    [Fact]
    public void DestroyReleasesTheRootsWithEveryInstanceBelowThem()
    {
        var used = Spawn(Hit);
        var idle = Spawn(Hit);
        Pools.Despawn(idle);
        // The roots are captured beforehand because the static references are cleared by Destroy.
        var active = PrefabPool.ActiveRoot!.SceneObject;
        var parked = PrefabPool.DeactivePool!.SceneObject;
        Assert.True(active.KeepAcrossScenes && parked.KeepAcrossScenes);
        Assert.Equal(("PrefabPool", "DeactivePool"), (active.Name, parked.Name));

        Pools.Destroy();

        Assert.False(used.IsAlive || idle.IsAlive || active.IsAlive || parked.IsAlive);
        Assert.Null(PrefabPool.ActiveRoot);

        // The manager can be started again after Destroy and builds new roots and pools.
        Pools.Init();
        Assert.NotNull(Spawn(Hit));
    }

    [Fact]
    public void DelayRecordsAreRecycledThroughTheObjectPool()
    {
        var go = Spawn(Plain);
        int idleBefore = ObjPool<DelayDespawn>.IdleCount;
        Pools.Despawn(go, 0.1f);
        Host.StepFrames(2, 0.1f);

        // The record pool is static and may already hold records. From 0, one is created and
        // returned, giving 1; from 3, one is borrowed and returned, leaving 3.
        Assert.Equal(idleBefore + (idleBefore == 0 ? 1 : 0), ObjPool<DelayDespawn>.IdleCount);
        Assert.Equal(512, ObjPool<DelayDespawn>.MaxCount);
    }
}
