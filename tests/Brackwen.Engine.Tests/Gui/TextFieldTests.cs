/*
 * Checks typing, length limits and focus in GUI.TextField. The callback passes the text field to
 * the control and stores what comes back, so the edits of one pass are the input of the next.
 * ShowField runs a frame to record the controls, a click or FocusControl then gives the focus, and
 * Type sends characters and runs a frame.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Gui;

public sealed class TextFieldTests : GuiFixture
{
    private string text = "";

    private void ShowField(int maxLength)
    {
        Add<GuiProbe>().Draw = () =>
        {
            text = GUI.TextField(new Rect(15, 70, 270, 25), text, maxLength);
            GUI.Button(new Rect(15, 200, 100, 25), "elsewhere");
        };
        Frames(1);
    }

    private void Type(string s)
    {
        Input.Type(s);
        Frames(1);
    }

    [Theory]
    [InlineData("Player 123 ( Android )xyz", 25, "Player 123 ( Android )xyz")]
    [InlineData("Player 123 ( Android )xyz!", 25, "Player 123 ( Android )xyz")]
    [InlineData("Игрок\n\tпервый", 8, "Игрокпер")]
    [InlineData("玩家名字", 3, "玩家名")]
    [InlineData("ab😀c", 3, "ab")]
    [InlineData("ab😀c", 4, "ab😀")]
    public void Typed_text_is_kept_within_the_maximum_length_without_control_characters(string typed, int max, string expected)
    {
        ShowField(max);
        // The field is looked up by its text, which is still empty at this point.
        Click("", "TextField");
        Type(typed);
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Only_the_focused_field_takes_keys_and_backspace_removes_whole_characters()
    {
        ShowField(25);
        Type("ignored");
        Assert.Equal("", text);

        Click("", "TextField");
        Type("名😀");
        // One press must remove both halves of the emoji, as half a surrogate pair is not valid
        // text.
        Input.Press(KeyCode.Backspace);
        Frames(1);
        Input.Release(KeyCode.Backspace);
        Assert.Equal("名", text);
        // Typed backspaces delete as well: the first removes the remaining character and the
        // second finds an empty field and does nothing.
        Type("\b\bok");
        Assert.Equal("ok", text);

        Click("elsewhere");
        Type("more");
        Assert.Equal("ok", text);
    }

    [Fact]
    public void A_named_field_takes_the_focus_when_asked_and_gives_it_up_when_asked()
    {
        bool focus = false;
        Add<GuiProbe>().Draw = () =>
        {
            if (focus) GUI.FocusControl("Chat");
            // Cleared at once, so the focus is requested in one pass only and the later checks
            // show that it is kept.
            focus = false;
            GUI.TextField(new Rect(15, 20, 270, 25), "", 10);
            // The name goes to the next control drawn, so this has to stay directly before the
            // second field.
            GUI.SetNextControlName("Chat");
            text = GUI.TextField(new Rect(15, 70, 270, 25), text, 10);
        };
        Frames(1);
        Type("no");
        Assert.Equal("", text);
        Assert.Equal("", GUI.GetNameOfFocusedControl());

        focus = true;
        Frames(1);
        Type("yes");
        Assert.Equal("yes", text);
        Assert.Equal("Chat", GUI.GetNameOfFocusedControl());

        // A second probe drops the focus, after which typed text no longer reaches the field.
        Add<GuiProbe>().Draw = () => GUI.FocusControl(null);
        Frames(1);
        Type("!");
        Assert.Equal("yes", text);
        Assert.Equal("", GUI.GetNameOfFocusedControl());
    }

    [Fact]
    public void A_longer_starting_text_is_cut_to_the_maximum()
    {
        text = new string('x', 60);
        ShowField(55);
        // Drawing alone cuts the text; the field has neither focus nor input here.
        Assert.Equal(55, text.Length);
    }
}
