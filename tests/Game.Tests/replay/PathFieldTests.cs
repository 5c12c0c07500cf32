/*
 * Drives a PathField in a TestWorld with key presses and typed text, then compares the stored path
 * with the label, where "|" marks the caret.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Replays;

public class PathFieldTests
{
    private static (TestWorld w, PathField field, UIText label) Field(string start, int visible = 40)
    {
        // The label and the visible width are assigned before Set puts the path in, so the text is
        // laid out with both in place.
        var (w, field, label) = TestWorld.TextField<PathField>((field, label) => { field.label = label; field.visible = visible; });
        field.Set(start);
        return (w, field, label);
    }

    /// <summary>
    /// In the first row seven Lefts move the caret from 12 to 5, just after "/tmp/", so Backspace
    /// removes that slash. The fourth row covers control characters both in the path put in and in
    /// typed text.
    /// </summary>
    [Theory]
    // path put in, keys, then typed text; expected path and what the field shows
    [InlineData("/tmp/run.nrr", "Left Left Left Left Left Left Left Backspace", "", "/tmprun.nrr", "/tmp|run.nrr")]
    [InlineData("/tmp/run.nrr", "Home Delete Right", "x", "txmp/run.nrr", "tx|mp/run.nrr")]
    [InlineData("/tmp/run.nrr", "Home End Right", "2", "/tmp/run.nrr2", "/tmp/run.nrr2|")]
    [InlineData("a\tb\nc", "", "d\u0007e", "abcde", "abcde|")]
    [InlineData("", "Backspace Delete Left Home", "", "", "|")]
    public void Keys_and_typing_edit_the_path_at_the_caret_and_control_characters_are_refused(
        string start, string keys, string typed, string path, string shown)
    {
        var (w, field, label) = Field(start);
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) w.PressKey(k);
        if (typed.Length > 0) w.Type(typed);
        Assert.Equal(path, field.value);
        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void A_long_path_shows_the_part_around_the_caret()
    {
        // The 20 visible characters include the dots and the caret: 3 dots, 16 characters of the
        // path and "|".
        var (w, field, label) = Field("/home/pilot/replays/exports/2026-12-26_level-12_ship-7.nrr", visible: 20);
        Assert.Equal("...el-12_ship-7.nrr|", label.text);
        w.PressKey("Home");
        Assert.Equal("|/home/pilot/repl...", label.text);
        Assert.Equal(0, field.caret);
    }
}
