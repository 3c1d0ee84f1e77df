/*
 * Sets the pointer's state on the host's input and then steps a frame, so that frame has run by
 * the time each call returns.
 */
using System.Numerics;
using Engine;

namespace UI.Tests;

/// <summary>Drives the headless host's pointer one frame at a time, 10 ms per frame.</summary>
public sealed class Pointer(HeadlessHost host)
{
    public const float Frame = 0.01f;

    public void Press(Vector2 at, PointerButton button = PointerButton.Primary)
    {
        host.Input.PointerPosition = at;
        host.Input.SetButton(button, true);
        host.Step(Frame);
    }

    /// <summary>
    /// Leaves the buttons as they are, so calls between Press and Release make a drag.
    /// </summary>
    public void MoveTo(Vector2 at)
    {
        host.Input.PointerPosition = at;
        host.Step(Frame);
    }

    public void Release(PointerButton button = PointerButton.Primary)
    {
        host.Input.SetButton(button, false);
        host.Step(Frame);
    }

    /// <summary>
    /// Takes two frames, 20 ms in all.
    /// </summary>
    public void Click(Vector2 at, PointerButton button = PointerButton.Primary)
    {
        Press(at, button);
        Release(button);
    }

    public void Wait(int frames) => host.StepFrames(frames, Frame);
}
