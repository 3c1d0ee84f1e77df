using System.Numerics;

namespace Engine.UI.Tests;

/// <summary>An event system and a canvas on the 400 × 300 screen, with the pointer moves controls are tested with.</summary>
public abstract class ControlTestBase : UITestBase
{
    protected ControlTestBase()
    {
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas = MakeCanvas("canvas");
        Host.Input.PointerPosition = new Vector2(1, 1);
        Host.Step();
    }

    protected EventSystem Events { get; }

    protected Canvas Canvas { get; }

    protected void MoveTo(Vector2 position)
    {
        Host.Input.PointerPosition = position;
        Host.Step();
    }

    protected void Press(Vector2 position)
    {
        Host.Input.PointerPosition = position;
        Host.Input.SetButton(PointerButton.Primary, true);
        Host.Step();
    }

    protected void Release()
    {
        Host.Input.SetButton(PointerButton.Primary, false);
        Host.Step();
    }

    protected void Click(Vector2 position)
    {
        Press(position);
        Release();
    }

    protected void Tap(KeyCode key)
    {
        Host.Input.SetKey(key, true);
        Host.Step();
        Host.Input.SetKey(key, false);
        Host.Step();
    }

    /// <summary>A child stretched over its parent, with an image the pointer can hit.</summary>
    protected static UIRect MakeStretched(string name, Transform parent)
    {
        var rect = MakeRect(name, parent, Vector2.Zero, Vector2.Zero);
        rect.StretchToParent();
        return rect;
    }
}
