/*
 * Prepares what text widget tests share: a fixed screen size, a log capture, a root canvas and a
 * font, all made afresh for each test. Derived tests build widgets through Make or MakeText, which
 * place them under the canvas unless given another parent.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The framework on a headless 1080 × 1920 screen with one canvas, and the launch font for texts.</summary>
public abstract class TextWidgetFixture : FrameworkFixture
{
    /// <summary>
    /// The file is read on first use and its bytes are kept for later tests, while each test still
    /// builds its own Font from them.
    /// </summary>
    private static readonly Lazy<byte[]> sm_font = new(() => File.ReadAllBytes(RepoPaths.LaunchFont));

    protected TextWidgetFixture()
    {
        Screen.Report(1080, 1920, 160f);
        Log = EngineLog.Capture();
        var canvas = SceneObject.Create<UIRect>("canvas");
        canvas.AddComponent<Canvas>();
        Canvas = (UIRect)canvas.Transform;
        Font = Font.FromBytes("LaunchFont", sm_font.Value);
    }

    protected UIRect Canvas { get; }

    protected Font Font { get; }

    protected EngineLogCapture Log { get; }

    public override void Dispose()
    {
        // The capture started after the base fixture was set up, so it ends before the base is
        // torn down.
        Log.Dispose();
        base.Dispose();
    }

    protected T Make<T>(string name, Vector2 size, Transform? parent = null)
        where T : Component, new()
    {
        var obj = SceneObject.Create<UIRect>(name);
        var rect = (UIRect)obj.Transform;
        rect.SetParent(parent ?? Canvas);
        rect.SetPlacement(Vector2.Zero, size);
        // The component is added last, so it joins an object that already has its parent and size.
        return obj.AddComponent<T>();
    }

    protected T MakeText<T>(string name, string text, Vector2 size, Transform? parent = null)
        where T : UIRichText, new()
    {
        var label = Make<T>(name, size, parent);
        label.Font = Font;
        label.FontSize = 30f;
        label.Text = text;
        return label;
    }
}
