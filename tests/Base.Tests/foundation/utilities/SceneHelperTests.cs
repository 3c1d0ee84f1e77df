/*
 * Tests the scene-tree helpers of Util and Tools on small trees that each test builds for itself.
 * They cover shifting a transform off screen and back, searching and naming by hierarchy,
 * attaching a child, setting layers, finding or disabling components, and the shared clear
 * texture. Several tests deactivate an object first, because these helpers have to reach inactive
 * objects as well.
 */
using System.Numerics;
using Engine;

public sealed class SceneHelperTests : FrameworkFixture
{
    private sealed class Probe : Component
    {
    }

    [Fact]
    public void MovingOutOrInTwiceMovesOnce()
    {
        var t = new SceneObject("panel").Transform;
        t.LocalPosition = new Vector3(10f, 20f, 0f);

        // One move takes X from 10 to 10 - 800000 = -799990. A second shift would give -1599990,
        // so the repeated call shows that an object already out is left alone.
        Util.MoveOutScreen(t);
        Util.MoveOutScreen(t);
        Assert.True(Util.IsOutOfScreen(t));
        Assert.Equal(new Vector3(-799990f, 20f, 0f), t.LocalPosition);

        // The second call must not add the offset again, which would leave X at 800010.
        Util.MoveInScreen(t);
        Util.MoveInScreen(t);
        Assert.False(Util.IsOutOfScreen(t));
        Assert.Equal(new Vector3(10f, 20f, 0f), t.LocalPosition);
    }

    /// <summary>
    /// The limit is half of the 800000 offset and is inclusive: -400000 counts as out, -399999 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(-400000f, true)]
    [InlineData(-399999f, false)]
    public void OutOfScreenStartsAtHalfTheOffset(float x, bool expected)
    {
        var t = new SceneObject("panel").Transform;
        t.LocalPosition = new Vector3(x, 0f, 0f);

        Assert.Equal(expected, Util.IsOutOfScreen(t));
    }

    [Fact]
    public void FindChildIsDepthFirstAndSeesInactiveObjects()
    {
        var root = new SceneObject("root");
        var a = Child(root, "a");
        // Two objects share the name. Depth-first order meets this one under "a" before the root's
        // direct child, while a breadth-first search, or one that skips the inactive "a", would
        // return the other.
        var deep = Child(a, "target");
        Child(root, "target");
        a.SetActive(false);

        Assert.Same(root, Tools.FindChildObject(root, "root"));
        Assert.Same(deep, Tools.FindChildObject(root, "target"));
        Assert.Null(Tools.FindChildObject(root, "missing"));
    }

    [Fact]
    public void AddChildResetsLocalValuesAndGivesTheWholeSubtreeTheParentLayer()
    {
        var parent = new SceneObject("parent") { Layer = 5 };
        var child = new SceneObject("child");
        child.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        child.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // Attached before AddChild runs, so its layer changes only if the helper walks the whole
        // subtree.
        var grandchild = Child(child, "grandchild");

        Assert.Same(child, Tools.AddChild(parent, child));

        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.Equal(5, child.Layer);
        Assert.Equal(5, grandchild.Layer);
        // IsChild takes the ancestor first and accepts a descendant two levels down, but not the
        // reverse.
        Assert.True(Tools.IsChild(parent.Transform, grandchild.Transform));
        Assert.False(Tools.IsChild(grandchild.Transform, parent.Transform));
    }

    [Fact]
    public void ExcludingLayerFormsLeaveObjectsOnExcludedLayers()
    {
        var root = new SceneObject("root");
        var effect = Child(root, "effect");
        effect.Layer = 7;
        var underEffect = Child(effect, "spark");
        var other = Child(root, "other");
        other.Layer = 9;

        // 3 is the new layer, 7 and 9 are the excluded ones. Exclusion covers the object alone,
        // not its subtree: "spark" becomes 3 although its parent stays on 7.
        Util.SetLayerExcludeSome2(root, 3, 7, 9);

        Assert.Equal(3, root.Layer);
        Assert.Equal(7, effect.Layer);
        Assert.Equal(3, underEffect.Layer);
        Assert.Equal(9, other.Layer);
    }

    [Fact]
    public void PathNamesRunFromBelowTheRootDown()
    {
        var root = new SceneObject("root");
        var leaf = Child(Child(root, "a"), "b");

        // The given root is left out of the path. A null root takes the path up to the topmost
        // object, and a root measured from itself gives an empty string.
        Assert.Equal("a/b", Tools.GetObjNameWithPath(leaf.Transform, root.Transform));
        Assert.Equal("root/a/b", Tools.GetObjNameWithPath(leaf.Transform, null));
        Assert.Equal(string.Empty, Tools.GetObjNameWithPath(root.Transform, root.Transform));
    }

    [Fact]
    public void SafeComponentInChildrenFindsOneOnAnInactiveObjectInsteadOfAddingAnother()
    {
        var obj = new SceneObject("obj");
        var probe = obj.AddComponent<Probe>();
        obj.SetActive(false);

        Assert.Same(probe, Tools.GetSafeComponentInChildren<Probe>(obj));
        // Adding another Probe would raise this count.
        Assert.Equal(1, obj.ComponentCount);
    }

    [Fact]
    public void DisableAllComponentsReachesInactiveDescendants()
    {
        var root = new SceneObject("root");
        var hidden = Child(root, "hidden");
        hidden.SetActive(false);
        var top = root.AddComponent<Probe>();
        var below = hidden.AddComponent<Probe>();

        Util.DisableAllComponents<Probe>(root);

        Assert.False(top.Enabled);
        Assert.False(below.Enabled);
    }

    [Fact]
    public void TheClearTextureIsTwoByTwoTransparentAndShared()
    {
        var texture = Util.ClearTexture;

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.All(texture.Pixels, b => Assert.Equal(0, b));
        Assert.Same(texture, Util.ClearTexture);
    }

    /// <summary>
    /// Makes a plain object already parented, so nested calls build a chain from the top down.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }
}
