using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Builds the scene the client starts from: "Globals", "UICamera", "EventSystem" and "RootCanvas/Canvas".
/// The executable starts from it, and tests that boot the whole framework start from the same scene.
/// </summary>
public static class RootScene
{
    /// <summary>
    /// Creates the root objects with the components the UI manager looks for, then the entry
    /// component last, so that its start-up finds every object it needs.
    /// </summary>
    public static ClientApp Build()
    {
        var globals = new SceneObject("Globals");
        var camera = new SceneObject("UICamera") { Layer = LayerDefine.DefaultUILayer }.AddComponent<Camera>();
        camera.CullingMask = 1 << LayerDefine.DefaultUILayer;
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var rootCanvas = SceneObject.Create<UIRect>("RootCanvas");
        rootCanvas.Layer = LayerDefine.DefaultUILayer;
        rootCanvas.AddComponent<Canvas>().WorldCamera = camera;
        var scaler = rootCanvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(BaseSetting.UI_DESIGN_WIDTH, BaseSetting.UI_DESIGN_HEIGHT);
        rootCanvas.AddComponent<UIFXList>();

        // The parent of every window: it fills the root canvas.
        var canvas = SceneObject.Create<UIRect>("Canvas");
        canvas.Layer = LayerDefine.DefaultUILayer;
        canvas.Transform.SetParent(rootCanvas.Transform);
        ((UIRect)canvas.Transform).StretchToParent();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasGroup>();
        canvas.AddComponent<UIGraphicRaycaster>();
        return globals.AddComponent<ClientApp>();
    }
}
