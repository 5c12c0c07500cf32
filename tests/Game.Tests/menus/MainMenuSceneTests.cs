/*
 * Walks through the main menu scene by clicking its buttons by name and checking panels, sound,
 * saved values and the scene that follows. Saved preferences stand for the player's past: most
 * tests set GameSettingAcceptTerms to 1 before loading, so the terms panel does not open. Loading
 * a second menu over the same MemoryPrefs plays the part of a restart. A click that asks for
 * another scene or screen needs a Step before its result can be checked.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class MainMenuSceneTests
{
    [Fact]
    public void A_new_player_sees_the_terms_accepts_them_hears_the_menu_music_and_picks_map_1()
    {
        // Called without preferences, so nothing is saved and the terms appear.
        var w = TestWorld.MainMenu();
        Assert.True(w.Shown("Terms"));
        var confirm = w.Get<UIButton>("Confirm");
        // Confirm stays locked until TickNo has been clicked.
        Assert.False(confirm.interactable);
        w.Click("TickNo");
        Assert.True(confirm.interactable);
        w.Click("Confirm");
        w.Step();
        Assert.False(w.Shown("Terms"));
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.GameSettingAcceptTerms, 0));

        var music = KeepPlayingMusic.Instance!.GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying);
        Assert.Equal("music_menu", music.clip!.Name);
        // The volume used when none has been saved; the settings test starts from the same 0.25.
        Assert.Equal(0.25f, music.volume);

        w.Click("Play");
        Assert.True(w.Shown("Maps"));
        Assert.True(w.Get<UIButton>("Map1").interactable);
        Assert.False(w.Get<UIButton>("Map2").interactable);
        w.Click("Map1");
        w.Step();
        Assert.Equal(SceneTable.Map1, w.Runtime.CurrentBuildIndex);
        // The same AudioSource instance survives the scene change, so the music plays on instead
        // of starting afresh.
        Assert.Same(music, KeepPlayingMusic.Instance!.GetComponent<AudioSource>());
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void A_returning_player_with_map_3_chosen_can_pick_every_map_and_goes_to_the_map_3_screen()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        // The stored map number counts from zero, so 2 is map 3.
        prefs.SetInt(PrefKeys.WhatMap, 2);
        prefs.SetInt(PrefKeys.LevelReached, 21);
        prefs.SetInt(PrefKeys.LevelReached2, 21);
        var w = TestWorld.MainMenu(prefs);
        Assert.False(w.Shown("Terms"));
        w.Click("Play");
        Assert.True(w.Get<UIButton>("Map3").interactable);
        w.Click("Map3");
        w.Step();
        Assert.Equal(SceneTable.Map3, w.Runtime.CurrentBuildIndex);
    }

    [Fact]
    public void Settings_change_the_music_volume_for_good_and_mute_the_effects()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        var w = TestWorld.MainMenu(prefs);
        w.Click("SettingsButton");
        Assert.True(w.Shown("Settings"));
        var slider = w.Get<UISlider>("MusicSlider");
        Assert.Equal(0.25f, slider.value);
        // Assigning the value is enough to change the running music and to save the volume; no
        // confirming click follows.
        slider.value = 0.8f;
        Assert.Equal(0.8f, KeepPlayingMusic.Instance!.GetComponent<AudioSource>()!.volume);
        // Reached through its EffectsMute parent, so that the Off button of this row is the one
        // clicked.
        w.Scene.Index.FindByName("EffectsMute", true)!.transform.Find("Off")!.gameObject.GetComponent<UIButton>()!.Click();
        Assert.Equal(0f, w.Runtime.Audio.Mixer.GroupGain("SFX"));
        w.Click("Close");

        // A new menu over the same preferences shows that 0.8 was stored and is applied again to
        // both slider and music.
        var again = TestWorld.MainMenu(prefs);
        Assert.Equal(0.8f, again.Get<UISlider>("MusicSlider").value);
        Assert.Equal(0.8f, KeepPlayingMusic.Instance!.GetComponent<AudioSource>()!.volume);
    }

    [Theory]
    [InlineData("EndlessButton", SceneTable.Endless)]
    [InlineData("ShipStore", SceneTable.ShipStore)]
    [InlineData("ShopButton", SceneTable.Shop)]
    [InlineData("Wheel", SceneTable.Wheel)]
    public void Menu_buttons_route_through_the_hub(string button, int scene)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        var w = TestWorld.MainMenu(prefs);
        w.Click(button);
        w.Step();
        Assert.Equal(scene, w.Runtime.CurrentBuildIndex);
    }

    /// <summary>
    /// SignIn is not clicked in this test. Two of the buttons lead to the same leaderboard screen.
    /// </summary>
    [Theory]
    [InlineData("Leaderboards", "LeaderboardScreen")]
    [InlineData("EndlessBoard", "LeaderboardScreen")]
    [InlineData("Achievements", "AchievementsScreen")]
    public void Service_buttons_open_the_service_screens_even_before_sign_in(string button, string screen)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        var w = TestWorld.MainMenu(prefs);
        w.Click(button);
        w.Step();
        Assert.NotNull(w.Scene.Find(screen));
    }

    [Fact]
    public void Submitting_from_the_menu_sends_the_total_score()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        prefs.SetInt(PrefKeys.PlayerScoreX, 1234);
        var w = TestWorld.MainMenu(prefs);
        // Signing in comes first here, before the score is sent to the client.
        w.Click("SignIn");
        w.Click("SubmitScore");
        var client = PlayGamesScript.Client!;
        // Looks for the score anywhere in the top ten, so other entries on the board do not
        // matter.
        Assert.Contains(client.TopScores(client.ScoreBoardId, 10), e => e.Score == 1234);
    }

    [Fact]
    public void About_links_open_the_web_and_quit_ends_the_application()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        var w = TestWorld.MainMenu(prefs);
        w.Click("AboutButton");
        w.Click("Facebook");
        w.Click("Privacy");
        Assert.Equal(2, w.App.OpenedUrls.Count);
        // The settings panel has a Close button too, so the one belonging to About is found by its
        // path instead of by name.
        w.Click(w.Scene.Index.FindByName("About", true)!.transform.Find("Panel")!.Find("Close")!.gameObject.GetComponent<UIButton>()!);
        w.Click("Quit");
        // The test application records the request, so the test run itself goes on.
        Assert.True(w.App.QuitRequested);
    }
}
