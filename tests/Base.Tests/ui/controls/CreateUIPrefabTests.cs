/*
 * Creates a UI object through Util.CreateUIPrefab inside a live UIScene and checks the
 * ECE_InstanceUI event, raised before the call returns, the object's parent and name, and the null
 * result for the name "Nothing".
 */
using Engine;

namespace UI.Tests;

public sealed class CreateUIPrefabTests : IDisposable
{
    private readonly UIScene mScene = new();

    public void Dispose() => mScene.Dispose();

    [Fact]
    public void TheUtilityGoesThroughTheManagerWhichAnnouncesTheObjectUnderTheUICanvas()
    {
        SceneObject? announced = null;
        EventManager.Instance.Register((int)EClientEventID.ECE_InstanceUI, evt => announced = ((InstanceUIEvent)evt!).GO);

        var item = Util.CreateUIPrefab("Item", null)!;

        Assert.Same(item, announced);
        Assert.Same(mScene.Manager.UICanvasRect, item.Transform.Parent);
        Assert.Equal("Item", item.Name);
        Assert.Null(Util.CreateUIPrefab("Nothing", null));
    }
}
