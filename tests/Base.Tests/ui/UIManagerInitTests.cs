/*
 * Builds a scene lacking one root object and checks that initialisation reports that object and
 * leaves the camera and canvas references null. A later OpenSession must then log an error and
 * register nothing, rather than throw.
 */
namespace UI.Tests;

public sealed class UIManagerInitTests
{
    [Theory]
    [InlineData(false, true, true, "game must has a uicamera")]
    [InlineData(true, false, true, "game must has a EventSystem")]
    [InlineData(true, true, false, "game must has a root canvas")]
    public void AMissingRootObjectStopsInit(bool camera, bool eventSystem, bool rootCanvas, string error)
    {
        using var scene = new UIScene(camera, eventSystem, rootCanvas);

        Assert.Equal([error], scene.Errors);
        Assert.Null(scene.Manager.UICamera);
        Assert.Null(scene.Manager.UICanvasRect);
        scene.Manager.OpenSession(typeof(WindowA), false);
        Assert.Null(scene.Manager.GetSession("WindowA"));
        Assert.Equal("cannot open WindowA: the UI manager has no UI canvas", scene.Errors[^1]);
    }
}
