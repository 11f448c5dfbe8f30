/*
 * Drives the settings through the running game, by clicks, key taps and direct calls, and then
 * reads back the progress store, the mixer, the display and the key bindings. The classes cover
 * the settings on the menu and over a paused level, the volumes, the sound controller that
 * outlives scene changes, key rebinding, and a dialog that silences a level. Most effects are read
 * after a session step, because the game acts on input while it steps. What must survive a restart
 * is checked by opening a second game on the same database file.
 */
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

public class SettingsTests
{
    /// <summary>
    /// Reaches the menu, waits for it to be uncovered and opens the settings by their button.
    /// Returns the menu so the caller can get at its panels. The caller still owns the game and
    /// disposes it.
    /// </summary>
    private static MenuManager OpenSettings(GameRun g)
    {
        var menu = g.ReachMenu();
        // The button is pressed once neither loading cover is showing. The pattern also fails
        // while the ads manager does not exist yet, so the wait covers that moment too.
        g.RunUntil(() => Ads_manager.instance is { IsLoadingShown: false, IsLoadingAdsShown: false }, 10, "the menu uncovered");
        Assert.True(g.Click("SettingsBtn"), "no settings button on the menu");
        Assert.True(menu.IsSettingsOpen);
        return menu;
    }

    [Fact]
    public void The_sound_switch_silences_everything_and_pressed_again_restores_full_sound()
    {
        using var g = new GameRun();
        OpenSettings(g);
        var audio = AudioSystem.Of(g.Rt);

        Assert.True(g.Click("SoundToggle"));
        g.Session.Step();
        // The stored number is 0 while the sound is silenced and 1 while it is on, so read it as
        // "sound on" whatever the key's name suggests. The listener must be both paused and at
        // volume 0.
        Assert.Equal((0, true, 0f), (g.Store.GetInt("WholeSoundsOff"), audio.ListenerPaused, audio.ListenerVolume));

        Assert.True(g.Click("SoundToggle"));
        g.Session.Step();
        Assert.Equal((1, false, 1f), (g.Store.GetInt("WholeSoundsOff"), audio.ListenerPaused, audio.ListenerVolume));
    }

    [Fact]
    public void Sound_switched_off_stays_off_in_a_level_that_unpauses_the_listener()
    {
        var store = ProgressStore.InMemory();
        using var g = new GameRun(store: store, options: HostOptions.Parse(["--headless", "--start", "1:1", "--run-for", "30"]));
        g.RunUntil(() => GameManager.instance != null && Car_Controller.instance != null, 20, "the level");
        // The choice is written straight to the store with the level already running, so the
        // switch's own handling plays no part. What keeps the sound off must come from the stored
        // value.
        g.Store.SetInt("WholeSoundsOff", 0);
        GameManager.instance!.Buttonsargs("Pause");
        GameManager.instance!.Buttonsargs("Resume"); // unpauses the listener and restores the volumes
        // The listener is read after one more step, so the silence has to hold in the running
        // level once Resume has done its work.
        g.Session.Step();
        Assert.Equal(0f, AudioSystem.Of(g.Rt).ListenerVolume);
    }

    [Fact]
    public void The_music_switch_silences_only_the_music_group_and_keeps_the_chosen_volume()
    {
        using var g = new GameRun();
        OpenSettings(g);
        var mixer = AudioSystem.Of(g.Rt).Mixer;
        Assert.True(g.Click("MusicToggle"));
        Assert.Equal(0, g.Store.GetInt("JustMusicOff"));
        Assert.Equal(0f, mixer.GroupGain(AudioMixer.MusicGroup));
        // The effects group must stay at full gain, which shows that the music switch did not
        // silence the whole mixer.
        Assert.Equal(1f, mixer.GroupGain(AudioMixer.EffectsGroup));

        // The menu's own command only ever switches music on, and does nothing when it is on.
        MenuManager.instance!.buttonsargs("musicOnOff");
        Assert.Equal(1f, mixer.GroupGain(AudioMixer.MusicGroup));
        // A second call must leave the music on: if the command toggled, JustMusicOff would be
        // back at 0 below.
        MenuManager.instance!.buttonsargs("musicOnOff");
        Assert.Equal(1, g.Store.GetInt("JustMusicOff"));
        // The volume is stored in decibels, so 0 is full loudness, not silence.
        Assert.Equal(0f, g.Store.GetFloat("setMusicVolume"));
    }

    [Theory]
    [InlineData(3000f, 2, 2)]
    [InlineData(3000f, 0, 0)]
    [InlineData(2048f, 2, 0)] // a small machine gets the lowest level whatever is pressed
    [InlineData(0f, 1, 0)] // memory never measured counts as small
    public void A_quality_button_stores_and_applies_the_level_at_once(float memory, int pressed, int expected)
    {
        using var g = new GameRun();
        var menu = OpenSettings(g);
        // The memory figure is stored before the press because the level granted depends on it:
        // with 3000 a press on 2 gives 2, with 2048 the same press gives 0.
        g.Store.SetFloat("CheckRAMStatus", memory);
        menu.IncreaseQuality(pressed);
        Assert.Equal((expected, expected), (g.Store.GetInt("qualityLevel"), g.Rt.QualityLevel));
        var marks = menu.settingsPanel!.GetComponent<SettingManagment>()!.qualityObjects;
        // The first active mark must sit at the level granted, not the one pressed. With no mark
        // active FindIndex gives -1, which matches no row.
        Assert.Equal(expected, Array.FindIndex(marks, m => m.ActiveSelf));
    }

    [Fact]
    public void The_volume_sliders_store_decibels_and_put_them_on_the_mixer()
    {
        using var g = new GameRun();
        var menu = OpenSettings(g);
        var s = menu.settingsPanel!.GetComponent<SettingManagment>()!;
        s.audioSliders[0].SetValueFromPlayer(0.1f); // a tenth of the loudness is -20 dB
        // Zero loudness has no finite decibel value, so the slider's bottom end must land on the
        // mixer's fixed silent level.
        s.audioSliders[1].SetValueFromPlayer(0f);
        var mixer = AudioSystem.Of(g.Rt).Mixer;
        mixer.GetFloat(AudioMixer.MusicVolume, out float music);
        mixer.GetFloat(AudioMixer.SoundVolume, out float fx);
        Assert.Equal(-20f, music, 3);
        Assert.Equal(AudioMixer.SilentDecibels, fx);
        // The store must hold the same decibel figures as the mixer, not the slider positions 0.1
        // and 0.
        Assert.Equal((music, fx), (g.Store.GetFloat("setMusicVolume"), g.Store.GetFloat("setSoundVolume")));
    }

    [Fact]
    public void Full_screen_and_the_window_size_are_stored_and_handed_to_the_window_at_the_next_start()
    {
        using var d = new TempDir();
        string db = d.File("progress.db");
        // The block disposes the first game before the second opens the same database, so the
        // values below can come from nowhere but the file. The temporary directory was declared
        // first and is therefore disposed last.
        using (var g = new GameRun(store: ProgressStore.Open(db)))
        {
            OpenSettings(g);
            Assert.True(g.Click("Window1600"));
            Assert.True(g.Click("FullScreenToggle"));
            Assert.True(g.Rt.Display.FullScreen);
        }
        using var again = new GameRun(store: ProgressStore.Open(db));
        // The width button sets the height with it: Window1600 means 1600 by 900.
        Assert.Equal((true, 1600, 900), (again.Rt.Display.FullScreen, again.Rt.Display.Width, again.Rt.Display.Height));
    }

    [Fact]
    public void Esc_leaves_the_settings_for_the_main_panel_and_does_not_ask_to_quit()
    {
        using var g = new GameRun();
        var menu = OpenSettings(g);
        g.Tap(Key.Escape);
        g.Session.Step();
        Assert.False(menu.IsSettingsOpen);
        Assert.True(menu.menuPanel!.ActiveSelf);
        Assert.False(menu.exitPanel!.ActiveSelf);
    }

    [Fact]
    public void Esc_over_the_whats_new_notes_opened_from_the_settings_closes_the_notes_first()
    {
        using var g = new GameRun();
        var menu = OpenSettings(g);
        Assert.True(g.Click("WhatsNewLink"));
        var news = MM_WhatsNewPopUp.instance!;
        Assert.True(news.IsOpen);
        // The notes lie over the settings, so one press may close just the top layer. The settings
        // must still be open after it, and it takes a second press to reach the main panel.
        g.Tap(Key.Escape);
        g.Session.Step();
        Assert.False(news.IsOpen);
        Assert.True(menu.IsSettingsOpen);
        g.Tap(Key.Escape);
        g.Session.Step();
        Assert.False(menu.IsSettingsOpen);
        Assert.True(menu.menuPanel!.ActiveSelf);
    }
}

public class LevelSettingsTests
{
    [Fact]
    public void Settings_over_the_pause_panel_close_back_to_it_with_the_ride_still_frozen()
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "1:1", "--run-for", "60"]));
        // The level counts as ready when the throttle button is active on the HUD, the car exists
        // and the loading cover is gone. A click made sooner could miss the button.
        g.RunUntil(() => GameManager.instance is { throttleButton: { } t } && t.Owner.ActiveInHierarchy && Car_Controller.instance != null
            && Ads_manager.instance is { IsLoadingShown: false }, 20, "the level HUD uncovered");
        var gm = GameManager.instance!;
        // The bike is given speed first. If it stood still, finding it in the same place later
        // would not show that the ride is frozen.
        GameManager.isThrottleforward = true;
        g.Session.RunFor(1.5);
        gm.Buttonsargs("Pause");
        Assert.True(g.Click("Settings"), "no settings button on the pause panel");
        Assert.True(SettingManagment.IsOpenOverLevel);
        Assert.False(gm.IsPaused); // the settings stand in for the pause panel

        g.Tap(Key.Escape); // steps back to the pause panel, not into the ride
        g.Session.Step();
        Assert.False(SettingManagment.IsOpenOverLevel);
        Assert.True(gm.IsPaused);
        // The position is taken after Escape, so movement is measured from the return to the pause
        // panel onwards.
        float x = Car_Controller.instance!.body!.Transform.Position.X;
        g.Session.RunFor(2);
        // Pausing slows time to a thousandth instead of stopping it, which is why the position
        // below is compared with a small tolerance.
        Assert.Equal(0.001f, Time.TimeScale);
        Assert.True(Math.Abs(Car_Controller.instance!.body!.Transform.Position.X - x) < 0.05f, "the bike moved behind the pause panel");
    }
}

public class LevelVolumeTests
{
    [Fact]
    public void Volumes_chosen_in_the_settings_over_a_level_show_on_the_pause_panels_sliders()
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "1:1", "--run-for", "60"]));
        g.RunUntil(() => GameManager.instance is { throttleButton: { } t } && t.Owner.ActiveInHierarchy && Car_Controller.instance != null
            && Ads_manager.instance is { IsLoadingShown: false }, 20, "the level HUD uncovered");
        var gm = GameManager.instance!;
        gm.Buttonsargs("Pause");
        // Both sliders start at 1, so the 0.25 and 0.5 found later must have come from the
        // settings.
        Assert.Equal((1f, 1f), (gm.musicVolumeSlider!.Value, gm.soundVolumeSlider!.Value));
        Assert.True(g.Click("Settings"), "no settings button on the pause panel");
        var settings = g.Rt.FindFirst<SettingManagment>()!;
        // Slider 0 is the music and slider 1 the effects. The two get different values so that a
        // mix-up between them would show.
        settings.audioSliders[0].SetValueFromPlayer(0.25f);
        settings.audioSliders[1].SetValueFromPlayer(0.5f);
        g.Tap(Key.Escape);
        g.Session.Step();
        Assert.True(gm.IsPaused);
        // The volumes are stored as decibels, 0.25 being about -12 dB, so the position is compared
        // within 0.01 and not exactly.
        Assert.Equal(0.25f, gm.musicVolumeSlider.Value, 0.01f);
        Assert.Equal(0.5f, gm.soundVolumeSlider.Value, 0.01f);
    }
}

public class SoundsManagerTests
{
    [Fact]
    public void One_audio_controller_lives_through_the_scenes_and_a_second_copy_is_destroyed()
    {
        using var g = new GameRun();
        g.Session.Step();
        // The controller is taken before the menu is reached, so finding the same object
        // afterwards shows that it outlived the scene changes in between.
        var first = SoundsManager.instance!;
        g.ReachMenu();
        Assert.Same(first, SoundsManager.instance);
        Assert.True(first.Owner.IsPersistent);

        var copy = new SceneObject("AnotherSoundsManager").AddComponent<SoundsManager>();
        g.Session.Step();
        // The copy must be the one to go. The instance is checked as well, since a copy that
        // replaced it before being destroyed would leave a dead reference.
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, SoundsManager.instance);
    }
}

public class KeyRebindingTests
{
    private static KeyBindingPanel Keys(GameRun g) => g.Rt.FindFirst<KeyBindingPanel>()!;

    /// <summary>
    /// Clicks a key box, which starts the capture, and taps one key, which must end it. It does not
    /// check what was bound, because Backspace clears the box and Escape cancels; callers read the
    /// bindings themselves.
    /// </summary>
    private static void Rebind(GameRun g, string box, Key key)
    {
        Assert.True(g.Click(box), $"no key box {box}");
        Assert.True(KeyBindingPanel.Capturing);
        g.Tap(key);
        Assert.False(KeyBindingPanel.Capturing);
    }

    /// <summary>
    /// Starts a game on the given store and opens the settings from the uncovered menu. The caller
    /// must dispose the game returned.
    /// </summary>
    private static GameRun Menu(ProgressStore store)
    {
        var g = new GameRun(store: store);
        g.ReachMenu();
        g.RunUntil(() => Ads_manager.instance is { IsLoadingShown: false, IsLoadingAdsShown: false }, 10, "the menu uncovered");
        Assert.True(g.Click("SettingsBtn"));
        return g;
    }

    [Fact]
    public void A_rebound_throttle_key_drives_the_bike_after_a_restart_and_the_old_key_no_longer_does()
    {
        using var d = new TempDir();
        string db = d.File("progress.db");
        // The first game is closed before Ride opens the same file, so the bindings have to come
        // back from the database.
        using (var g = Menu(ProgressStore.Open(db)))
        {
            Rebind(g, "Bind_Throttle_0", Key.T);
            Rebind(g, "Bind_Throttle_1", Key.Backspace); // W cleared
            Assert.Equal((Key.T, Key.None), (KeyBindings.Get(GameAction.Throttle, 0), KeyBindings.Get(GameAction.Throttle, 1)));
        }

        // Starts a new game on the stored bindings, holds one key for three seconds and returns
        // how far the bike moved along x. Each call has its own game, so the first ride's speed
        // cannot carry over into the second.
        float Ride(Key held)
        {
            using var g = new GameRun(store: ProgressStore.Open(db), options: HostOptions.Parse(["--headless", "--start", "1:1", "--run-for", "60"]));
            g.RunUntil(() => GameManager.instance is { throttleButton: { } t } && t.Owner.ActiveInHierarchy && Car_Controller.instance != null
                && Ads_manager.instance is { IsLoadingShown: false }, 20, "the level HUD uncovered");
            float x0 = Car_Controller.instance!.body!.Transform.Position.X;
            // The key is held down, not tapped, because the throttle has to act for the whole
            // three seconds.
            g.Rt.Input.SetKey(held, true);
            g.Session.RunFor(3);
            return Car_Controller.instance!.body!.Transform.Position.X - x0;
        }

        Assert.True(Ride(Key.T) > 5f, "the rebound key did not drive the bike");
        Assert.True(Ride(Key.Up) < 0.5f, "the replaced key still drives the bike");
    }

    /// <summary>
    /// Brake starts with Down and S. Taking S leaves Down and None, while taking Down leaves None
    /// and S: the box that lost its key stays empty and the other does not move up. G belongs to
    /// neither brake box, so both stay and the line carries no warning.
    /// </summary>
    public static TheoryData<Key, string, Key, Key> Conflicts => new()
    {
        // key pressed for throttle's first box, the line the player reads, brake's two boxes after
        { Key.S, "S was Brake's key: it is Throttle's now.", Key.Down, Key.None },
        { Key.Down, "Down was Brake's key: it is Throttle's now.", Key.None, Key.S },
        { Key.G, "G is Throttle.", Key.Down, Key.S },
    };

    [Theory]
    [MemberData(nameof(Conflicts))]
    public void A_key_taken_from_another_action_is_moved_with_a_warning(Key pressed, string warning, Key brake0, Key brake1)
    {
        using var g = Menu(ProgressStore.InMemory());
        Rebind(g, "Bind_Throttle_0", pressed);
        Assert.Equal(warning, Keys(g).Status);
        Assert.Equal((pressed, brake0, brake1), (KeyBindings.Get(GameAction.Throttle, 0), KeyBindings.Get(GameAction.Brake, 0), KeyBindings.Get(GameAction.Brake, 1)));
    }

    [Fact]
    public void Esc_while_waiting_for_a_key_cancels_without_closing_the_settings_and_reset_restores_every_default()
    {
        using var g = Menu(ProgressStore.InMemory());
        Rebind(g, "Bind_Jump_0", Key.J);
        Rebind(g, "Bind_Jump_1", Key.Escape);
        // The second box stays at None: Escape ended the capture and was not itself taken as the
        // key.
        Assert.Equal((Key.J, Key.None), (KeyBindings.Get(GameAction.Jump, 0), KeyBindings.Get(GameAction.Jump, 1)));
        Assert.True(MenuManager.instance!.IsSettingsOpen);

        Assert.True(g.Click("ResetKeys"));
        foreach (var a in KeyBindings.Actions)
            for (int s = 0; s < KeyBindings.Slots; s++)
                Assert.Equal(KeyBindings.Default(a, s), KeyBindings.Get(a, s));
        // Reset also writes the defaults to the store, under the key's name as text, so they hold
        // at the next start.
        Assert.Equal("Space", g.Store.GetString(KeyBindings.PrefKey(GameAction.Jump, 0)));
    }

    [Fact]
    public void A_stored_name_that_is_no_key_falls_back_to_the_default()
    {
        var store = ProgressStore.InMemory();
        // The names are stored before the game is built, so it starts with them. Each box is
        // judged alone: "Thumb" falls back to Down, while the valid "K" beside it is kept.
        store.SetString(KeyBindings.PrefKey(GameAction.Brake, 0), "Thumb");
        store.SetString(KeyBindings.PrefKey(GameAction.Brake, 1), "K");
        using var g = new GameRun(store: store);
        Assert.Equal((Key.Down, Key.K), (KeyBindings.Get(GameAction.Brake, 0), KeyBindings.Get(GameAction.Brake, 1)));
    }
}

public class DialogSilencerTests
{
    [Fact]
    public void A_dialog_that_silences_the_level_restores_the_stored_volumes_after_a_focus_loss_and_return()
    {
        var store = ProgressStore.InMemory();
        using var g = new GameRun(store: store, options: HostOptions.Parse(["--headless", "--start", "1:1", "--run-for", "30"]));
        g.RunUntil(() => GameManager.instance != null && Car_Controller.instance != null, 20, "the level");
        // The two volumes differ, so the check after the focus returns can tell which stored value
        // went to which mixer parameter.
        g.Store.SetFloat("setSoundVolume", -6f);
        g.Store.SetFloat("setMusicVolume", -12f);
        var mixer = AudioSystem.Of(g.Rt).Mixer;
        float Param(string n) { mixer.GetFloat(n, out float v); return v; }

        var dialog = new SceneObject("Dialog");
        dialog.AddComponent<SoundSettingForDialogbox>();
        // No step runs between adding the component and this check, so the silencing must happen
        // as it is added. All three parameters drop to -80 dB.
        Assert.Equal((-80f, -80f, -80f), (Param(AudioMixer.SoundVolume), Param(SoundsManager.CompleteVolume), Param(AudioMixer.MusicVolume)));
        Assert.True(GameManager.instance!.PreventFromFocusToPause);

        g.Rt.SignalFocus(false);
        g.Session.Step();
        g.Rt.SignalFocus(true);
        g.Session.Step();
        // The complete volume comes back at the stored sound volume, -6, and not at the music's
        // -12.
        Assert.Equal((-6f, -6f, -12f), (Param(AudioMixer.SoundVolume), Param(SoundsManager.CompleteVolume), Param(AudioMixer.MusicVolume)));
        // Losing the focus must not have paused the level, which is what the flag checked above
        // stands for.
        Assert.False(GameManager.instance!.IsPaused);
    }
}
