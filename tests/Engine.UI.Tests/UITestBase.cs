/*
 * Gives UI tests a reset engine, a headless host, a captured log and a recording renderer, and
 * undoes the global changes in Dispose. Derived classes build trees with the static Make helpers,
 * then either read properties directly or call StepAndRender to run a frame and draw it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.UI.Tests;

/// <summary>
/// A fresh engine per case on a 400 × 300 screen, with helpers that build UI trees the way
/// game code does.
/// </summary>
public abstract class UITestBase : IDisposable
{
    protected UITestBase()
    {
        EngineLoop.ResetForTests();
        EngineLog.EchoToConsole = false;
        Log = EngineLog.Capture();
        Host = new HeadlessHost(new HostOptions());
        // Expected coordinates in derived tests depend on this size.
        Screen.Report(400, 300, 160f);
        Renderer = new HeadlessUIRenderer();
    }

    protected HeadlessHost Host { get; }

    protected HeadlessUIRenderer Renderer { get; }

    protected EngineLogCapture Log { get; }

    /// <summary>
    /// The engine is reset while the log capture is still open. Console echo is static, so it has
    /// to be switched back on for whatever runs next.
    /// </summary>
    public void Dispose()
    {
        EngineLoop.ResetForTests();
        Log.Dispose();
        EngineLog.EchoToConsole = true;
        GC.SuppressFinalize(this);
    }

    protected static Canvas MakeCanvas(string name, int sortingOrder = 0)
    {
        var obj = SceneObject.Create<UIRect>(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    protected static UIRect MakeRect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.Create<UIRect>(name);
        // The cast holds because the object was created with UIRect as its transform.
        var rect = (UIRect)obj.Transform;
        rect.SetParent(parent);
        rect.SetPlacement(position, size);
        return rect;
    }

    protected static T MakeGraphic<T>(string name, Transform parent, Vector2 position, Vector2 size)
        where T : Graphic, new() => MakeRect(name, parent, position, size).SceneObject.AddComponent<T>();

    protected static Texture2D MakeTexture(string name, int width = 16, int height = 16) => new(name, width, height);

    /// <summary>A 2 × 2 texture of one colour, applied.</summary>
    protected static Texture2D Solid(Color32 color)
    {
        var texture = new Texture2D("Solid", 2, 2);
        for (int i = 0; i < 4; i++)
        {
            // The index runs through (0, 0), (1, 0), (0, 1) and (1, 1).
            texture.SetPixel(i % 2, i / 2, color);
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Runs a frame and then draws it with the recording renderer.</summary>
    protected void StepAndRender()
    {
        // The frame has to run first, so that the drawing shows its results.
        Host.Step();
        Renderer.Render();
    }
}
