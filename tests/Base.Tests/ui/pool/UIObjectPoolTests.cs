/*
 * Exercises the pools that hand out UI objects made from prefab templates and park returned ones
 * under a shared hidden root. The tests ask for objects through the static UIObjectPoolMgr,
 * through a UIObjectPool directly or through the scene's UI manager, then check counts, parents
 * and the OnSpawned and OnDespawned calls counted by CountingPooled. The manager and the pool root
 * are static, so Dispose has to release them after each test.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>The UI object pools on the client's root scene, with templates from a real bundle.</summary>
public sealed class UIObjectPoolTests : IDisposable
{
    private const string ItemPath = "UIPrefab/Item";
    private readonly UIScene mScene = new();

    public void Dispose()
    {
        // The pools go first, while the scene that holds their root still exists. Left in place,
        // they would carry over into the next test and upset its PoolCount and object counts.
        UIObjectPoolMgr.RelseaseStatic();
        mScene.Dispose();
    }

    private Transform Canvas => mScene.Manager.UICanvasRect!;

    /// <summary>
    /// Makes the pool for ItemPath. A capacity of 0 does not mean that nothing can be parked: the
    /// preload test keeps five objects in such a pool.
    /// </summary>
    private static UIObjectPool Pool(int preload = 0, int capacity = 0) =>
        UIObjectPoolMgr.Instance.CreatePrefabPool(typeof(CountingPooled), ItemPath, preload, capacity)!;

    /// <summary>
    /// The root is inactive, on the hide layer and moved out of the screen, so parked objects stay
    /// out of sight.
    /// </summary>
    [Fact]
    public void TheManagerMakesAHiddenPoolRootUnderTheUICanvas()
    {
        var root = UIObjectPool.PoolRoot!;

        Assert.Same(Canvas, root.Parent);
        Assert.Equal(UIObjectPool.RootName, root.SceneObject.Name);
        Assert.Equal(LayerDefine.HideLayer, root.SceneObject.Layer);
        Assert.False(root.SceneObject.ActiveSelf);
        Assert.Equal(Util.k_OutOfScreenOffest, root.LocalPosition);
        Assert.NotNull(root.SceneObject.GetComponent<Canvas>());
    }

    [Fact]
    public void PreloadedObjectsAreParkedWithoutBeingTold()
    {
        var pool = Pool(preload: 5);

        Assert.Equal((5, 5, 0), (pool.countAll, pool.countInactive, pool.countActive));
        // Preloading parks objects that were never handed out, so OnDespawned must not run for
        // them. The root holds this pool's objects as direct children, which is why its child list
        // can be walked.
        for (int i = 0; i < UIObjectPool.PoolRoot!.ChildCount; i++)
        {
            Assert.Equal(0, UIObjectPool.PoolRoot.GetChild(i).SceneObject.GetComponent<CountingPooled>()!.Despawns);
        }
    }

    [Fact]
    public void AHandedOutObjectIsNamedAfterItsTypeAndPlacedUnderItsParent()
    {
        var parent = UIScene.MakeImage("List", Canvas, new Vector2(200, 200));

        // One call creates the pool if the path has none yet and then spawns from it. The object
        // takes the name of its type instead of the prefab's.
        var obj = Assert.IsType<CountingPooled>(UIObjectPoolMgr.SpawnUIObjectPool(typeof(CountingPooled), ItemPath, parent, 0, 0));

        Assert.Equal(nameof(CountingPooled), obj.SceneObject.Name);
        Assert.Same(parent, obj.Transform.Parent);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        Assert.Equal(1, obj.Spawns);
        Assert.True(obj.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void AParkedObjectComesBackReset()
    {
        var pool = Pool();
        var obj = (CountingPooled)pool.Spawn(typeof(CountingPooled), Canvas, Vector3.Zero)!;
        var rect = (UIRect)obj.Transform;
        // Spoils the anchors, pivot and scale, which the next user must not inherit. The second
        // Spawn has to return the same object with all of them back at their defaults and at the
        // new position.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.LocalScale = new Vector3(2f);
        obj.DespawnSelf();

        var again = pool.Spawn(typeof(CountingPooled), Canvas, new Vector3(5, 6, 0));

        Assert.Same(obj, again);
        Assert.Equal((1, 0, 1), (pool.countAll, pool.countInactive, pool.countActive));
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f)), (rect.AnchorMin, rect.AnchorMax, rect.Pivot));
        Assert.Equal((Vector3.One, new Vector3(5, 6, 0)), (rect.LocalScale, rect.LocalPosition));
        Assert.Equal((2, 1), (obj.Spawns, obj.Despawns));
    }

    /// <summary>
    /// Capacity limits what is parked, not what is handed out: 33 objects can be live with a
    /// capacity of 32. Handing them back fills the pool with the first 32; the last is still told
    /// through OnDespawned, then destroyed, and countAll drops from 33 to 32.
    /// </summary>
    [Fact]
    public void AFullPoolDestroysTheObjectHandedBack()
    {
        var pool = Pool(capacity: 32);
        var objects = new List<UIObjectBase>();
        for (int i = 0; i < 33; i++)
        {
            objects.Add(pool.Spawn(typeof(CountingPooled), Canvas, Vector3.Zero)!);
        }

        foreach (var obj in objects)
        {
            pool.Despawn(obj);
        }

        Assert.Equal((32, 32), (pool.countAll, pool.countInactive));
        Assert.False(objects[32].SceneObject.IsAlive);
        Assert.Equal(1, ((CountingPooled)objects[32]).Despawns);
    }

    /// <summary>
    /// The pool is looked up by path, so the second call finds the existing one and its capacity of
    /// 40 is ignored. Nothing was handed back in between, hence two objects in all.
    /// </summary>
    [Fact]
    public void ThePoolOfAPathIsMadeOnceWithItsFirstCapacity()
    {
        UIObjectPoolMgr.SpawnUIObjectPool(typeof(CountingPooled), ItemPath, Canvas, 0, 2);
        UIObjectPoolMgr.SpawnUIObjectPool(typeof(CountingPooled), ItemPath, Canvas, 0, 40);

        var pool = UIObjectPoolMgr.Instance.GetPool(ItemPath)!;
        Assert.Equal((1, 2, 2), (UIObjectPoolMgr.Instance.PoolCount, pool.capacity, pool.countAll));
    }

    [Fact]
    public void AnObjectDestroyedWhileParkedIsReplacedByAFreshOne()
    {
        var pool = Pool(preload: 1);
        var parked = UIObjectPool.PoolRoot!.GetChild(0).SceneObject;
        // Kills the parked object behind the pool's back. Spawn must notice the dead entry, drop
        // it from the counts and build another, so countAll ends at 1 and not 2.
        EngineObject.DestroyImmediate(parked);

        var fresh = pool.Spawn(typeof(CountingPooled), Canvas, Vector3.Zero);

        Assert.NotNull(fresh);
        Assert.NotSame(parked, fresh!.SceneObject);
        Assert.Equal((1, 0), (pool.countAll, pool.countInactive));
    }

    [Fact]
    public void DespawningATreeParksEveryPooledObjectInItAndSkipsTheOthers()
    {
        var list = UIScene.MakeImage("List", Canvas, new Vector2(200, 200));
        var a = UIObjectPoolMgr.SpawnUIObjectPool(typeof(CountingPooled), ItemPath, list, 0, 0)!;
        // The second object sits inside the first, so parking the outer one must not hide the
        // inner one from the walk.
        var inner = UIObjectPoolMgr.SpawnUIObjectPool(typeof(CountingPooled), ItemPath, a.Transform, 0, 0)!;
        var unpooled = UIScene.MakeImage("Plain", list, Vector2.One).SceneObject.AddComponent<CountingPooled>();
        // With the list inactive, the search has to reach inactive objects too.
        list.SceneObject.SetActive(false);

        UIObjectPoolMgr.DespawnUIObjectPool(list.SceneObject);

        Assert.Same(UIObjectPool.PoolRoot, a.Transform.Parent);
        Assert.True(inner.IsParked);
        Assert.Same(list, unpooled.Transform.Parent);
        Assert.Equal(0, unpooled.Despawns);
        Assert.Equal(2, UIObjectPoolMgr.Instance.GetPool(ItemPath)!.countInactive);
    }

    /// <summary>
    /// A pooled object placed in a window must outlive it. Closing has to move the object to the
    /// pool before the window's tree is destroyed, or it would die with its parent.
    /// </summary>
    [Fact]
    public void ClosingAWindowParksItsPooledObjectsBeforeItIsDestroyed()
    {
        mScene.Manager.OpenSession(typeof(WindowB), false);
        var window = mScene.Manager.GetSession(nameof(WindowB))!;
        var obj = mScene.Manager.CreateUIObjectByPool(typeof(CountingPooled), ItemPath, window.SceneObject, 0, 0)!;

        mScene.Manager.CloseSession(window, false);
        mScene.Host.Step(0.01f);

        Assert.False(window.SceneObject.IsAlive);
        Assert.True(obj.SceneObject.IsAlive);
        Assert.True(obj.IsParked);
        // The pool gives the same object again, and a null parent places it under the UI canvas.
        Assert.Same(obj, mScene.Manager.CreateUIObjectByPool(typeof(CountingPooled), ItemPath, null, 0, 0));
        Assert.Same(Canvas, obj.Transform.Parent);
    }

    /// <summary>
    /// The first Despawn is valid; the repeat and the call on the other pool must leave both counts
    /// as they were. The message about a foreign object is logged exactly once over both calls.
    /// </summary>
    [Fact]
    public void HandingBackTwiceOrToTheWrongPoolChangesNothing()
    {
        var pool = Pool();
        var other = UIObjectPoolMgr.Instance.CreatePrefabPool(typeof(OtherPooled), "UIPrefab/PlainItem", 0, 0)!;
        var obj = pool.Spawn(typeof(CountingPooled), Canvas, Vector3.Zero)!;
        pool.Despawn(obj);

        pool.Despawn(obj);
        other.Despawn(obj);

        Assert.Equal((1, 1), (pool.countAll, pool.countInactive));
        Assert.Equal(0, other.countInactive);
        Assert.Single(mScene.Errors, e => e.Contains("was not made by the pool"));
    }

    /// <summary>
    /// The requested type is UILongPress in each case, so every call gives null. An empty path is
    /// turned down without the type message, while the two other paths log it once. PoolCount at 0
    /// shows that a refused request registers no pool.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("UIPrefab/Nothing", true)]
    [InlineData(ItemPath, true)]
    public void APoolNeedsAPathThatLoadsAndAUIObjectType(string path, bool named)
    {
        Assert.Null(UIObjectPoolMgr.SpawnUIObjectPool(typeof(UILongPress), path, Canvas, 0, 0));

        Assert.Equal(0, UIObjectPoolMgr.Instance.PoolCount);
        Assert.Equal(named ? 1 : 0, mScene.Errors.Count(e => e.Contains("is not a UIObjectBase type")));
    }

    [Fact]
    public void WithoutARootNothingIsHandedOutOrParked()
    {
        var pool = Pool();
        var obj = (CountingPooled)pool.Spawn(typeof(CountingPooled), Canvas, Vector3.Zero)!;

        // Removes only the root and keeps the pool. Without a place to park, Spawn gives null and
        // Despawn leaves the object where it is, without calling OnDespawned.
        UIObjectPool.ReleaseRoot();

        Assert.Null(pool.Spawn(typeof(CountingPooled), Canvas, Vector3.Zero));
        pool.Despawn(obj);
        Assert.Same(Canvas, obj.Transform.Parent);
        Assert.Equal(0, obj.Despawns);
    }

    [Fact]
    public void ReleasingDestroysEveryParkedObjectAndTheRoot()
    {
        var pool = Pool(preload: 3);
        var root = UIObjectPool.PoolRoot!.SceneObject;

        UIObjectPoolMgr.RelseaseStatic();

        Assert.False(root.IsAlive);
        // The pool reference held from before the release must also report itself empty, not just
        // the manager.
        Assert.Equal(0, pool.countAll);
        Assert.Equal(0, UIObjectPoolMgr.Instance.PoolCount);
        Assert.False(UIObjectPool.IsValid());
    }
}
