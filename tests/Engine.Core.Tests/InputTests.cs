using System.Numerics;

namespace Engine.Tests;

public sealed class InputTests : EngineTestBase
{
    [Fact]
    public void Keys_report_the_frame_they_went_down_and_the_frame_they_came_up()
    {
        var seen = new List<string>();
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

        Host.Step();

        Assert.Equal(string.Empty, Input.TypedChars.ToString());
        Assert.Equal(Vector2.Zero, Input.ScrollDelta);
        Assert.Equal(new Vector2(10f, 20f), Input.PointerPosition);
    }
}
