/*
 * Checks how raw device state becomes the per-frame view that Input exposes. A test changes
 * Host.Input or ScriptedInput.Frame, calls Host.Step so that the frame picks the change up, and
 * then reads Input. Down and up edges come from comparing one frame with the one before, so the
 * number and order of steps matter.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class InputTests : EngineTestBase
{
    [Fact]
    public void Keys_report_the_frame_they_went_down_and_the_frame_they_came_up()
    {
        var seen = new List<string>();
        // Steps first and samples afterwards, so each entry reads held/down/up as that frame saw
        // it.
        void Frame()
        {
            Host.Step();
            seen.Add($"{Input.GetKey(KeyCode.Escape)}/{Input.GetKeyDown(KeyCode.Escape)}/{Input.GetKeyUp(KeyCode.Escape)}");
        }

        Frame();
        Host.Input.SetKey(KeyCode.Escape, true);
        Frame();
        Frame();
        Host.Input.SetKey(KeyCode.Escape, false);
        Frame();
        Frame();

        // The second press frame reports held without down, and the release shows as up for one
        // frame only.
        Assert.Equal(["False/False/False", "True/True/False", "True/False/False", "False/False/True", "False/False/False"], seen);
    }

    [Fact]
    public void Pointer_buttons_have_the_same_edges()
    {
        Host.Input.SetButton(PointerButton.Primary, true);
        Host.Step();
        Assert.True(Input.GetPointerButtonDown(PointerButton.Primary));
        Assert.False(Input.GetPointerButtonDown(PointerButton.Secondary));

        Host.Input.SetButton(PointerButton.Primary, false);
        Host.Step();
        Assert.True(Input.GetPointerButtonUp(PointerButton.Primary));
        Assert.False(Input.GetPointerButton(PointerButton.Primary));
    }

    [Fact]
    public void Typed_text_and_scrolling_last_one_frame_and_the_pointer_stays()
    {
        Host.Input.AddTypedChar('h');
        Host.Input.AddTypedChar('i');
        Host.Input.ScrollDelta = new Vector2(0f, 1f);
        Host.Input.PointerPosition = new Vector2(10f, 20f);
        Host.Step();
        Assert.Equal("hi", Input.TypedChars.ToString());
        Assert.Equal(new Vector2(0f, 1f), Input.ScrollDelta);

        // Nothing new arrives before this step. Text and scrolling are amounts per frame and fall
        // back to empty and zero, while the position is a state and persists.
        Host.Step();

        Assert.Equal(string.Empty, Input.TypedChars.ToString());
        Assert.Equal(Vector2.Zero, Input.ScrollDelta);
        Assert.Equal(new Vector2(10f, 20f), Input.PointerPosition);
    }

    [Fact]
    public void A_script_replaces_the_devices_input_until_it_ends_and_its_typed_text_lasts_one_frame()
    {
        Host.Input.PointerPosition = new Vector2(1f, 2f);
        // The device button stays held for the whole test. The script has to hide it, and it must
        // show again once the script ends.
        Host.Input.SetButton(PointerButton.Primary, true);
        ScriptedInput.Begin();
        ScriptedInput.Frame.PointerPosition = new Vector2(300f, 400f);
        ScriptedInput.Frame.AddTypedChar('a');
        ScriptedInput.Frame.SetKey(KeyCode.Enter, true);
        Host.Step();
        Assert.Equal(new Vector2(300f, 400f), Input.PointerPosition);
        Assert.False(Input.GetPointerButton(PointerButton.Primary));
        Assert.Equal("a", Input.TypedChars.ToString());
        Assert.True(Input.GetKeyDown(KeyCode.Enter));

        // The script's frame is not touched between the steps: its typed text is used up, but its
        // Enter key stays held and so no longer counts as going down.
        Host.Step();
        Assert.Equal(string.Empty, Input.TypedChars.ToString());
        Assert.True(Input.GetKey(KeyCode.Enter));
        Assert.False(Input.GetKeyDown(KeyCode.Enter));

        ScriptedInput.End();
        Host.Step();
        Assert.Equal(new Vector2(1f, 2f), Input.PointerPosition);
        // The button was held on the device all along, yet the last scripted frame had it up, so
        // its return reads as a press. Enter, held by the script and not by the device, reads as a
        // release for the same reason.
        Assert.True(Input.GetPointerButtonDown(PointerButton.Primary));
        Assert.True(Input.GetKeyUp(KeyCode.Enter));
    }

    [Fact]
    public void A_reset_gives_the_input_back_to_the_devices()
    {
        ScriptedInput.Begin();
        // Begin has no matching End here, so the reset alone must switch the script off.
        EngineLoop.ResetForTests();
        Assert.False(ScriptedInput.IsActive);
    }
}
