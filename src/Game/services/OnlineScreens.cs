/*
 * Fills the leaderboard and achievements panels from the online client, with server data when
 * there is some and local data otherwise. Each builder pumps the client, draws its present state
 * once and attaches an OnlineScreenView to the panel's parent. That view pumps on every frame and
 * asks for the screen again when Version differs from the one recorded after drawing. Rows are
 * therefore not updated in place: a new result or a tab press leads to a fresh build.
 */
using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using static NovaRaid.Game.ScreenKit;
using static NovaRaid.Game.ServicesScreens;

namespace NovaRaid.Game;

/// <summary>
/// The leaderboard and achievements screens over the online client: the server's boards (today, this week or all time,
/// the top rows and the player's own rank with its neighbours) when the server answers, the local ones otherwise,
/// and a line saying which; the last run shows whether the server verified it.
/// </summary>
public static class OnlineScreens
{
    /// <summary>
    /// Serves as the row limit and as the rank beyond which the player gets a separate block.
    /// </summary>
    public const int TopRows = 10;
    /// <summary>The period the leaderboard shows ("today", "week" or "all"); kept while the game runs.</summary>
    public static string Period = OnlineGameServices.Week;

    [ResetOnStart] internal static void ResetPeriod() => Period = OnlineGameServices.Week;

    public static void Leaderboard(Scene scene, OnlineGameServices online, GameObject panel, string boardId)
    {
        // Results already waiting are applied before anything is read; later ones are left to the
        // view's own Pump.
        online.Pump();
        // The view goes on the parent, so a panel without one fails here.
        var root = panel.transform.parent!.gameObject;
        void Reopen() => ShowLeaderboard(scene, online, boardId);
        var today = Button(scene, panel, "TabToday", "TODAY", new Vector2(-150, 165), new Vector2(140, 44), 18);
        var week = Button(scene, panel, "TabWeek", "THIS WEEK", new Vector2(0, 165), new Vector2(140, 44), 18);
        var all = Button(scene, panel, "TabAll", "ALL TIME", new Vector2(150, 165), new Vector2(140, 44), 18);
        // The tab shown looks pressed, with a gold label.
        var selected = Period switch { OnlineGameServices.Today => today, OnlineGameServices.Week => week, _ => all };
        selected.sprite = selected.pressedSprite;
        selected.labelColor = Gold;
        // Period is set before Reopen because the rebuild reads it to pick the board and the
        // pressed tab.
        today.Clicked += () => { Period = OnlineGameServices.Today; Reopen(); };
        week.Clicked += () => { Period = OnlineGameServices.Week; Reopen(); };
        all.Clicked += () => { Period = OnlineGameServices.AllTime; Reopen(); };

        // Null covers two cases: the server is not answering, or it answers but has no board to
        // give yet. Both draw local rows below, and the source line tells them apart.
        var board = online.ServerAnswers ? online.Board(boardId, Period) : null;
        string source = board != null ? "Online - verified runs only"
            : online.ServerAnswers ? "Online - asking the server..."
            : "Local scores - the server is not answering";
        Text(scene, panel, "Source", source, new Vector2(0, 205), 18, board != null ? Gold : Dim);

        var rows = new List<OnlineRow>(TopRows + 3);
        if (board != null)
        {
            // Copied into a new list, so the trimming below leaves board.Top as it was.
            rows.AddRange(board.Top);
            // Not in the top ten: the last rows make room for the player and the ones around.
            if (board.OwnRank is > TopRows && board.Around.Length > 0)
            {
                // With three rows in Around, keep is 10 - 3 - 1 = 6: six top rows, the gap and
                // three neighbours make ten again. Max stops a long Around from making it
                // negative.
                int keep = Math.Max(0, TopRows - board.Around.Length - 1);
                if (rows.Count > keep) rows.RemoveRange(keep, rows.Count - keep);
                // Rank 0 marks the gap; the drawing loop tests for it and writes no rank, name or
                // score.
                rows.Add(new OnlineRow(0, "...", 0, false));
                rows.AddRange(board.Around);
            }
        }
        else
        {
            // The rank is the count before the add, so the first row gets 1. A row is the player's
            // own when the names match, and the period plays no part in this call.
            foreach (var e in online.TopScores(boardId, TopRows)) rows.Add(new OnlineRow(rows.Count + 1, e.Player, e.Score, e.Player == online.PlayerName));
        }
        if (rows.Count == 0) Text(scene, panel, "Empty", board != null ? "No verified runs yet." : "No scores yet.", new Vector2(0, 300), 22, Dim);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            // Ten rows end at 245 + 9 * 42 = 623, short of the last-run line at 700.
            float y = 245 + i * 42;
            var color = r.Own ? Gold : Color.White;
            if (r.Own)
            {
                var hl = Image(scene, panel, "OwnRow", "panel", new Vector2(0, y - 2), new Vector2(440, 40));
                hl.color = new Color(1f, 0.8f, 0.2f, 0.25f);
            }
            if (r.Rank == 0)
            {
                Text(scene, panel, $"Gap{i + 1}", "...", new Vector2(0, y), 22, Dim);
                continue;
            }
            Text(scene, panel, $"Rank{i + 1}", $"{r.Rank}.", new Vector2(-200, y), 22, color, TextAlign.Left, 70);
            Text(scene, panel, $"Name{i + 1}", r.Name, new Vector2(-120, y), 22, color, TextAlign.Left, 220);
            Text(scene, panel, $"Score{i + 1}", Numbers.Format(r.Score), new Vector2(210, y), 22, color, TextAlign.Right, 130);
        }
        Text(scene, panel, "LastRun", LastRunText(online.LastRun), new Vector2(0, 700), 18, Dim, TextAlign.Center, 460);
        Watch(root, online, Reopen);
    }

    public static void Achievements(Scene scene, OnlineGameServices online, GameObject panel)
    {
        online.Pump();
        var root = panel.transform.parent!.gameObject;
        var server = online.ServerAnswers ? online.ServerAchievements : null;
        Text(scene, panel, "Source", server != null ? "Online - from verified runs" : "Local - the server is not answering", new Vector2(0, 102), 18,
            server != null ? Gold : Dim);
        // The kill count and the unlock times come from the same source. Each callback turns a row
        // index into unlock ticks, with 0 for not unlocked; an index past the end of the server's
        // array also gives 0, and server times go from Unix milliseconds to local time.
        if (server != null)
            AchievementRows(scene, panel, server.Kills, online.Achievements, i =>
                i < server.UnlockedAtMs.Length && server.UnlockedAtMs[i] > 0
                    ? DateTimeOffset.FromUnixTimeMilliseconds(server.UnlockedAtMs[i]).LocalDateTime.Ticks : 0);
        else
            AchievementRows(scene, panel, ShopManager.KilledEnemyAmount, online.Achievements, i =>
            {
                // Matched by id rather than by position; no record, or one not unlocked, gives 0.
                var rec = online.Find(online.Achievements[i].Id);
                return rec?.Unlocked == true ? rec.Value.UnlockedTicks : 0;
            });
        Watch(root, online, () => ShowAchievements(scene, online));
    }

    /// <summary>
    /// States other than verified, refused and pending fall to the last arm and read as queued.
    /// </summary>
    public static string LastRunText(OutboxRun? run)
    {
        if (run == null) return "No run sent yet";
        string what = $"Last run ({Numbers.Format(run.Score)})";
        return run.State switch
        {
            OutboxRun.Verified => $"{what}: verified",
            OutboxRun.Refused => $"{what}: refused - {run.Reason}",
            OutboxRun.Pending => $"{what}: sent, waiting for verification",
            _ => $"{what}: queued, sent when the server answers",
        };
    }

    /// <summary>
    /// Called last, so the version recorded is the one current once the rows are drawn; without it
    /// the view would compare against 0.
    /// </summary>
    private static void Watch(GameObject root, OnlineGameServices online, Action reopen)
    {
        var view = root.AddComponent<OnlineScreenView>();
        view.online = online;
        view.shown = online.Version;
        view.reopen = reopen;
    }
}

/// <summary>Applies the online client's results on the frame thread and rebuilds its screen when one changed what it shows.</summary>
public sealed class OnlineScreenView : Component, IUpdate
{
    public OnlineGameServices? online;
    public int shown;
    public Action? reopen;
    private bool _reopened;

    public void Update()
    {
        // Pumping stops once this view has asked for a rebuild.
        if (online == null || _reopened) return;
        online.Pump();
        if (online.Version == shown) return;
        // Set before the call, so this view asks for at most one rebuild even if it is updated
        // again.
        _reopened = true;
        reopen?.Invoke();
    }
}
