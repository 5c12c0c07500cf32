/*
 * Records short game runs in this process, submits them to a server started with its real
 * verifier, and checks which ones reach the leaderboard. One helper plays the level and returns
 * the replay's bytes; another rewrites the JSON header inside such bytes. The test first sends an
 * honest run, then the same bytes from a second account, then altered versions of that account's
 * own run. Submitting and judging are separate steps, so each accepted upload is followed by a
 * wait for its verdict under the same run id.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using NovaRaid.Engine;
using NovaRaid.Game;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Server.Tests;

/// <summary>The real verifier: replays recorded by the game, played again by the server in child processes.</summary>
public sealed class RealReplayTests
{
    /// <summary>
    /// Recording resets and uses the static GameState, so two recordings in this process must not
    /// overlap; every run holds this lock from first reset to last.
    /// </summary>
    private static readonly object GameGate = new();

    /// <summary>Level 1 flown with no hands on the controls (the ship fires by itself), left after <paramref name="frames"/> frames.</summary>
    internal static byte[] RecordLevelOne(int frames = 900, int seed = 777)
    {
        lock (GameGate)
        {
            GameState.ResetAll();
            var rt = new GameRuntime(new MemoryPrefs(), seed, new MemoryLog(), new TestApplication());
            rt.Audio.Muted = true;
            GameSetup.Configure(rt, new GameOptions { Headless = true, Mute = true, Seed = seed, RecordReplays = true });
            var recorder = rt.GetService<RunRecorder>()!;
            rt.LoadSceneNow(SceneTable.LevelScene(1, 1));
            // Ends at the frame limit or as soon as the recorder stops by itself. The default 900
            // steps of 1/60 s make 15 seconds of play.
            for (int f = 0; f < frames && recorder.Recording; f++)
            {
                rt.Input.BeginFrame();
                rt.Step(1f / 60f);
            }
            recorder.Close();
            var file = recorder.LastReplay!;
            GameState.ResetAll();
            return file.ToBytes();
        }
    }

    /// <summary>
    /// Needs both newlines to be present. For "M\n{}\nXY", a is 1 and b is 4: bytes 0-1 are kept,
    /// "{}" goes through the change, and the tail from byte 4 keeps its newline, so the new header
    /// must not add one.
    /// </summary>
    private static byte[] WithHeader(byte[] replay, Func<string, string> change)
    {
        // Line 1: magic, line 2: header JSON, then the stream.
        int a = Array.IndexOf(replay, (byte)'\n');
        int b = Array.IndexOf(replay, (byte)'\n', a + 1);
        var header = change(Encoding.UTF8.GetString(replay, a + 1, b - a - 1));
        return replay[..(a + 1)].Concat(Encoding.UTF8.GetBytes(header)).Concat(replay[b..]).ToArray();
    }

    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task A_real_replay_ranks_with_the_simulations_score_and_forged_ones_are_refused_with_their_reasons(string backend)
    {
        var replay = RecordLevelOne();
        var header = ReplayFile.ReadHeader(replay);
        // A zero score would make the tenfold claims below equal to the true score, and they would
        // no longer be forgeries.
        Assert.True(header.Result.Score > 0, "the recorded run scored nothing");
        int score = header.Result.Score, kills = header.Result.Kills;

        await using var host = await ServerHost.StartAsync(backend, new()
        {
            ["Server:GameVersion"] = OnlineGameServices.VersionOfGame(),
            ["Server:VerifierDll"] = ServerProcess.ServerDll(),
        }, fakeVerifier: false);
        var p = await host.NewPlayerAsync("Real");
        var cheat = await host.NewPlayerAsync("Forger");
        string version = OnlineGameServices.VersionOfGame();

        var honest = Guid.NewGuid().ToString();
        await p.SubmitAsync(honest, score, kills, replay, version: version);
        var judged = await p.JudgedAsync(honest);
        Assert.True("verified" == judged.GetProperty("state").GetString(), judged.ToString());
        Assert.Equal(score, judged.GetProperty("score").GetInt64());

        // Another account sending the honest player's replay as its own: refused, nothing stored.
        var stolen = await cheat.SubmitAsync(Guid.NewGuid().ToString(), score, kills, replay, version: version);
        Assert.Equal(System.Net.HttpStatusCode.Conflict, stolen.StatusCode);
        Assert.Contains("already submitted by another account", await stolen.Content.ReadAsStringAsync());

        // The forger needs a recording of its own: the honest bytes would be turned away as a
        // conflict before the verifier could give the reasons tested here. The other seed makes
        // the run differ.
        var own = RecordLevelOne(seed: 778);
        var ownHeader = ReplayFile.ReadHeader(own);
        score = ownHeader.Result.Score;
        kills = ownHeader.Result.Kills;
        replay = own;
        header = ownHeader;
        // Header edits match exact JSON text; without a match the file stays unaltered. The comma
        // after the score stops 120 from matching inside 1205. In the edited-score case claim and
        // header agree, say both 1200, so only replaying exposes it.
        var forged = new (string what, long claim, byte[] file, string reason)[]
        {
            ("claims more than it scored", score * 10, replay, $"claimed score {score * 10}, the replay scores {score}"),
            ("header edited to a higher score", score * 10, WithHeader(replay, h => h.Replace($"\"score\":{score},", $"\"score\":{score * 10},")), "does not reproduce"),
            ("stream byte flipped", score, replay.Select((x, i) => i == replay.Length - 20 ? (byte)(x ^ 0x5a) : x).ToArray(), "does not reproduce"),
            ("stream cut short", score, replay[..^30], "cut off"),
            ("another build", score, WithHeader(replay, h => h.Replace($"\"build\":\"{header.Build}\"", "\"build\":\"0.0.1-old\"")), "build 0.0.1-old"),
            ("flown by the autopilot", score, WithHeader(replay, h => h.Replace("\"autoplay\":false", "\"autoplay\":true")), "autopilot"),
            ("not a replay", score, Encoding.UTF8.GetBytes("hello, server"), "not a replay file"),
        };
        foreach (var (what, claim, file, reason) in forged)
        {
            var id = Guid.NewGuid().ToString();
            var r = await cheat.SubmitAsync(id, claim, kills, file, version: version);
            // Unlike the stolen replay, these uploads must succeed over HTTP; the refusal arrives
            // later, in the verdict.
            Assert.True(r.IsSuccessStatusCode, $"{what}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
            var j = await cheat.JudgedAsync(id);
            Assert.True(j.GetProperty("state").GetString() == "refused", $"{what}: {j}");
            Assert.True(j.GetProperty("reason").GetString()!.Contains(reason), $"{what}: {j.GetProperty("reason").GetString()}");
        }
        // A total of one shows that neither the stolen replay nor any forgery was ranked.
        var board = await p.GetAsync("/v1/boards/total/all");
        Assert.Equal(1, board.GetProperty("total").GetInt64());
        Assert.Equal("Real", board.GetProperty("rows")[0].GetProperty("name").GetString());
    }
}
