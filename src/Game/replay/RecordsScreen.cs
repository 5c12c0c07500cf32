/*
 * Builds and drives a menu scene that shows stored run statistics for one level at a time, with
 * two bar plots drawn from small image objects. Build lays out the fixed texts and buttons and
 * fills the component's fields, which Show relies on, so it has to finish before Start runs.
 * Start, the level arrows and the practice toggle all end in Show, which reads the records again
 * and redraws. Objects made during a redraw are kept in a list, so the next redraw can destroy
 * them.
 */
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Records: for a chosen level or endless its attempts, wins and bests with their dates, a plot of its scores
/// over the attempts (wins lit, the best in gold), the campaign's levels won over the days, and its best run's
/// replay one press away.
/// </summary>
public sealed class RecordsScreen : Component, IStart
{
    public const float PlotWidth = 460, PlotHeight = 150;
    /// <summary>
    /// Objects that belong to the current drawing only. Whatever the plot methods create must be
    /// added here, or it stays on the canvas under the next level's plot.
    /// </summary>
    private readonly List<GameObject> _marks = new();
    private GameObject? _canvas;
    private UIText? _levelText, _stats1, _stats2, _stats3, _empty, _progressCaption;
    private UIButton? _watch, _toggle;
    /// <summary>
    /// 0 stands for endless and 1 to 60 for the levels; Turn and Start keep it in that range.
    /// </summary>
    private int _level = 1;
    private bool _practice;

    public int Level => _level;

    [SceneBuilder(SceneTable.Records)]
    public static void Build(Scene s)
    {
        var canvas = ScreenKit.MenuScreen(s, "RECORDS");
        var r = s.CreateObject("RecordsScreen").AddComponent<RecordsScreen>();
        r._canvas = canvas;
        ScreenKit.Image(s, canvas, "Panel", "panel", new Vector2(0, 440), new Vector2(520, 700), ScreenKit.Panel);
        ScreenKit.Button(s, canvas, "LevelPrev", "<", new Vector2(-200, 118), new Vector2(64, 56), 28).Clicked += () => r.Turn(-1);
        ScreenKit.Button(s, canvas, "LevelNext", ">", new Vector2(200, 118), new Vector2(64, 56), 28).Clicked += () => r.Turn(1);
        r._levelText = ScreenKit.Text(s, canvas, "LevelValue", "", new Vector2(0, 118), 30, Color.White, TextAlign.Center, 300);
        r._levelText.bold = true;
        r._stats1 = ScreenKit.Text(s, canvas, "Stats1", "", new Vector2(0, 170), 20, Color.White, TextAlign.Center, 500);
        r._stats2 = ScreenKit.Text(s, canvas, "Stats2", "", new Vector2(0, 198), 18, ScreenKit.Dim, TextAlign.Center, 500);
        r._stats3 = ScreenKit.Text(s, canvas, "Stats3", "", new Vector2(0, 224), 18, ScreenKit.Dim, TextAlign.Center, 500);
        ScreenKit.Text(s, canvas, "ScoresCaption", "SCORE OF EACH ATTEMPT", new Vector2(0, 262), 18, ScreenKit.Gold);
        ScreenKit.Image(s, canvas, "ScoresPlot", "white", new Vector2(0, 364), new Vector2(PlotWidth + 20, PlotHeight + 30), new Color(0f, 0f, 0f, 0.35f));
        r._empty = ScreenKit.Text(s, canvas, "ScoresEmpty", "", new Vector2(0, 364), 20, ScreenKit.Dim);
        r._progressCaption = ScreenKit.Text(s, canvas, "ProgressCaption", "LEVELS WON OVER THE DAYS", new Vector2(0, 488), 18, ScreenKit.Gold);
        ScreenKit.Image(s, canvas, "ProgressPlot", "white", new Vector2(0, 590), new Vector2(PlotWidth + 20, PlotHeight + 30), new Color(0f, 0f, 0f, 0.35f));
        r._watch = ScreenKit.Button(s, canvas, "WatchBest", "WATCH BEST RUN", new Vector2(-100, 820), new Vector2(280, 64), 22);
        r._watch.Clicked += r.WatchBest;
        r._toggle = ScreenKit.Button(s, canvas, "PracticeToggle", "PRACTICE", new Vector2(160, 820), new Vector2(160, 64), 20);
        r._toggle.Clicked += () => { r._practice = !r._practice; r.Show(); };
        ScreenKit.Button(s, canvas, "Back", "BACK", new Vector2(0, 900), new Vector2(200, 56)).Clicked += () => s.Runtime.LoadScene(SceneTable.MainMenu);
    }

    /// <summary>
    /// With no stored level the screen opens on level 1, and the clamp brings an out-of-range
    /// stored value back to one that Turn can handle.
    /// </summary>
    public void Start()
    {
        // Open on the level played last.
        _level = Math.Clamp(Prefs.GetInt(RunRecords.LastKey, 1), 0, 60);
        Show();
    }

    /// <summary>Levels 1-60, then endless (0).</summary>
    private void Turn(int by)
    {
        // Works on a ring of 61 positions: 0-59 are levels 1-60 and 60 is endless. Adding 61
        // before the second remainder keeps a step back from going negative: from level 1, (0 - 1)
        // % 61 is -1, which becomes 60, so endless.
        int i = _level == 0 ? 60 : _level - 1;
        i = ((i + by) % 61 + 61) % 61;
        _level = i == 60 ? 0 : i + 1;
        Show();
    }

    public void Show()
    {
        foreach (var m in _marks) Scene.Destroy(m);
        _marks.Clear();
        var rec = RunRecords.Read(Prefs, _level, _practice);
        string what = _level == 0 ? "ENDLESS" : $"LEVEL {_level}";
        _levelText!.text = _practice ? what + " PRACTICE" : what;
        // The button names what a press shows.
        if (_toggle != null) _toggle.label = _practice ? "REAL RUNS" : "PRACTICE";
        if (rec.Attempts == 0)
        {
            _stats1!.text = "Not flown yet";
            _stats2!.text = _stats3!.text = "";
        }
        else
        {
            _stats1!.text = $"{rec.Attempts} attempt{(rec.Attempts == 1 ? "" : "s")}   {rec.Wins} win{(rec.Wins == 1 ? "" : "s")}   best {Numbers.Format(rec.BestScore)}" +
                (_level == 0 ? $"   {rec.BestWaves} waves" : "");
            _stats2!.text = $"best score {rec.BestScoreDate}";
            _stats3!.text = rec.Wins > 0
                ? $"quickest win {ScreenKit.Clock(rec.BestClear)} ({rec.BestClearDate})   fewest lives lost {rec.FewestLivesLost}"
                : "no win yet";
        }
        PlotScores(rec);
        PlotProgress();
        // The best replay is looked up by level alone, whatever the practice toggle says, so the
        // button is disabled in the practice view. It also stays disabled without a store, without
        // a replay or when the replay reports a version problem.
        var best = Runtime.GetService<ReplayStore>()?.Best(_level);
        _watch!.interactable = !_practice && best != null && best.VersionProblem == null;
    }

    private static readonly Color Won = new(0.35f, 0.65f, 1f, 0.95f), Lost = new(0.95f, 0.4f, 0.4f, 0.95f), Left = new(0.6f, 0.6f, 0.7f, 0.8f);
    /// <summary>
    /// Must stay below the three colours: static fields are initialised in textual order, so placed
    /// above them it would copy empty colours.
    /// </summary>
    private static readonly (string Word, Color Color)[] Key = { ("best", ScreenKit.Gold), ("won", Won), ("lost", Lost), ("left", Left) };

    private void PlotScores(LevelRecord rec)
    {
        _empty!.text = rec.Scores.Count == 0 ? "no attempts yet" : "";
        int n = rec.Scores.Count;
        if (n == 0) return;
        // At least 1, so a level with only zero scores does not divide by zero below.
        int max = Math.Max(1, rec.Scores.Max());
        // Room for at least ten bars, so a few attempts do not become huge blocks: 3 attempts get
        // slots 46 wide, 20 attempts get 23.
        float slot = PlotWidth / Math.Max(n, 10);
        for (int g = 1; g <= 3; g++) Bar($"ScoreGrid{g}", 0, 364 + PlotHeight / 2 - PlotHeight * g / 4f + 1, PlotWidth, 1, new Color(1f, 1f, 1f, 0.12f));
        for (int i = 0; i < n; i++)
        {
            float h = Math.Max(3f, PlotHeight * rec.Scores[i] / max);
            // Outcomes runs parallel to Scores by index; a score beyond its end is drawn as won.
            char o = i < rec.Outcomes.Length ? rec.Outcomes[i] : 'W';
            // The gold test comes first, so a best score is gold whatever its outcome, and equal
            // bests are all gold.
            var color = rec.Scores[i] == max ? ScreenKit.Gold : o == 'W' ? Won : o == 'L' ? Lost : Left;
            Bar($"ScoreBar{i + 1}", -PlotWidth / 2 + slot * (i + 0.5f), 364 + PlotHeight / 2, slot * 0.7f, h, color);
        }
        // Above the plot, clear of the tallest bar.
        Label("ScoreMax", Numbers.Format(max), new Vector2(-PlotWidth / 2 + 4, 364 - PlotHeight / 2 - 12));
        // The key: a swatch in each bar's colour before its word.
        float x = -PlotWidth / 2 + 4, y = 364 + PlotHeight / 2 + 14;
        foreach (var (word, c) in Key)
        {
            Bar($"ScoreKey{word}", x + 5, y + 5, 10, 10, c);
            Label($"ScoreKeyWord{word}", word, new Vector2(x + 14, y), 100);
            // Word width is estimated at 8 a letter, not measured: "best" moves x on by 24 + 32 =
            // 56.
            x += 24 + word.Length * 8;
        }
    }

    private void PlotProgress()
    {
        // Takes neither the level nor the practice toggle, so this plot covers the whole campaign
        // in both views. The captions use the first and last entries as the first and last day, so
        // the order Progress returns matters.
        var days = RunRecords.Progress(Prefs).ToList();
        if (days.Count == 0)
        {
            var t = ScreenKit.Text(Scene, _canvas!, "ProgressEmpty", "win a level to start the line", new Vector2(0, 590), 18, ScreenKit.Dim);
            _marks.Add(t.gameObject);
            return;
        }
        float slot = PlotWidth / Math.Max(days.Count, 7);
        // Scaled to the next ten levels above the best day, so early progress is not a sliver.
        float top = Math.Min(60, (days.Max(d => d.Value) / 10 + 1) * 10);
        for (int i = 0; i < days.Count; i++)
        {
            // The top is never below 10, so this cannot divide by zero. A best day of 7 gives a
            // top of 10 and a bar of 105; a best of 10 gives a top of 20.
            float h = Math.Max(3f, PlotHeight * days[i].Value / top);
            Bar($"DayBar{i + 1}", -PlotWidth / 2 + slot * (i + 0.5f), 590 + PlotHeight / 2, slot * 0.7f, h, new Color(0.45f, 0.95f, 0.55f, 0.95f));
        }
        Label("ProgressFirst", days[0].Key, new Vector2(-PlotWidth / 2 + 4, 590 + PlotHeight / 2 + 14));
        // On the axis line with the first day, at the right: the last day and how far the campaign is.
        var last = ScreenKit.Text(Scene, _canvas!, "ProgressLast", $"{days[^1].Key}: {days[^1].Value} of 60 won", new Vector2(PlotWidth / 2 - 4, 590 + PlotHeight / 2 + 14), 15, ScreenKit.Dim, TextAlign.Right, 260);
        _marks.Add(last.gameObject);
    }

    /// <summary>
    /// Y grows downwards and images are placed by their centre, so half the height is taken off the
    /// bottom edge: bottom 439 and height 150 give centre 364.
    /// </summary>
    private void Bar(string name, float x, float bottom, float w, float h, Color c)
    {
        var img = ScreenKit.Image(Scene, _canvas!, name, "white", new Vector2(x, bottom - h / 2), new Vector2(w, h), c);
        _marks.Add(img.gameObject);
    }

    private void Label(string name, string text, Vector2 at, float width = 440)
    {
        var t = ScreenKit.Text(Scene, _canvas!, name, text, at, 15, ScreenKit.Dim, TextAlign.Left, width);
        _marks.Add(t.gameObject);
    }

    public void WatchBest()
    {
        // Looks the replay up afresh and does nothing when the store, the best run or its loaded
        // file is missing.
        var store = Runtime.GetService<ReplayStore>();
        var best = store?.Best(_level);
        if (best == null || store == null) return;
        var file = store.Load(best);
        if (file != null) ReplaySession.Play(Runtime, file, SceneTable.Records);
    }
}
