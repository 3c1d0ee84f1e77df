/*
 * Tests InputField editing, focus, clipboard, events, caret drawing and scrolling through
 * simulated input. MakeField builds a field on the shared canvas and hooks its three events to
 * lists; a test then focuses it with Select and a frame, or with a click. Play turns a short
 * script into typed characters and key taps, running frames as it goes, so the assertions after it
 * see the finished state. ScreenX converts a character index into a pointer position for the tests
 * that click or measure.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class InputFieldTests : ControlTestBase
{
    private readonly Font mFont = TextTestBase.LoadFont();
    private readonly List<string> mChanges = new();
    private readonly List<string> mEnds = new();
    private readonly List<string> mSubmits = new();

    /// <summary>
    /// Scripts: plain characters are typed (one frame per run), {Key} taps a key, {S+Key} with
    /// Shift held, {C+Key} with Control held.
    /// </summary>
    [Theory]
    [InlineData(InputFieldContentType.Standard, 0, "", "abc", "abc", 3)]
    [InlineData(InputFieldContentType.Standard, 0, "abc", "{Left}{Left}X", "aXbc", 2)]
    [InlineData(InputFieldContentType.Standard, 0, "abc", "{Home}{Del}", "bc", 0)]
    [InlineData(InputFieldContentType.Standard, 0, "abc", "{Back}{Back}", "a", 1)]
    [InlineData(InputFieldContentType.Standard, 0, "abcd", "{S+Left}{S+Left}{Back}", "ab", 2)]
    [InlineData(InputFieldContentType.Standard, 0, "abcd", "{Home}{S+End}z", "z", 1)]
    [InlineData(InputFieldContentType.Standard, 0, "abcd", "{Home}{S+Right}{Right}", "abcd", 1)]
    [InlineData(InputFieldContentType.Standard, 0, "abc", "{C+A}q", "q", 1)]
    [InlineData(InputFieldContentType.Standard, 0, "ab", "{Home}{Back}{End}{Del}", "ab", 2)]
    [InlineData(InputFieldContentType.Standard, 0, "", "中文", "中文", 2)]
    [InlineData(InputFieldContentType.Standard, 0, "", "a\tb\nc", "abc", 3)]
    [InlineData(InputFieldContentType.Standard, 4, "ab", "cdef", "abcd", 4)]
    [InlineData(InputFieldContentType.Standard, 4, "abcd", "{S+Left}xyz", "abcx", 4)]
    [InlineData(InputFieldContentType.IntegerNumber, 0, "", "-1a2.3-", "-123", 4)]
    [InlineData(InputFieldContentType.IntegerNumber, 0, "-5", "{Home}7", "-5", 0)]
    [InlineData(InputFieldContentType.DecimalNumber, 0, "", "-1.2.3", "-1.23", 5)]
    [InlineData(InputFieldContentType.DecimalNumber, 0, "1.5", "{Home}.", "1.5", 0)]
    [InlineData(InputFieldContentType.Password, 0, "", "pa55", "pa55", 4)]
    public void Editing_keys_and_typing_change_the_text_and_caret(InputFieldContentType type, int limit, string initial, string script, string expected, int caret)
    {
        var field = MakeField(type, limit, initial);
        field.Select();
        Host.Step();
        // Editing starts with the caret at the end. In "abc", two Lefts take it from 3 to 1, X
        // goes in there and the caret ends at 2. With limit 4, "{S+Left}xyz" on "abcd" first
        // replaces the selected d, so x fits while y and z are dropped.
        Play(script);

        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.CaretPosition);
    }

    [Fact]
    public void Focus_puts_the_caret_at_the_end_or_selects_all_when_asked()
    {
        var field = MakeField(InputFieldContentType.Standard, 0, "abc");
        field.Select();
        Host.Step();
        Assert.Equal((3, 3), (field.SelectionAnchorPosition, field.CaretPosition));

        // Focus has to end first, so that the next Select is a new focus and applies the changed
        // setting.
        field.DeactivateInputField();
        field.SelectAllOnFocus = true;
        field.Select();
        Host.Step();
        Assert.Equal((0, 3), (field.SelectionAnchorPosition, field.CaretPosition));
    }

    [Fact]
    public void A_password_shows_asterisks_and_is_never_copied()
    {
        var field = MakeField(InputFieldContentType.Password, 0, "");
        field.Select();
        Host.Step();
        // A known value is put on the clipboard so that any copy or cut from the password would
        // show up as a change.
        Clipboard.Text = "before";
        Play("secret{C+A}{C+C}{C+X}");

        Assert.Equal("******", field.TextComponent!.Text);
        // The text is still whole after Control+X, so a refused cut does not delete the selection
        // either.
        Assert.Equal("secret", field.Text);
        Assert.Equal("before", Clipboard.Text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard()
    {
        var field = MakeField(InputFieldContentType.Standard, 0, "hello world");
        field.Select();
        Host.Step();
        // Five Shift+Left taps from the end select the five letters of "world".
        Play("{End}{S+Left}{S+Left}{S+Left}{S+Left}{S+Left}{C+C}");
        Assert.Equal("world", Clipboard.Text);

        Play("{C+X}");
        Assert.Equal("hello ", field.Text);

        Play("{Home}{C+V}{C+V}");
        Assert.Equal("worldworldhello ", field.Text);
    }

    [Fact]
    public void Pasting_into_a_number_field_keeps_only_what_the_type_accepts_up_to_the_limit()
    {
        var field = MakeField(InputFieldContentType.IntegerNumber, 5, "");
        field.Select();
        Host.Step();
        // The space and the minus, which is not at the start, are dropped without using up the
        // limit. The digits 1 to 5 then fill it, and 6 to 9 are left out.
        Clipboard.Text = "12 34-56789";
        Play("{C+V}");

        Assert.Equal("12345", field.Text);
    }

    [Fact]
    public void Enter_submits_and_ends_editing_and_escape_restores_the_text()
    {
        var field = MakeField(InputFieldContentType.Standard, 0, "start");
        field.Select();
        Host.Step();
        Play("{End}!{Enter}");

        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "start!" }, mSubmits);
        Assert.Equal(new[] { "start!" }, mEnds);
        // A single change is expected because MakeField sets the initial text before it attaches
        // the listeners.
        Assert.Equal(new[] { "start!" }, mChanges);

        field.Select();
        Host.Step();
        // Escape goes back to the text held when this focus began, "start!". OnEndEdit is raised
        // again with that restored text, while OnSubmit is not.
        Play("zz{Escape}");
        Assert.Equal("start!", field.Text);
        Assert.Equal(new[] { "start!", "start!" }, mEnds);
        Assert.Single(mSubmits);
    }

    [Fact]
    public void Setting_the_text_filters_it_and_notifies_only_on_change()
    {
        var field = MakeField(InputFieldContentType.DecimalNumber, 0, "");
        mChanges.Clear();
        // The x and the second point are filtered out, leaving "3.14". The next assignment is
        // therefore no change and raises nothing, so one event is expected in total.
        field.Text = "x3.1.4";
        field.Text = "3.14";
        field.SetTextWithoutNotify("2");

        Assert.Equal("2", field.Text);
        Assert.Equal(new[] { "3.14" }, mChanges);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_text_is_empty()
    {
        var field = MakeField(InputFieldContentType.Standard, 0, "");
        Assert.True(field.Placeholder!.Enabled);
        field.Text = "a";
        Assert.False(field.Placeholder.Enabled);
    }

    [Fact]
    public void Clicking_places_the_caret_and_dragging_selects()
    {
        var field = MakeField(InputFieldContentType.Standard, 0, "abcdef");
        var label = field.TextComponent!;
        // The label needs a finished layout before ScreenX can read character positions from it.
        StepAndRender();
        float x0 = ScreenX(label, 0);
        float x3 = ScreenX(label, 3);
        float x5 = ScreenX(label, 5);
        float y = label.Rect.ScreenRect.Center.Y;

        // One pixel right of the boundary before character 3 is still nearest to that boundary, so
        // the caret lands at 3.
        Click(new Vector2(x3 + 1f, y));
        Assert.True(field.IsFocused);
        Assert.Equal(3, field.CaretPosition);
        Assert.False(field.HasSelection);

        // The press fixes the anchor at 0, and the drag moves just the caret, to 5.
        Press(new Vector2(x0 + 1f, y));
        MoveTo(new Vector2(x5 + 1f, y));
        Release();
        Assert.Equal((0, 5), (field.SelectionAnchorPosition, field.CaretPosition));
    }

    [Fact]
    public void The_caret_blinks_on_the_unscaled_clock_and_the_selection_is_drawn()
    {
        var field = MakeField(InputFieldContentType.Standard, 0, "abc");
        field.CaretBlinkRate = 1f;
        // With scaled time stopped, the caret can blink only if it follows the unscaled clock.
        Time.TimeScale = 0f;
        field.Select();
        Host.Step();
        Play("{End}");
        Assert.True(field.CaretVisible);

        // Two frames of 0.3 s reach about 0.6 s, in the hidden half of a one second cycle. Two
        // more reach about 1.2 s, when the caret shows again.
        Host.StepFrames(2, 0.3f);
        Assert.False(field.CaretVisible);
        Host.StepFrames(2, 0.3f);
        Assert.True(field.CaretVisible);

        Play("{S+Left}{S+Left}");
        Renderer.Render();
        // The caret object is the label's first child, and its mesh also draws the selection.
        var caret = field.TextComponent!.Transform.GetChild(0).SceneObject.GetComponent<InputFieldCaret>()!;
        Assert.Equal(4, caret.GetMesh().VertexCount);
        var vertices = caret.GetMesh().Vertices;
        // Vertices 0 and 2 are opposite corners of the single quad, so their x distance is the
        // selection's width. It must span characters 1 and 2, from caret stop 1 to stop 3.
        float width = vertices[2].Position.X - vertices[0].Position.X;
        Assert.Equal(ScreenX(field.TextComponent!, 3) - ScreenX(field.TextComponent!, 1), width, 0.5f);
    }

    [Fact]
    public void A_long_text_scrolls_so_the_caret_stays_in_view()
    {
        var field = MakeField(InputFieldContentType.Standard, 0, "");
        field.Select();
        Host.Step();
        Play("the quick brown fox jumps over the lazy dog");
        var label = field.TextComponent!;

        Assert.EndsWith("lazy dog", label.Text);
        // The label holds just the part of the text that fits, so its layout must not be wider
        // than its rectangle, while field.DrawStart tells how far the start has scrolled away.
        Assert.True(label.Layout.Width <= label.Rect.Rect.Width);
        Assert.True(field.DrawStart > 0);

        Play("{Home}");
        Assert.StartsWith("the quick", label.Text);
        Assert.Equal(0, field.DrawStart);
    }

    private InputField MakeField(InputFieldContentType type, int limit, string initial)
    {
        var background = MakeGraphic<Image>("field", Canvas.Transform, Vector2.Zero, new Vector2(200, 40));
        var field = background.SceneObject.AddComponent<InputField>();
        var text = MakeStretched("text", background.Transform).SceneObject.AddComponent<Label>();
        text.Font = mFont;
        text.FontSize = 20;
        // Keeps the text on one line, so that a long text has to scroll sideways instead of
        // wrapping.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Alignment = TextAnchor.MiddleLeft;
        // Neither label takes the pointer, so clicks hit the background image, which sits on the
        // same object as the field.
        text.RaycastTarget = false;
        var placeholder = MakeStretched("placeholder", background.Transform).SceneObject.AddComponent<Label>();
        placeholder.Font = mFont;
        placeholder.Text = "Enter text...";
        placeholder.RaycastTarget = false;
        field.TextComponent = text;
        field.Placeholder = placeholder;
        // Type and limit are set before the text so that they apply to the initial value. The
        // listeners come last, which keeps that assignment out of the recorded events.
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.Text = initial;
        field.OnValueChanged.AddListener(mChanges.Add);
        field.OnEndEdit.AddListener(mEnds.Add);
        field.OnSubmit.AddListener(mSubmits.Add);
        return field;
    }

    private void Play(string script)
    {
        for (int i = 0; i < script.Length; i++)
        {
            if (script[i] != '{')
            {
                // A run reaches up to the next brace or the end of the script. All its characters
                // are queued first and then handled in one frame.
                int end = script.IndexOf('{', i);
                end = end < 0 ? script.Length : end;
                foreach (char c in script.AsSpan(i, end - i))
                {
                    Host.Input.AddTypedChar(c);
                }

                Host.Step();
                // Steps back by one because the loop's own increment follows.
                i = end - 1;
                continue;
            }

            // Each opening brace needs a closing one, and a literal brace cannot be typed.
            // "{S+Left}" gives the token "S+Left", which splits into LeftShift and the name
            // "Left".
            int close = script.IndexOf('}', i);
            string token = script[(i + 1)..close];
            i = close;
            var modifier = token.StartsWith("S+") ? KeyCode.LeftShift : token.StartsWith("C+") ? KeyCode.LeftControl : KeyCode.None;
            string name = modifier == KeyCode.None ? token : token[2..];
            var key = name switch
            {
                "Back" => KeyCode.Backspace,
                "Del" => KeyCode.Delete,
                _ => Enum.Parse<KeyCode>(name),
            };
            // The modifier is down before the key and stays down through both frames of Tap. Its
            // release is set without a frame of its own, so the next Step is the first to run with
            // it up.
            Host.Input.SetKey(modifier, true);
            Tap(key);
            Host.Input.SetKey(modifier, false);
        }
    }

    /// <summary>Screen x of the caret before the character at <paramref name="index"/> of the shown text.</summary>
    private static float ScreenX(Label label, int index)
    {
        var chars = label.Layout.Chars;
        // An index equal to the length means the end of the text, taken from the last character's
        // right edge: index 3 in "abc" is where c ends. The label must show at least one
        // character.
        float local = index < chars.Length ? chars[index].X : chars[^1].X + chars[^1].Advance;
        return label.Rect.ScreenRect.X + (local - label.Rect.Rect.XMin);
    }
}
