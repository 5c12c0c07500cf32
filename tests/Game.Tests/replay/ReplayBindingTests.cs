/*
 * Checks that a recorded run is tied to its account through the random start kept in the replay
 * header. Record plays a short level with a recorder installed and hands back the finished
 * ReplayFile, WithHeader makes altered copies of it, and ReplayVerifier judges the bytes. One test
 * takes a bound run and four altered headers, the other a run recorded with no account.
 */
using System.Numerics;
using System.Text;
using NovaRaid.Engine;
using NovaRaid.Game;
using Xunit;

namespace NovaRaid.Game.Tests.Replays;

/// <summary>A run recorded for an online account replays only under that account; older, unbound files still read.</summary>
public class ReplayBindingTests
{
    private const string Owner = "0f8fad5b-d9cb-469f-a165-70867728950e", Thief = "7c9e6679-7425-40de-944b-e07fc1f90ae7";

    private static ReplayFile Record(string? account)
    {
        var w = new TestWorld(11).WithGameContent();
        var rec = ReplayKeeping.Install(w.Runtime, w.Runtime.GetService<GameOptions>()!);
        // Set before the level loads, so that the run is bound from its start; null gives an
        // unbound run.
        rec.AccountForRuns = () => account;
        w.Load(SceneTable.MainMenu);
        w.Step(30);
        w.Runtime.LoadScene(SceneTable.LevelScene(1, 1));
        w.Step();
        w.TouchDown(new Vector2(270, 820));
        for (int f = 0; f < 60 * 20 && rec.Recording; f++)
        {
            w.TouchMove(new Vector2(270 + 150 * MathF.Sin(f / 40f), 820));
            w.Step();
        }
        w.TouchUp();
        // Leaving for the menu ends a run still going after 1200 frames, so LastReplay is set when
        // it is returned.
        w.Runtime.LoadScene(SceneTable.MainMenu);
        w.Step(2);
        return rec.LastReplay!;
    }

    private static byte[] WithHeader(ReplayFile f, Action<ReplayHeader> change)
    {
        // The trip through bytes gives a separate copy, so each case starts from an unchanged f.
        var copy = ReplayFile.Read(f.ToBytes());
        change(copy.Header);
        return copy.ToBytes();
    }

    [Fact]
    public void A_bound_run_reproduces_and_naming_another_account_in_it_does_not()
    {
        var f = Record(Owner);
        var h = f.Header;
        Assert.Equal(Owner, h.Account);
        Assert.NotNull(h.RandomBase);
        Assert.Equal(ReplayBinding.Derive(h.RandomBase!, Owner), h.Random);
        var v = ReplayVerifier.Verify(f.ToBytes());
        Assert.True(v.Ok, v.Reason);
        Assert.Equal(Owner, v.Account);
        Assert.Equal(h.Result.Score, v.Score);

        // The first and third cases leave a header that contradicts itself and are refused for
        // that. The second and fourth are consistent in themselves, so the replay has to show them
        // up: another random start does not lead to the recorded hashes.
        var cases = new (string what, byte[] file, string reason)[]
        {
            ("only the account changed", WithHeader(f, x => x.Account = Thief), "was not made for the account"),
            ("the account and its random start changed", WithHeader(f, x => { x.Account = Thief; x.Random = ReplayBinding.Derive(x.RandomBase!, Thief); }), "runs part"),
            ("the binding stripped", WithHeader(f, x => { x.Account = null; }), "names no account"),
            ("the unbound start put back", WithHeader(f, x => { x.Account = null; x.Random = x.RandomBase!; x.RandomBase = null; }), "runs part"),
        };
        foreach (var (what, file, reason) in cases)
        {
            var r = ReplayVerifier.Verify(file);
            Assert.False(r.Ok, what);
            Assert.True(r.Reason.Contains(reason), $"{what}: {r.Reason}");
        }
    }

    [Fact]
    public void A_file_without_the_account_fields_still_reads_and_reproduces()
    {
        var f = Record(null);
        var text = Encoding.UTF8.GetString(f.ToBytes());
        Assert.DoesNotContain("\"account\":\"", text);
        Assert.Null(ReplayFile.ReadHeader(f.ToBytes()).Account);
        var v = ReplayVerifier.Verify(f.ToBytes());
        Assert.True(v.Ok, v.Reason);
        Assert.Null(v.Account);
    }
}
