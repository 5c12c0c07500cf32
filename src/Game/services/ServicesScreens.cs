/*
 * Builds the game-services overlays in code on top of whatever scene is running: a leaderboard, an
 * achievement list, a name editor, a sign-in prompt and a short unlock notice. Hook ties them to
 * the client's events, after which a request raised by the client opens the matching screen in the
 * runtime's current scene. Screens aren't refreshed in place: signing in or finishing a rename
 * destroys the overlay and runs a reopen callback that builds it again from the client's present
 * state. Overlay supplies the shared frame, and an online client has its rows drawn by
 * OnlineScreens instead.
 */
using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using static NovaRaid.Game.ScreenKit;

namespace NovaRaid.Game;

/// <summary>The services' own screens: leaderboard, achievements and the unlock toast, built over the current scene.</summary>
public static class ServicesScreens
{
    /// <summary>
    /// These names are also lookup keys: Overlay and Toast search the scene for an object of the
    /// same name and destroy it before building. They must stay distinct, or opening the name
    /// editor would remove the leaderboard it was opened from.
    /// </summary>
    public const string LeaderboardName = "LeaderboardScreen", AchievementsName = "AchievementsScreen", ToastName = "AchievementToast",
        NameEditorName = "NameEditor";
    /// <summary>
    /// Ten rows at a step of 52 run from y 170 to 638, which ends above the CLOSE button at 740.
    /// </summary>
    public const int MaxRows = 10;
    // The services' panels label their buttons a size up from the replay screens'.
    internal const float ButtonFont = 26;

    /// <summary>
    /// Subscribes for the life of the client and never unsubscribes, so call it once per client; a
    /// second call would build each screen twice. The handlers read the current scene when the
    /// event arrives, not now, and drop the event when there is none.
    /// </summary>
    internal static void Hook(GameRuntime rt, IGameServices client)
    {
        client.AchievementUnlocked += def => { if (rt.Current != null) Toast(rt.Current, def); };
        client.LeaderboardScreenRequested += id => { if (rt.Current != null) ShowLeaderboard(rt.Current, client, id); };
        client.AchievementsScreenRequested += () => { if (rt.Current != null) ShowAchievements(rt.Current, client); };
    }

    /// <summary>
    /// Zero or negative ticks mean "no date" and give an empty text instead of a date in year 1.
    /// The invariant culture keeps the same digits and calendar on every machine.
    /// </summary>
    public static string Date(long ticks) => ticks <= 0 ? "" : new DateTime(ticks).ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);

    public static GameObject ShowLeaderboard(Scene scene, IGameServices client, string boardId)
    {
        // Any board id other than the endless one gets the TOP SCORES title.
        var root = Overlay(scene, LeaderboardName, boardId == client.EndlessBoardId ? "ENDLESS RECORDS" : "TOP SCORES", out var panel);
        if (!client.IsAuthenticated)
        {
            NotSignedIn(scene, client, panel, () => ShowLeaderboard(scene, client, boardId), root);
            return root;
        }
        Text(scene, panel, "Player", $"Signed in as {client.PlayerName}", new Vector2(-50, 120), 22, Dim, TextAlign.Center, 340);
        var rename = Button(scene, panel, "Rename", "RENAME", new Vector2(185, 120), new Vector2(110, 40), ButtonFont);
        rename.fontSize = 18;
        // The reopen callback builds the board again after the editor closes, which is how the new
        // name reaches the heading and the highlighted row.
        rename.Clicked += () => OpenNameEditor(scene, client, () => ShowLeaderboard(scene, client, boardId), root);
        // The online client shares the frame, heading and RENAME button, but its rows come from
        // OnlineScreens, so the local query below is skipped.
        if (client is OnlineGameServices online)
        {
            OnlineScreens.Leaderboard(scene, online, panel, boardId);
            return root;
        }
        var rows = client.TopScores(boardId, MaxRows);
        if (rows.Count == 0) Text(scene, panel, "Empty", "No scores yet. Submit one from the menu.", new Vector2(0, 220), 22, Dim);
        // The player's own best is the first row carrying the profile name.
        int own = rows.FindIndex(r => r.Player == client.PlayerName);
        // FindIndex gives -1 when no row carries the name, and then no row is highlighted. Name
        // and date share a row, at y - 8 and y + 14.
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            float y = 170 + i * 52;
            var color = i == own ? Gold : Color.White;
            if (i == own)
            {
                var hl = Image(scene, panel, "OwnRow", "panel", new Vector2(0, y - 4), new Vector2(440, 48));
                hl.color = new Color(1f, 0.8f, 0.2f, 0.25f);
            }
            Text(scene, panel, $"Rank{i + 1}", $"{i + 1}.", new Vector2(-190, y), 24, color, TextAlign.Left, 40);
            Text(scene, panel, $"Name{i + 1}", r.Player, new Vector2(-80, y - 8), 24, color, TextAlign.Left, 200);
            Text(scene, panel, $"Date{i + 1}", Date(r.Ticks), new Vector2(-80, y + 14), 16, Dim, TextAlign.Left, 200);
            Text(scene, panel, $"Score{i + 1}", Numbers.Format(r.Score), new Vector2(150, y), 26, color, TextAlign.Right, 130);
        }
        return root;
    }

    public static GameObject ShowAchievements(Scene scene, IGameServices client)
    {
        var root = Overlay(scene, AchievementsName, "ACHIEVEMENTS", out var panel);
        if (!client.IsAuthenticated)
        {
            NotSignedIn(scene, client, panel, () => ShowAchievements(scene, client), root);
            return root;
        }
        if (client is OnlineGameServices online)
        {
            OnlineScreens.Achievements(scene, online, panel);
            return root;
        }
        // Progress is measured by the game's shared kill count, the same for each achievement,
        // while the unlock state comes from the client's record. A missing record and a locked one
        // both return 0, which AchievementRows reads as locked.
        AchievementRows(scene, panel, ShopManager.KilledEnemyAmount, client.Achievements, i =>
        {
            var rec = client.Find(client.Achievements[i].Id);
            return rec?.Unlocked == true ? rec.Value.UnlockedTicks : 0;
        });
        return root;
    }

    /// <summary>The seven achievement rows: unlocked ones with their date, locked ones with progress towards them.</summary>
    internal static void AchievementRows(Scene scene, GameObject panel, long kills, AchievementDef[] defs, Func<int, long> unlockedTicks)
    {
        // Rows step by 78, so seven of them run from y 150 to 618 and the last progress bar sits
        // at 652, above CLOSE at 740. A longer list needs a smaller step or a taller panel.
        for (int i = 0; i < defs.Length; i++)
        {
            var def = defs[i];
            long ticks = unlockedTicks(i);
            bool unlocked = ticks != 0;
            float y = 150 + i * 78;
            var icon = Image(scene, panel, $"AchIcon{i + 1}", unlocked ? "icon_medal" : "icon_lock", new Vector2(-190, y), new Vector2(44, 44));
            if (!unlocked) icon.color = Dim;
            Text(scene, panel, $"AchTitle{i + 1}", def.Title, new Vector2(-140, y - 14), 24, unlocked ? Gold : Color.White, TextAlign.Left, 360);
            // The count is clamped to the target: 120 kills towards 100 steps reads 100 / 100,
            // even while the record still says locked.
            string status = unlocked
                ? "Unlocked " + Date(ticks)
                : $"Locked - {Numbers.Format(Math.Clamp(kills, 0, def.TotalSteps))} / {Numbers.Format(def.TotalSteps)}";
            Text(scene, panel, $"AchStatus{i + 1}", status, new Vector2(-140, y + 12), 18, Dim, TextAlign.Left, 360);
            if (!unlocked)
            {
                Image(scene, panel, $"AchTrack{i + 1}", "bar_track", new Vector2(40, y + 34), new Vector2(360, 16));
                // The fill is 6 units smaller than the track in both directions, so the track
                // shows as a rim around it.
                var bar = Image(scene, panel, $"AchBar{i + 1}", "bar_fill", new Vector2(40, y + 34), new Vector2(354, 10));
                bar.color = Gold;
                // The cast to float matters: integer division would leave the bar empty until the
                // target was reached. 25 kills of 100 fill 0.25.
                bar.fillAmount = Math.Clamp(kills / (float)def.TotalSteps, 0f, 1f);
            }
        }
    }

    /// <summary>A short notice at the top of the screen; it removes itself.</summary>
    public static GameObject Toast(Scene scene, AchievementDef def)
    {
        // Only one notice stays up: when two achievements unlock close together, the second
        // replaces the first.
        var old = scene.Index.FindByName(ToastName, true);
        if (old != null) scene.Destroy(old);
        var root = scene.CreateObject(ToastName);
        var canvas = root.AddComponent<Canvas>();
        // Above the overlays at 200 and the name editor at 205, so an unlock shows over an open
        // screen.
        canvas.canvasOrder = 210;
        var box = Image(scene, root, "ToastBox", "panel", new Vector2(0, 0), new Vector2(440, 84));
        box.anchor = new Vector2(0.5f, 0f);
        box.pivot = new Vector2(0.5f, 0f);
        box.offset = new Vector2(0, 24);
        Image(scene, box.gameObject, "ToastIcon", "icon_medal", new Vector2(-180, 42), new Vector2(44, 44));
        Text(scene, box.gameObject, "ToastTitle", "Achievement unlocked", new Vector2(-140, 26), 20, Gold, TextAlign.Left, 340);
        Text(scene, box.gameObject, "ToastText", def.Title, new Vector2(-140, 56), 24, Color.White, TextAlign.Left, 340);
        root.AddComponent<ServiceToast>();
        return root;
    }

    /// <summary>
    /// Makes the frame the screens share: canvas, shade, titled panel and CLOSE button. An earlier
    /// overlay of the same name is destroyed first, so reopening doesn't stack copies. Callers add
    /// content to the panel but destroy the returned root, which takes the shade along.
    /// </summary>
    private static GameObject Overlay(Scene scene, string name, string title, out GameObject panel)
    {
        var old = scene.Index.FindByName(name, true);
        if (old != null) scene.Destroy(old);
        var root = scene.CreateObject(name);
        root.AddComponent<Canvas>().canvasOrder = 200;
        // Dims and blocks the screen below.
        var shade = Image(scene, root, "Shade", null, Vector2.Zero, new Vector2(-0f, -0f));
        shade.anchor = Vector2.Zero;
        shade.pivot = Vector2.Zero;
        shade.color = new Color(0f, 0f, 0.05f, 0.85f);
        shade.raycastTarget = true;
        // Content is placed with x measured from the panel's middle and y down from its top, hence
        // the title at 60 and CLOSE at 740 of 800.
        var p = Image(scene, root, "Panel", "panel", Vector2.Zero, new Vector2(500, 800));
        p.anchor = new Vector2(0.5f, 0.5f);
        p.pivot = new Vector2(0.5f, 0.5f);
        p.offset = Vector2.Zero;
        panel = p.gameObject;
        Text(scene, panel, "Title", title, new Vector2(0, 60), 36, Gold, TextAlign.Center, 440).bold = true;
        var close = Button(scene, panel, "Close", "CLOSE", new Vector2(0, 740), new Vector2(200, 64), ButtonFont);
        // In the name editor this bypasses Finish: the typed name is dropped and the leaderboard
        // beneath stays as it was.
        close.Clicked += () => scene.Destroy(root);
        return root;
    }

    /// <summary>Typing a new profile name (see <see cref="ProfileNameEditor"/>); Enter or SAVE keeps it, Esc or CANCEL drops it.</summary>
    private static void OpenNameEditor(Scene scene, IGameServices client, Action reopen, GameObject screen)
    {
        var root = Overlay(scene, NameEditorName, "PLAYER NAME", out var panel);
        // The leaderboard stays open at 200 while the name is typed, so the editor has to sit
        // above it.
        root.GetComponent<Canvas>()!.canvasOrder = 205;
        var field = Image(scene, panel, "NameField", "slider_track", new Vector2(0, 300), new Vector2(420, 64));
        field.color = new Color(0.1f, 0.15f, 0.35f, 1f);
        var text = Text(scene, panel, "NameText", client.PlayerName ?? "", new Vector2(0, 300), 30, Color.White);
        Text(scene, panel, "NameHint", "Type a name, then press Enter (Esc cancels)", new Vector2(0, 360), 18, Dim);
        Text(scene, panel, "NameRules", $"Up to {ProfileNameEditor.MaxLength} letters, digits, spaces and - _ .", new Vector2(0, 386), 16, Dim);
        var editor = root.AddComponent<ProfileNameEditor>();
        editor.label = text;
        // Must be set before the editor begins, since it copies the value into its text only once.
        // It filters on the way in: a stored "A@B" starts as "AB".
        editor.value = client.PlayerName ?? "";
        // Shared by the editor's Enter and Escape keys and the two buttons. The rename comes first
        // so that the reopened board reads the new name; both overlays are destroyed before it is
        // built.
        void Finish(bool keep)
        {
            if (keep) client.Rename(editor.value);
            scene.Destroy(root);
            scene.Destroy(screen);
            reopen();
        }
        editor.Finished = Finish;
        Button(scene, panel, "SaveName", "SAVE", new Vector2(-110, 460), new Vector2(180, 64), ButtonFont).Clicked += () => Finish(true);
        Button(scene, panel, "CancelName", "CANCEL", new Vector2(110, 460), new Vector2(180, 64), ButtonFont).Clicked += () => Finish(false);
    }

    private static void NotSignedIn(Scene scene, IGameServices client, GameObject panel, Action reopen, GameObject root)
    {
        Text(scene, panel, "NotSignedIn", "Not signed in", new Vector2(0, 300), 28, Color.White);
        Text(scene, panel, "NotSignedInHint", "Sign in to keep scores and achievements.", new Vector2(0, 350), 20, Dim);
        var b = Button(scene, panel, "SignIn", "SIGN IN", new Vector2(0, 440), new Vector2(240, 70), ButtonFont);
        b.Clicked += () =>
        {
            // The same order as the login in PlayGamesScript: configure, activate, then
            // authenticate. The result callback is ignored because reopen checks IsAuthenticated
            // again, and shows this prompt once more if the player isn't signed in by then.
            client.Initialize(ClientConfiguration.Default());
            client.Activate();
            client.Authenticate(_ => { });
            scene.Destroy(root);
            reopen();
        };
    }
}

/// <summary>Keeps the unlock notice up for a moment of real time, then removes it.</summary>
public sealed class ServiceToast : Component, IStart
{
    /// <summary>
    /// Read when the routine starts waiting, so a change after that has no effect on the notice.
    /// </summary>
    public float seconds = 2.5f;

    public void Start() => StartCoroutine(Hide());

    private IEnumerator<Wait> Hide()
    {
        yield return Wait.ForRealSeconds(seconds);
        // The component sits on the toast's root, so this removes the canvas and box with it.
        Destroy(gameObject);
    }
}
