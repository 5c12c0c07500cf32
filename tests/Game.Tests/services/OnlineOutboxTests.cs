/*
 * Checks the file-backed queue of runs across a reopening: what is queued stays, what is judged
 * loses its replay data, and judged runs are kept only up to a limit.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests;

public class OnlineOutboxTests
{
    [Fact]
    public void Runs_survive_a_reopened_file_judged_runs_drop_their_replays_and_only_the_last_fifty_are_kept()
    {
        var dir = Path.Combine(Path.GetTempPath(), "nr-outbox-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var o = OnlineOutbox.Open(dir, new MemoryLog()))
            {
                for (int i = 0; i < 60; i++) o.Enqueue($"run{i:00}", "campaign", i, 1, "v", new byte[100], i);
                o.Enqueue("run00", "campaign", 999, 1, "v", new byte[5], 99); // a second queueing of the same id changes nothing
                o.Enqueue("waiting", "endless", 7, 1, "v", new byte[100], 1);
            }
            using var again = OnlineOutbox.Open(dir, new MemoryLog());
            // Sixty numbered runs plus "waiting" make 61. The repeated "run00" adds none and
            // leaves its first score of 0 in place.
            Assert.Equal(61, again.Runs(OutboxRun.Queued).Count);
            Assert.Equal(0, again.Runs(null).Find(r => r.Id == "run00")!.Score);
            for (int i = 0; i < 60; i++) again.Mark($"run{i:00}", OutboxRun.Verified, null);
            Assert.Equal(OnlineOutbox.KeepJudged, again.Runs(OutboxRun.Verified).Count);
            // Sixty runs are judged and fifty stay, so run00 to run09 are dropped, oldest first.
            Assert.Equal("run10", again.Runs(OutboxRun.Verified)[0].Id);
            Assert.Empty(again.Replay("run59"));
            // A run not yet sent is never dropped, whatever its age.
            Assert.Equal(100, again.Replay("waiting").Length);
            // Although "waiting" was queued after it, run59 is the last run.
            Assert.Equal("run59", again.Last()!.Id);
        }
        finally
        {
            // Pooled connections keep the database file open after disposal, which can make
            // deleting the folder fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
