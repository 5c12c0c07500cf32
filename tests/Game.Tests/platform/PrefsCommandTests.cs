/*
 * Runs the prefs command in-process against a store in a temporary folder and checks its exit
 * code, output and error text. Run adds the data folder to the arguments and captures both
 * writers. Successive calls share just that folder, so a value set by one call must be on disk for
 * the next to read it. Exit code 0 means success, 1 a missing key and 2 bad arguments.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Platform;

public class PrefsCommandTests
{
    private static (int Code, string Out, string Err) Run(TempDir dir, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = PrefsCommand.Run([.. args, "--data-dir", dir.Path], o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void SetGetListAndDeleteAll()
    {
        using var dir = new TempDir();
        Assert.Equal(0, Run(dir, "set", "b", "int", "-42").Code);
        // The number is parsed and then formatted anew, so "1.5e3" comes back as 1500.
        Assert.Equal(0, Run(dir, "set", "a", "float", "1.5e3").Code);
        Assert.Equal(0, Run(dir, "set", "c", "string", "two words").Code);

        Assert.Equal((0, "-42\n", ""), Run(dir, "get", "b"));
        Assert.Equal((0, "1500\n", ""), Run(dir, "get", "a"));
        Assert.Equal((0, "two words\n", ""), Run(dir, "get", "c"));
        // Entries come out in key order a, b, c, although they were set as b, a, c.
        Assert.Equal((0, "a float 1500\nb int -42\nc string two words\n", ""), Run(dir, "list"));

        Assert.Equal(0, Run(dir, "delete-all").Code);
        Assert.Equal((0, "", ""), Run(dir, "list"));
    }

    [Fact]
    public void GetOfAMissingKeyFails()
    {
        using var dir = new TempDir();
        var (code, o, e) = Run(dir, "get", "nope");
        Assert.Equal(1, code);
        Assert.Equal("", o);
        Assert.Contains("no such key", e);
    }

    /// <summary>
    /// 2147483648 is one more than int.MaxValue, and 1e40 is past the float range of about 3.4e38.
    /// The decimal comma is refused whatever the culture, and "INT" shows that type names are
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("int", "2147483648")]
    [InlineData("int", "1.5")]
    [InlineData("int", "12abc")]
    [InlineData("int", "")]
    [InlineData("float", "NaN")]
    [InlineData("float", "Infinity")]
    [InlineData("float", "1e40")]
    [InlineData("float", "1,5")]
    [InlineData("float", "abc")]
    [InlineData("bool", "true")]
    [InlineData("INT", "1")]
    public void BadTypeOrValueChangesNothing(string type, string value)
    {
        using var dir = new TempDir();
        // A good value is stored first, so the list at the end can show that the refused set
        // neither replaced nor retyped it.
        Assert.Equal(0, Run(dir, "set", "k", "int", "7").Code);
        var (code, _, err) = Run(dir, "set", "k", type, value);
        Assert.Equal(2, code);
        Assert.NotEqual("", err);
        Assert.Equal((0, "k int 7\n", ""), Run(dir, "list"));
    }

    [Theory]
    [InlineData]
    [InlineData("frobnicate")]
    [InlineData("get")]
    [InlineData("get", "a", "b")]
    [InlineData("set", "k", "int")]
    [InlineData("list", "extra")]
    [InlineData("list", "--data-dir")]
    public void BadUsagePrintsUsage(params string[] args)
    {
        // Calls the command directly because Run would append a data folder, which would spoil the
        // row where "--data-dir" has no value.
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(2, PrefsCommand.Run(args, o, e));
        Assert.Contains("usage:", e.ToString());
        Assert.Equal("", o.ToString());
    }

    [Fact]
    public void CommandReadsWhatTheGameStored()
    {
        using var dir = new TempDir();
        // The store is closed before the command opens the same folder.
        using (var p = SqlitePrefs.Open(dir.Path, new MemoryLog(), out _)) p.SetInt("HighScore", 1234);
        Assert.Equal((0, "1234\n", ""), Run(dir, "get", "HighScore"));
    }
}
