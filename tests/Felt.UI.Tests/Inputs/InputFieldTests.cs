/*
 * Drives an InputField through simulated clicks, keys and typed text, and checks its value, label,
 * caret and notifications. Field builds a 400 by 40 button with a child label and runs a frame
 * before handing both out; Type and Key then feed input inside frames. Text reaches the field only
 * after a click has selected it, so the tests click before typing.
 */
using Felt.Engine;

namespace Felt.UI.Tests;

public sealed class InputFieldTests : UiFrame
{
    (InputField Field, Label Label) Field(string placeholder = "Name")
    {
        var obj = Button("field", 0, 0, w: 400, h: 40);
        var label = Child("text", obj.Transform).AddComponent<Label>();
        label.SetSize(400, 40);
        label.FontSize = 20;
        var field = obj.AddComponent<InputField>();
        field.DefaultText = placeholder;
        Frame();
        return (field, label);
    }

    void Type(string text) => Frame(() => Input.TypeText(text));

    void Key(KeyCode key)
    {
        // Press and release go in separate frames, so the field sees one complete keystroke.
        Frame(() => Input.PressKey(key));
        Frame(() => Input.ReleaseKey(key));
    }

    [Fact]
    public void Typing_into_a_clicked_field_arrives_and_the_placeholder_shows_only_while_empty()
    {
        var (field, label) = Field();
        Assert.Equal("Name", label.Text);
        Type("ignored"); // not selected yet
        Assert.Equal("", field.Value);

        Click(0, 0);
        Assert.True(field.IsSelected);
        Type("Zoë ");
        Type("ไทย中文");
        Assert.Equal("Zoë ไทย中文", field.Value);
        Assert.Equal("Zoë ไทย中文", label.Text);

        var submits = 0;
        field.OnSubmit.Add(() => submits++);
        Key(KeyCode.Return);
        Assert.Equal(1, submits);

        field.Value = "";
        Assert.Equal("Name", label.Text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_by_whole_characters_and_the_limit_counts_them()
    {
        var (field, _) = Field();
        Click(0, 0);
        field.CharacterLimit = 5;
        Type("ab👍cdef");
        Assert.Equal("ab👍cd", field.Value); // the emoji is one character of five
        // The caret stands after the fifth character; two steps left put it at 3, just behind the
        // emoji. Backspace then removes the whole emoji, although it is two UTF-16 units, and
        // leaves the caret at 2.
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.Backspace);
        Assert.Equal("abcd", field.Value);
        Assert.Equal(2, field.CaretPosition);
        Type("XY");
        Assert.Equal("abXcd", field.Value); // one place left under the limit
        // Home and Delete remove the "a", which frees one place under the limit for the "!" typed
        // at the end.
        Key(KeyCode.Home);
        Key(KeyCode.Delete);
        Key(KeyCode.End);
        Type("!");
        Assert.Equal("bXcd!", field.Value);

        var changes = 0;
        field.OnChange.Add(() => changes++);
        field.Value = "line\nbreak\tand tab";
        Assert.Equal("lineb", field.Value); // control characters dropped, then cut to five
        // One assignment gives one notification, even though the text was filtered and cut on the
        // way in.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_clicked_character_and_the_caret_widget_follows()
    {
        var (field, label) = Field();
        var caret = Child("caret", field.Transform).AddComponent<Sprite>();
        field.Caret = caret;
        field.Value = "WWWWWWWWWW";
        Frame();
        var left = label.Rect.X0;
        var width = label.TextSize.X;

        // Ten equal letters make each a tenth of the width, so 0.52 is 5.2 letters along and 0.58
        // is 5.8; the nearer letter edge wins.
        Click(left + width * 0.52f, 0); // inside the sixth W, before its middle: in front of it
        Assert.Equal(5, field.CaretPosition);
        Click(left + width * 0.58f, 0); // past its middle: after it
        Assert.Equal(6, field.CaretPosition);
        Click(left + 1, 0);
        Assert.Equal(0, field.CaretPosition);
        Frame();
        Assert.True(caret.Enabled);
        Assert.Equal(left, caret.Transform.LocalPosition.X, 0);
        // A click beyond the text but still on the field goes to the end, position 10.
        Click(left + width + 20, 0);
        Assert.Equal(10, field.CaretPosition);
        Frame();
        Assert.Equal(left + width, caret.Transform.LocalPosition.X, 0);

        Click(-600, 300); // elsewhere: no longer selected, caret hidden
        Frame();
        Assert.False(field.IsSelected);
        Assert.False(caret.Enabled);
    }
}
