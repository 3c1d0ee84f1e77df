using Engine;

namespace Client;

/// <summary>Builds the scene the client starts from: "Globals", "UICamera", "EventSystem" and "RootCanvas/Canvas".</summary>
internal static class RootScene
{
    /// <summary>
    /// Creates the root objects, then the entry component last, so that its start-up finds
    /// every object it looks for.
    /// </summary>
    public static ClientApp Build()
    {
        var globals = new SceneObject("Globals");
        _ = new SceneObject("UICamera");
        _ = new SceneObject("EventSystem");
        var rootCanvas = new SceneObject("RootCanvas") { Layer = LayerDefine.DefaultUILayer };
        var canvas = new SceneObject("Canvas") { Layer = LayerDefine.DefaultUILayer };
        canvas.Transform.SetParent(rootCanvas.Transform);
        return globals.AddComponent<ClientApp>();
    }
}
