/*
 * Exercises the scene tree: lookup by path or name, layers, scene changes, reparenting and sibling
 * order. Tests build small trees from SceneObject, the Child helper and MakeRecorder, then check
 * the links through Transform and World. Where a tree change must trigger life points, JournalOf
 * isolates the lines that the one call wrote. World is static, so root counts and root order hold
 * only because the base class resets the engine before each case.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class HierarchyTests : EngineTestBase
{
    /// <summary>
    /// A leading slash anchors the first segment at a root. Without it the first segment may match
    /// at any depth, so "Canvas/Panel" starts below RootCanvas while "/Canvas" finds nothing. Later
    /// segments must be direct children, which is why "/RootCanvas/Panel" fails.
    /// </summary>
    [Theory]
    [InlineData("/UICamera", "/UICamera")]
    [InlineData("UICamera", "/UICamera")]
    [InlineData("/RootCanvas/Canvas/Panel", "/RootCanvas/Canvas/Panel")]
    [InlineData("Panel", "/RootCanvas/Canvas/Panel")]
    [InlineData("Canvas/Panel", "/RootCanvas/Canvas/Panel")]
    [InlineData("Canvas", "/RootCanvas/Canvas")]
    [InlineData("/Dup/Only", "/Dup/Only")]
    [InlineData("Dup/Only", "/Dup/Only")]
    [InlineData("/Canvas", null)]
    [InlineData("/RootCanvas/Panel", null)]
    [InlineData("/RootCanvas/Canvas/Off", null)]
    [InlineData("Off", null)]
    [InlineData("Canvas/Off", null)]
    [InlineData("Hidden", null)]
    [InlineData("/Hidden/Inner", null)]
    [InlineData("Inner", null)]
    [InlineData("Missing", null)]
    [InlineData("", null)]
    [InlineData("/", null)]
    public void Find_walks_paths_and_names_over_active_objects(string path, string? expected)
    {
        var camera = new SceneObject("UICamera");
        var rootCanvas = new SceneObject("RootCanvas");
        var canvas = Child("Canvas", rootCanvas);
        Child("Panel", canvas);
        // Off is inactive itself, whereas Inner below is active but sits under an inactive root.
        // Both must stay unfound.
        Child("Off", canvas).SetActive(false);
        var hidden = new SceneObject("Hidden");
        Child("Inner", hidden);
        hidden.SetActive(false);
        // The first Dup has no children, so "/Dup/Only" resolves only if the search goes on to the
        // second root of that name.
        new SceneObject("Dup");
        Child("Only", new SceneObject("Dup"));
        _ = camera;

        var found = SceneObject.Find(path);

        Assert.Equal(expected, found is null ? null : PathOf(found));
    }

    [Fact]
    public void Layers_are_kept_and_limited_to_the_mask_width()
    {
        var obj = new SceneObject("L");
        Assert.Equal(0, obj.Layer);

        // Layers run from 0 to 31, one for each bit of a 32-bit mask. A refused value must leave
        // the previous layer in place.
        obj.Layer = SceneObject.MaxLayer;
        Assert.Equal(31, obj.Layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = -1);
        Assert.Equal(31, obj.Layer);
    }

    [Fact]
    public void ChangeScene_destroys_every_root_except_the_kept_ones_with_their_children()
    {
        var kept = MakeRecorder("Globals");
        var keptChild = MakeRecorder("Service", kept.Transform);
        var markedThroughChild = new SceneObject("UI");
        // The flag is set on a child but read back from its root further down: marking any object
        // keeps the whole tree it belongs to.
        Child("Window", markedThroughChild).KeepAcrossScenes = true;
        var dropped = MakeRecorder("Level");
        MakeRecorder("Enemy", dropped.Transform);
        kept.SceneObject.KeepAcrossScenes = true;
        Host.Step();

        var journal = JournalOf(() => World.ChangeScene("Next"));

        Assert.Equal("Next", World.SceneName);
        // Disabling goes from parent to child and destroying from child to parent. The lines
        // appear during the call itself, without waiting for a frame.
        Assert.Equal(["Level.disable", "Enemy.disable", "Enemy.destroy", "Level.destroy"], journal);
        Assert.True(EngineObject.Alive(keptChild));
        Assert.True(markedThroughChild.KeepAcrossScenes);
        Assert.NotNull(SceneObject.Find("/UI/Window"));
        Assert.Null(SceneObject.Find("Enemy"));
        // The kept components go on updating, and nothing from the dropped tree does. The filter
        // removes the "late" lines.
        Assert.Equal(["Globals.update", "Service.update"], JournalOf(() => Host.Step()).Where(l => l.EndsWith("update", StringComparison.Ordinal)));
    }

    [Fact]
    public void SetParent_moves_an_object_between_roots_and_children()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");

        b.Transform.SetParent(a.Transform);
        Assert.Same(a.Transform, b.Transform.Parent);
        // B has left the root list, which is why the count drops to one, and it comes back when
        // the parent is set to null.
        Assert.Equal(1, World.RootCount);
        Assert.Same(b.Transform, a.Transform.GetChild(0));
        Assert.Same(a, b.Root);

        b.Transform.SetParent(null);
        Assert.Null(b.Transform.Parent);
        Assert.Equal(0, a.Transform.ChildCount);
        Assert.Equal(2, World.RootCount);
    }

    [Fact]
    public void SetParent_refuses_a_cycle()
    {
        var a = new SceneObject("A");
        var b = Child("B", a);

        // B is already below A, so this would close a loop, as would an object parented to itself.
        // The last assert shows that the refused calls left the existing link alone.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    [Fact]
    public void SetParent_under_an_inactive_parent_disables_and_back_enables()
    {
        var inactive = new SceneObject("Inactive");
        inactive.SetActive(false);
        var a = MakeRecorder("A");

        // Moving changes whether A is active in the hierarchy, so SetParent itself has to run the
        // life points, with no frame in between.
        Assert.Equal(["A.disable"], JournalOf(() => a.Transform.SetParent(inactive.Transform)));
        Assert.Equal(["A.enable"], JournalOf(() => a.Transform.SetParent(null)));
    }

    /// <summary>
    /// Keeping the local position leaves x at 1, which puts the child at 11 in the world. Keeping
    /// the world position of 1 under a parent at 10 needs a local x of 1 - 10 = -9.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f, 0f)]
    [InlineData(true, -9f, 0f, 0f)]
    public void SetParent_keeps_the_local_or_the_world_position(bool keepWorldPosition, float localX, float localY, float localZ)
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("Child");
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);

        child.Transform.SetParent(parent.Transform, keepWorldPosition);

        Assert.Equal(new Vector3(localX, localY, localZ), child.Transform.LocalPosition);
    }

    /// <summary>
    /// The index is the final place among the siblings, so C moved to 1 lands between A and B.
    /// Values out of range are clamped: 99 becomes 2 and -5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0, "C,A,B")]
    [InlineData(1, "A,C,B")]
    [InlineData(2, "A,B,C")]
    [InlineData(99, "A,B,C")]
    [InlineData(-5, "C,A,B")]
    public void SiblingIndex_reorders_children(int index, string expectedOrder)
    {
        var parent = new SceneObject("P");
        Child("A", parent);
        Child("B", parent);
        var c = Child("C", parent);

        c.Transform.SiblingIndex = index;

        Assert.Equal(expectedOrder, string.Join(',', Enumerable.Range(0, 3).Select(i => parent.Transform.GetChild(i).SceneObject.Name)));
        // Reading the index back gives the clamped place, not the number that was assigned.
        Assert.Equal(expectedOrder.Split(',').ToList().IndexOf("C"), c.Transform.SiblingIndex);
    }

    [Fact]
    public void Root_order_follows_the_sibling_index_and_finding_takes_the_first_root()
    {
        var first = new SceneObject("Same");
        var second = new SceneObject("Same");
        // Names need not be unique. The first root in order wins, so reordering the roots changes
        // what Find returns.
        Assert.Same(first, SceneObject.Find("Same"));

        second.Transform.SetAsFirstSibling();

        Assert.Equal(0, second.Transform.SiblingIndex);
        Assert.Same(second, World.GetRoot(0));
        Assert.Same(second, SceneObject.Find("/Same"));
    }

    /// <summary>
    /// The object is created as a root and only then moved under the parent, where it becomes the
    /// last child.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform);
        return obj;
    }
}
