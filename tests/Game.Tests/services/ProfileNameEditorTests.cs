/*
 * Tests the text field for the profile name through simulated typing and key presses. Each case
 * checks the stored value and the label, where a bar marks the caret. Field builds a fresh world
 * with a focused editor for each use.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class ProfileNameEditorTests
{
    /// <summary>
    /// The label and start value are set in the callback, so the editor opens with them, cleaned
    /// and with the caret at the end.
    /// </summary>
    private static (TestWorld w, ProfileNameEditor editor, UIText label) Field(string start = "") =>
        TestWorld.TextField<ProfileNameEditor>((editor, label) => { editor.label = label; editor.value = start; });

    /// <summary>
    /// Typing "  a  b " gives "a b ": leading spaces go, inner runs shrink to one, and a single
    /// trailing space stays because another word may follow. Control characters, emoji and the
    /// punctuation shown are skipped one by one, and 26 letters stop at 16.
    /// </summary>
    [Theory]
    // typed text, then keys, expected name and caret position in the shown text
    [InlineData("", "Ace Pilot", "", "Ace Pilot", "Ace Pilot|")]
    [InlineData("", "Zoë-Łucja_2.0", "", "Zoë-Łucja_2.0", "Zoë-Łucja_2.0|")]
    [InlineData("Ace", "", "Left Left Backspace", "ce", "|ce")]
    [InlineData("Ace", "", "Home Delete", "ce", "|ce")]
    [InlineData("Ace", "", "Home Right Delete End", "Ae", "Ae|")]
    [InlineData("Pilot", "x", "Home", "Pilotx", "|Pilotx")]
    [InlineData("", "  a  b ", "", "a b ", "a b |")]
    [InlineData("", "a\tb\u0007c\nd\u200Be😀f", "", "abcdef", "abcdef|")]
    [InlineData("", "<b>'; DROP", "", "b DROP", "b DROP|")]
    [InlineData("", "ABCDEFGHIJKLMNOPQRSTUVWXYZ", "", "ABCDEFGHIJKLMNOP", "ABCDEFGHIJKLMNOP|")]
    [InlineData("", "", "Backspace Delete Left Home", "", "|")]
    public void Typing_and_editing_keys_change_the_name_at_a_visible_caret(string start, string typed, string keys, string name, string shown)
    {
        var (w, editor, label) = Field(start);
        if (typed.Length > 0) w.Type(typed);
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) w.PressKey(k);
        Assert.Equal(name, editor.value);
        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void Characters_and_editing_keys_of_one_frame_apply_in_their_order()
    {
        var (w, editor, label) = Field();
        w.Runtime.Input.BeginFrame();
        w.Runtime.Input.Type("ac");
        // Left lies between the two texts, so "b" lands before "c". Applying the text first and
        // the keys afterwards would give "acb".
        w.Runtime.Input.AddText(TextInput.Key(TextKey.Left));
        w.Runtime.Input.Type("b");
        w.Runtime.Step(TestWorld.Dt);
        Assert.Equal("abc", editor.value);
        Assert.Equal("ab|c", label.text);
    }

    [Fact]
    public void Enter_keeps_escape_drops_and_the_field_holds_the_keyboard_meanwhile()
    {
        var (w, editor, _) = Field("Nova");
        // Null until Finished runs. Escape reports false and releases the keyboard focus; Enter,
        // on a new field, must turn that false into true.
        bool? kept = null;
        editor.Finished = k => kept = k;
        Assert.Same(editor, w.Runtime.Ui.TextFocus);
        w.PressKey("Escape");
        Assert.False(kept);
        Assert.Null(w.Runtime.Ui.TextFocus);

        (w, editor, _) = Field("Nova");
        editor.Finished = k => kept = k;
        w.PressKey("Enter");
        Assert.True(kept);
    }

    [Fact]
    public void A_stored_name_with_refused_characters_opens_cleaned()
    {
        var (_, editor, label) = Field("Bad\u0001Name");
        Assert.Equal("BadName", editor.value);
        Assert.Equal("BadName|", label.text);
    }
}
