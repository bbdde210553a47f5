/*
 * Starts the game and checks the way from launch to the menu: the splash wait, the start-level
 * option, and the profile values that a menu entry reads and rewrites. A test can preset a
 * MemoryProfile, reach the menu with AtMenu and make further entries with Reenter; COUNT normally
 * goes up by one per entry. Presetting FIRSTTIME to 1 keeps the welcome reward away, so the entry
 * behaves like a later one. The last class opens a damaged profile from disk and follows its
 * notice to the host.
 */
using Kestrel.Engine.Audio;
using Kestrel.Engine.Services;
using Kestrel.Game.Audio;
using Kestrel.Game.Host;
using Kestrel.Game.Profile;

namespace Kestrel.Game.Tests.Menu;

public class LaunchTests
{
    [Fact]
    public void Entry_and_splash_lead_to_the_menu_after_one_and_a_half_seconds_of_game_time()
    {
        using var run = new MenuRun();
        run.UntilScene(GameApp.StartupSceneName);
        Assert.True(run.Host.WasSent(ClientIde.Native, "102"));
        var busy = (BusyIndicator)run.Services.Busy;
        Assert.Equal(1, busy.Style);
        Assert.True(busy.Visible);

        // The wait counts game time: paused, the splash stays.
        run.Runtime.Time.Scale = 0;
        run.Frames(200);
        Assert.Equal(GameApp.StartupSceneName, run.Runtime.Scenes.Active!.Name);
        run.Runtime.Time.Scale = 1;

        // No game time passes at scale 0, so the whole 1.5 s must still lie ahead. The extra 0.05
        // s, three frames at 60 a second, leaves room for the scene change.
        var start = run.Runtime.Time.Elapsed;
        run.UntilScene(GameApp.MainMenuSceneName);
        Assert.InRange(run.Runtime.Time.Elapsed - start, 1.5, 1.55);
    }

    [Fact]
    public void Development_start_level_skips_the_menu()
    {
        var services = new RuntimeServices { Host = new ScriptedHost() };
        using var runtime = GameApp.Start(services, new GameOptions { StartLevel = 7 });
        // The scene may still be null in the first frames, hence the null checks. The limit of 200
        // frames turns a missing scene into a failed assert.
        for (var i = 0; i < 200 && runtime.Scenes.Active?.Name != GameApp.GameSceneName; i++) runtime.RunFrame(1f / 60f);
        Assert.Equal(GameApp.GameSceneName, runtime.Scenes.Active?.Name);
        // The chosen level reaches the game through the profile, under the same key that a normal
        // selection uses.
        Assert.Equal(7, services.Profile.ReadInt(ProfileKeys.SelectedLevelIndex));
    }

    [Fact]
    public void Fresh_installation_shows_the_welcome_reward_and_writes_the_first_run_values()
    {
        // No profile is preset, so FIRSTTIME has not been written yet and the entry takes the
        // first-run path.
        using var run = new MenuRun().AtMenu();
        var m = run.Menu;
        var p = run.Profile;
        Assert.True(m.AdPanel.ActiveSelf);
        Assert.True(m.firstTimePanel.ActiveSelf);
        Assert.False(m.mainMenuPanel.ActiveSelf);
        Assert.False(m.character.ActiveSelf);
        Assert.False(m.musicOFFButton.ActiveSelf);
        Assert.False(m.soundOFFButton.ActiveSelf);
        Assert.False(m.backgroundMusic!.Mute);
        Assert.True(m.backgroundMusic.IsPlaying);

        Assert.Equal((1, 1, 1), (p.ReadInt("FIRSTTIME"), p.ReadInt("MUSIC"), p.ReadInt("SOUND")));
        Assert.Equal(("MP5", "AS50"), (p.ReadString("PRIMARYEQUIPPEDWEAPON"), p.ReadString("SECONDARYEQUIPPEDWEAPON")));
        Assert.Equal((1, 6), (p.ReadInt("PRIMARYWEAPON"), p.ReadInt("SECONDARYWEAPON")));
        // The ids stand in weapon index order: MP5 is 1 and AS50 is 6, matching the equipped
        // indexes above. The first five start at burst level 0, the last five at 1; the other
        // three levels start at 1 for all ten.
        foreach (var (id, burst) in new[] { ("MP5", 0), ("AK47", 0), ("M4", 0), ("C46", 0), ("MK16", 0),
                     ("AS50", 1), ("S32A", 1), ("KSR29", 1), ("DragonOv", 1), ("MSR", 1) })
        {
            Assert.Equal((1, burst, 1, 1), (p.ReadInt(id + "DAMAGELEVEL"), p.ReadInt(id + "BURSTLEVEL"),
                p.ReadInt(id + "BULLETSLEVEL"), p.ReadInt(id + "RANGELEVEL")));
            Assert.False(p.Contains(id)); // ownership is never written at first run
        }
        // Nothing is granted by showing the panel. The amounts and labels change when the reward
        // is collected, without a new entry.
        Assert.Equal(("0", "0", "0"), (m.cashText.Value, m.goldText.Value, m.energyText.Value));

        m._CollectFirstTimeRewardButton();
        Assert.Equal((200, 20, 5, 5, 80), (p.ReadInt("CASH"), p.ReadInt("GOLD"), p.ReadInt("GRENADE"), p.ReadInt("HEALTHKIT"), p.ReadInt("ENERGY")));
        Assert.True(m.mainMenuPanel.ActiveSelf);
        Assert.False(m.firstTimePanel.ActiveSelf);
        Assert.Equal(("200", "20", "80"), (m.cashText.Value, m.goldText.Value, m.energyText.Value));
        Assert.Same(MusicController.Instance!.bonusAudioClip, MusicController.Instance._audioSource!.LastOneShot);
    }

    [Fact]
    public void Later_entries_open_the_main_menu_and_count_entries_with_one_sound_player_and_receiver()
    {
        using var run = new MenuRun().AtMenu();
        run.Menu._CollectFirstTimeRewardButton();
        run.Reenter();
        run.Reenter();
        // AtMenu makes the first entry and the two Reenter calls the second and third. The sound
        // player and the host receiver must not be doubled by them.
        Assert.Equal(3, run.Profile.ReadInt("COUNT"));
        Assert.True(run.Menu.mainMenuPanel.ActiveSelf);
        Assert.False(run.Menu.firstTimePanel.ActiveSelf);
        Assert.True(run.Menu.AdPanel.ActiveSelf);
        Assert.Equal(200, run.Profile.ReadInt("CASH")); // the reward does not come back
        Assert.Single(run.Runtime.FindAllOfType<MusicController>());
        Assert.Single(run.Runtime.FindAllOfType<ClientIdeMessage>());
    }

    [Fact]
    public void A_second_sound_player_removes_itself_at_creation()
    {
        using var run = new MenuRun().AtMenu();
        var first = MusicController.Instance;
        var copy = run.Runtime.CreateObject("MusicController");
        copy.AddComponent<AudioSource>();
        copy.AddComponent<MusicController>();
        // No frame has run since the component was added, so the copy must remove itself during
        // AddComponent and leave Instance pointing at the first.
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, MusicController.Instance);
    }

    /// <summary>
    /// The two numbers are the ownership values of the pack's weapons; one missing weapon is enough
    /// for the offer.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, false)]
    public void The_eleventh_entry_offers_the_premium_pack_while_a_weapon_is_missing(int mk16, int dragon, bool offered)
    {
        var profile = new MemoryProfile();
        profile.WriteInt("FIRSTTIME", 1);
        // Starting from 9, the first entry counts to 10 and offers nothing. The next counts to 11:
        // with a weapon missing the pack is offered and the count goes back to 0, so the entry
        // after that reads 1. With both owned it runs on to 11 and 12.
        profile.WriteInt("COUNT", 9);
        profile.WriteInt("MK16", mk16);
        profile.WriteInt("DragonOv", dragon);
        using var run = new MenuRun(profile).AtMenu();
        Assert.False(run.Menu.megaPackPanel.ActiveSelf); // entry 10

        run.Reenter(); // entry 11
        Assert.Equal(offered, run.Menu.megaPackPanel.ActiveSelf);
        Assert.Equal(offered ? 0 : 11, profile.ReadInt("COUNT"));
        Assert.True(run.Menu.mainMenuPanel.ActiveSelf);

        run.Reenter();
        Assert.False(run.Menu.megaPackPanel.ActiveSelf);
        Assert.Equal(offered ? 1 : 12, profile.ReadInt("COUNT"));
    }

    [Fact]
    public void The_next_button_lands_on_level_selection_once()
    {
        var profile = new MemoryProfile();
        profile.WriteInt("FIRSTTIME", 1);
        // Works for one entry only: the menu writes it back to 0 as it opens level selection, so
        // the next entry shows the main menu.
        profile.WriteInt("NEXTBUTTONPRESSED", 1);
        using var run = new MenuRun(profile).AtMenu();
        Assert.True(run.Menu.levelSelectionPanel.ActiveSelf);
        Assert.False(run.Menu.mainMenuPanel.ActiveSelf);
        Assert.Equal(0, profile.ReadInt("NEXTBUTTONPRESSED"));
        run.Reenter();
        Assert.True(run.Menu.mainMenuPanel.ActiveSelf);
        Assert.False(run.Menu.levelSelectionPanel.ActiveSelf);
    }

    /// <summary>
    /// The last two columns say whether the "off" marker shows. The background music is muted
    /// whenever its marker is showing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, true)]
    [InlineData(1, 1, false, false)]
    [InlineData(2, 2, true, true)] // only 1 means on for the switches
    public void Music_and_sound_settings_are_restored_at_entry(int music, int sound, bool musicMarker, bool soundMarker)
    {
        var profile = new MemoryProfile();
        profile.WriteInt("FIRSTTIME", 1);
        profile.WriteInt("MUSIC", music);
        profile.WriteInt("SOUND", sound);
        using var run = new MenuRun(profile).AtMenu();
        Assert.Equal(musicMarker, run.Menu.musicOFFButton.ActiveSelf);
        Assert.Equal(musicMarker, run.Menu.backgroundMusic!.Mute);
        Assert.Equal(soundMarker, run.Menu.soundOFFButton.ActiveSelf);
    }

    [Fact]
    public void An_entry_ends_a_free_weapon_trial_and_an_entry_without_one_changes_nothing()
    {
        var profile = new MemoryProfile();
        profile.WriteInt("FIRSTTIME", 1);
        // During a trial the equipped keys hold the lent weapons and the PREVIOUS keys hold the
        // player's own. The entry copies the latter back and deletes them.
        profile.WriteString("PRIMARYEQUIPPEDWEAPON", "MK16");
        profile.WriteInt("PRIMARYWEAPON", 5);
        profile.WriteString("SECONDARYEQUIPPEDWEAPON", "DragonOv");
        profile.WriteInt("SECONDARYWEAPON", 9);
        profile.WriteString("PREVIOUSPRIMARYEQUIPPEDWEAPON", "AK47");
        profile.WriteInt("PREVIOUSPRIMARYWEAPON", 2);
        profile.WriteString("PREVIOUSSECONDARYEQUIPPEDWEAPON", "AS50");
        profile.WriteInt("PREVIOUSSECONDARYWEAPON", 6);
        profile.WriteInt("MK16DAMAGELEVEL", 5);
        using var run = new MenuRun(profile).AtMenu();

        Assert.Equal(("AK47", 2, "AS50", 6), (profile.ReadString("PRIMARYEQUIPPEDWEAPON"), profile.ReadInt("PRIMARYWEAPON"),
            profile.ReadString("SECONDARYEQUIPPEDWEAPON"), profile.ReadInt("SECONDARYWEAPON")));
        foreach (var key in new[] { "PREVIOUSPRIMARYEQUIPPEDWEAPON", "PREVIOUSPRIMARYWEAPON", "PREVIOUSSECONDARYEQUIPPEDWEAPON", "PREVIOUSSECONDARYWEAPON" })
            Assert.False(profile.Contains(key));
        // Just the equipment goes back; an upgrade level stored for the lent weapon stays.
        Assert.Equal(5, profile.ReadInt("MK16DAMAGELEVEL"));

        // The PREVIOUS keys are gone by now, so a new choice must survive the next entry. Had they
        // been kept, this entry would bring AK47 back.
        profile.WriteString("PRIMARYEQUIPPEDWEAPON", "M4");
        profile.WriteInt("PRIMARYWEAPON", 3);
        run.Reenter();
        Assert.Equal(("M4", 3), (profile.ReadString("PRIMARYEQUIPPEDWEAPON"), profile.ReadInt("PRIMARYWEAPON")));
    }
}

public class RecoveryNoticeTests
{
    [Fact]
    public void A_damaged_profile_is_reported_once_as_a_toast_at_the_first_menu_entry()
    {
        // A fresh name for each run keeps parallel or repeated runs out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "kestrel-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Plain text where the store expects its database makes Open meet a damaged file.
            File.WriteAllText(Path.Combine(dir, ProfileStore.FileName), "this is not a database");
            using var store = ProfileStore.Open(dir);
            var host = new ScriptedHost();
            // The runtime and the store are disposed at the end of the try block, the runtime
            // first. The store is therefore closed before the finally clause deletes its folder.
            using var runtime = GameApp.Start(new RuntimeServices { Profile = store, Host = host });
            // 120 frames are 2 s, enough to pass the 1.5 s splash and enter the menu.
            for (var i = 0; i < 120; i++) runtime.RunFrame(1f / 60f);
            var toasts = host.Calls.Where(c => c.Method == ClientIde.Toast).ToList();
            Assert.Single(toasts);
            Assert.False(string.IsNullOrEmpty(toasts[0].Parameter));

            // A second menu entry in the same run must not repeat the notice, so the count stays
            // at one.
            runtime.Scenes.Load(GameApp.MainMenuSceneName);
            for (var i = 0; i < 3; i++) runtime.RunFrame(1f / 60f);
            Assert.Single(host.Calls, c => c.Method == ClientIde.Toast);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
