/*
 * Drives the settings panel as a player would, by mouse, keyboard, gamepad and back key, and
 * checks both the controls and the stored preferences. OpenFromHome gets a panel that has finished
 * popping in; the helpers then feed Engine.Input and step the host, because input takes effect
 * when a step handles it. Volumes and PlayerSettings are read back to see what the rest of the
 * game would get, and one test starts a second game on the same folder to prove that the values
 * were saved.
 */
using System.Numerics;
using Quibrel.Audio;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Settings;
using Quibrel.Shell;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Tests.Settings;

/// <summary>The settings panel from the home screen and the pause panel: its controls by mouse and keys, and what it stores.</summary>
public sealed class SettingsPanelTests
{
    /// <summary>
    /// The panel counts as open at once, but its scale is still growing. The 20 steps matter to the
    /// mouse tests, which take their points from the controls' places on the screen.
    /// </summary>
    static SettingsPanel OpenFromHome(GameFixture game)
    {
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step();
        game.Host.Click(GameObject.Find("SettingsBtn")!.GetComponent<UIButton>()!);
        var panel = Engine.FindFirst<SettingsPanel>()!;
        Assert.True(panel.IsOpen);
        game.Host.Step(20); // popped in
        return panel;
    }

    /// <summary>
    /// Finds a button by its row and name under the inner "Panel" object; a renamed row or button
    /// ends in a null reference here.
    /// </summary>
    static UIButton ButtonIn(SettingsPanel panel, string row, string name) =>
        panel.GameObject.FindChild("Panel")!.FindChild(row)!.FindChild(name)!.GetComponent<UIButton>()!;

    /// <summary>The screen point a fraction <paramref name="u"/> of the way along a slider's travel (beyond 0..1 is off its ends).</summary>
    static Vector2 Along(SliderControl slider, float u)
    {
        // The knob travels between two insets, which are scaled with the track. With w = 200 and
        // an inset of 10, u = 0.5 lands at x + 100, and u = 1.6 at x + 298, beyond the right end.
        var (x, y, w, h, scale) = slider.Track!.GameObject.GetComponent<UIRect>()!.ScreenRect(Engine.Screen);
        var inset = slider.Inset * scale.X;
        return new Vector2(x + inset + u * (w - 2f * inset), y + h / 2f);
    }

    /// <summary>
    /// Presses, moves in four equal parts and releases, with a step after each so that none is
    /// merged with the next. From 0.5 to 0.3 the pointer stops at 0.45, 0.4, 0.35 and 0.3.
    /// </summary>
    static void Drag(HeadlessHost host, SliderControl slider, float from, float to)
    {
        Engine.Input.Press(Along(slider, from));
        host.Step();
        for (var i = 1; i <= 4; i++)
        {
            Engine.Input.MovePointer(Along(slider, from + (to - from) * i / 4f));
            host.Step();
        }
        Engine.Input.Release(Along(slider, to));
        host.Step();
    }

    /// <summary>
    /// One press and one step, so that pressing the same key twice counts as two presses.
    /// </summary>
    static void Key(HeadlessHost host, EditKey key)
    {
        Engine.Input.PressKey(key);
        host.Step();
    }

    /// <summary>
    /// The level is the pointer's fraction of the travel times 100, held to 0..100: 0.3 gives 30,
    /// 1.6 gives 100 and -0.7 gives 0, which also turns the old on/off switch off.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.3f, 30)]
    [InlineData(0.2f, 1.6f, 100)] // dragged off the right end
    [InlineData(0.8f, -0.7f, 0)] // and off the left: off
    public void Dragging_a_volume_slider_sets_the_level_under_the_pointer_and_the_old_switch_follows(float from, float to, int level)
    {
        using var game = new GameFixture();
        var panel = OpenFromHome(game);
        var music = (SliderControl)panel.Control("MUSIC");

        Drag(game.Host, music, from, to);

        Assert.Equal(level, music.Value);
        Assert.Equal(level, Prefs.GetInt(PrefKeys.MusicVolume));
        Assert.Equal(level > 0 ? 1 : 0, Prefs.GetInt(PrefKeys.MusicOn));
        Assert.Equal(Volumes.Gain(level), MusicController.Music!.Source.Volume, 4);
        Assert.Equal(level == 0 ? "OFF" : $"{level}%", music.Number!.Text);
        // The release must end the drag even where the pointer has left the track, as it has in
        // the last two cases.
        Assert.False(music.Dragging);
        // The home screen's music icon shows the switch.
        game.Host.Step();
        Assert.Equal(level > 0 ? "icon_music_on" : "icon_music_off", Engine.FindFirst<ButtonActionController>()!.buttonMusicGame!.Sprite!.Name);
    }

    /// <summary>
    /// Loudness does not follow the level in a straight line: level 50 gives a gain of 0.25, which
    /// is 0.5 squared, while 0 and 100 stay at silence and full.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(50, 1, 0.25f)]
    [InlineData(100, 1, 1f)]
    public void A_sound_level_reaches_the_effects_and_a_level_start_gives_the_music_its_level(int level, int expectedSwitch, float gain)
    {
        using var game = new GameFixture();
        Prefs.SetInt("fecisrtilfdlaudnch", 1); // not the first run, which would switch the sound on
        Volumes.SetSoundLevel(level);
        Volumes.SetMusicLevel(level);
        Assert.Equal(expectedSwitch, Prefs.GetInt(PrefKeys.SoundOn));
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        SoundController.Sound!.ClickSound();
        Assert.Equal(gain, game.Host.Audio.Played.Last(p => p.Clip == "ClickSound").Volume, 4);

        // Forces a wrong volume, so that for levels 0 and 50 the check below passes only if
        // starting a level sets the volume again.
        MusicController.Music!.Source.Volume = 1f;
        game.AddMap("plain", GameFixture.Fill("1 1 1 1 1 1 1"));
        game.StartLevel("plain");
        game.Host.Step();
        Assert.Equal(gain, MusicController.Music!.Source.Volume, 4);
    }

    /// <summary>
    /// The level and the on/off switch are stored apart. Switched off, MusicLevel reads 0 while the
    /// stored volume stays 60, and that is what brings 60 back.
    /// </summary>
    [Fact]
    public void The_home_switches_keep_a_level_while_off_and_a_level_of_zero_comes_back_at_full()
    {
        using var game = new GameFixture();
        Volumes.SetMusicLevel(60);
        Volumes.FlipMusic();
        Assert.Equal(0, Volumes.MusicLevel);
        Assert.Equal(60, Prefs.GetInt(PrefKeys.MusicVolume));
        Volumes.FlipMusic();
        Assert.Equal(60, Volumes.MusicLevel);

        // Choosing zero leaves no audible level to return to, so switching the sound on again has
        // to go to full instead of staying silent.
        Volumes.SetSoundLevel(0);
        Volumes.FlipSound();
        Assert.Equal(Volumes.Full, Volumes.SoundLevel);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.SoundOn));
    }

    [Fact]
    public void Every_setting_chosen_with_the_mouse_is_there_after_a_restart()
    {
        // A real folder on disk stands between the two games; the finally block removes it even
        // when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "quibrel-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new GameFixture(new FilePreferenceStore(dir)))
            {
                var panel = OpenFromHome(game);
                Drag(game.Host, (SliderControl)panel.Control("MUSIC"), 0.5f, 0.4f);
                Drag(game.Host, (SliderControl)panel.Control("SOUND"), 0.5f, 0.7f);
                // One press from the default of 100 percent goes to the next lower speed on offer,
                // 75.
                game.Host.Click(ButtonIn(panel, "EFFECT SPEED", "Less"));
                // One click flips each switch from its default, so the second game expects the
                // opposite of every default: reduced motion on, and hints, pausing and reminders
                // off.
                foreach (var row in new[] { "REDUCED MOTION", "HINTS", "PAUSE WHEN AWAY", "FULL SCREEN", "REMINDERS" })
                    game.Host.Click(ButtonIn(panel, row, "Switch"));
                Assert.True(Engine.Window.FullScreen);
                game.Host.Click(panel.GameObject.FindChild("Panel")!.FindChild("Done")!.GetComponent<UIButton>()!);
                Assert.False(panel.IsOpen);
                // No way out: the changes are saved as milestones, the last one within a second.
                game.Host.RunSeconds(1.5f);
            }

            // The first game has been disposed by now, and this one gets a new store on the same
            // folder, so the values below can only have come from the files.
            using (var game = new GameFixture(new FilePreferenceStore(dir)))
            {
                Assert.Equal(40, Volumes.MusicLevel);
                Assert.Equal(70, Volumes.SoundLevel);
                Assert.Equal(75, PlayerSettings.EffectSpeedPercent);
                Assert.True(PlayerSettings.ReducedMotion);
                Assert.False(PlayerSettings.Hints);
                Assert.False(PlayerSettings.PausesOnFocusLoss);
                Assert.False(Quibrel.Services.ReminderSchedule.RemindersOn);
                // Opening the panel again checks that its controls start from the stored values
                // and not from their defaults.
                var panel = OpenFromHome(game);
                Assert.Equal(40, ((SliderControl)panel.Control("MUSIC")).Value);
                Assert.Equal("0.75x", ((ChoiceControl)panel.Control("EFFECT SPEED")).Label!.Text);
                Assert.True(((ToggleControl)panel.Control("REDUCED MOTION")).Value);
                Assert.False(((ToggleControl)panel.Control("HINTS")).Value);
                Assert.Equal(Volumes.Gain(40), MusicController.Music!.Source.Volume, 4);
                Assert.Equal(Volumes.Gain(70), SoundController.Sound!.Source.Volume, 4);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The row (or, for a bottom button, the button) that has the keyboard's focus.</summary>
    static string? FocusedRow() =>
        UiNavigation.Focused?.GameObject is { } go ? go.Parent?.GetComponent<SettingControl>() != null ? go.Parent.Name : go.Name : null;

    [Fact]
    public void The_keys_move_the_focus_through_the_rows_step_the_focused_control_and_press_the_buttons()
    {
        using var game = new GameFixture();
        var panel = OpenFromHome(game);

        Key(game.Host, EditKey.Down); // shows the ring on the first row
        Assert.True(UiNavigation.RingVisible);
        Assert.Equal("MUSIC", FocusedRow());
        // An arrow key moves a volume by 10, so two presses take it from 100 to 80, and the focus
        // stays on the row.
        Key(game.Host, EditKey.Left);
        Key(game.Host, EditKey.Left);
        Assert.Equal(80, Volumes.MusicLevel);
        Assert.Equal("MUSIC", FocusedRow());
        Key(game.Host, EditKey.Down);
        Key(game.Host, EditKey.Right); // at the top already
        Assert.Equal(Volumes.Full, Volumes.SoundLevel);
        Key(game.Host, EditKey.Left);
        Assert.Equal(90, Volumes.SoundLevel);
        Key(game.Host, EditKey.Down);
        Assert.Equal("EFFECT SPEED", FocusedRow());
        // Speeds go by the offered list and not by a fixed amount: the next one above 100 is 150.
        Key(game.Host, EditKey.Right);
        Assert.Equal(150, PlayerSettings.EffectSpeedPercent);
        Key(game.Host, EditKey.Down);
        Assert.Equal("REDUCED MOTION", FocusedRow());
        Key(game.Host, EditKey.Enter);
        Assert.True(PlayerSettings.ReducedMotion);
        Key(game.Host, EditKey.Left); // a switch flips either way
        Assert.False(PlayerSettings.ReducedMotion);

        // Five presses go from REDUCED MOTION past the four remaining switches to the first button
        // of the bottom line.
        for (var i = 0; i < 5; i++) Key(game.Host, EditKey.Tab);
        Assert.Equal("Help", FocusedRow());
        Key(game.Host, EditKey.Right); // along the bottom line
        Assert.Equal("Done", FocusedRow());
        Key(game.Host, EditKey.Space);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void The_gamepad_drives_the_panel_through_the_same_focus_and_b_closes_it()
    {
        using var game = new GameFixture();
        var panel = OpenFromHome(game);
        // As with the keys, one press and one step, so that repeated presses are counted one by
        // one.
        void Pad(PadButton button)
        {
            Engine.Input.PressPad(button);
            game.Host.Step();
        }

        Pad(PadButton.Down);
        Pad(PadButton.Left);
        Assert.Equal(90, Volumes.MusicLevel);
        // The first Down only showed the ring on MUSIC, so three more lead past SOUND and EFFECT
        // SPEED to REDUCED MOTION.
        for (var i = 0; i < 3; i++) Pad(PadButton.Down);
        Assert.Equal("REDUCED MOTION", FocusedRow());
        Pad(PadButton.A);
        Assert.True(PlayerSettings.ReducedMotion);
        Pad(PadButton.B);
        Assert.False(panel.IsOpen);
        // B must be used up by the panel; if it also reached the home screen, the confirm dialog
        // would be up.
        Assert.False(Engine.FindFirst<ConfirmDialog>()!.IsShown);
    }

    [Fact]
    public void The_effect_speed_stops_at_its_ends_and_a_hand_edited_value_is_brought_to_the_nearest_offered()
    {
        using var game = new GameFixture();
        // The stored 180 lies 20 from 200 and 30 from 150, so it reads as 200. A value below the
        // whole range reads as the first speed.
        Prefs.SetInt(PrefKeys.EffectSpeed, 180);
        Assert.Equal(200, PlayerSettings.EffectSpeedPercent);
        Prefs.SetInt(PrefKeys.EffectSpeed, -5);
        Assert.Equal(PlayerSettings.EffectSpeeds[0], PlayerSettings.EffectSpeedPercent);

        var panel = OpenFromHome(game);
        var speed = (ChoiceControl)panel.Control("EFFECT SPEED");
        // A faded arrow, at 0.4 opacity, tells the player that there is nothing further that way.
        Assert.Equal(0.4f, ButtonIn(panel, "EFFECT SPEED", "Less").GameObject.GetComponent<UIImage>()!.Color.A);
        // From the first speed, one click fewer than the number of speeds reaches the last, so
        // three of these clicks fall on the end and must neither wrap nor overrun.
        for (var i = 0; i < PlayerSettings.EffectSpeeds.Length + 2; i++) game.Host.Click(ButtonIn(panel, "EFFECT SPEED", "More"));
        Assert.Equal(PlayerSettings.EffectSpeeds[^1], PlayerSettings.EffectSpeedPercent);
        Assert.Equal(PlayerSettings.EffectSpeeds.Length - 1, speed.Index);
        Assert.Equal(0.4f, ButtonIn(panel, "EFFECT SPEED", "More").GameObject.GetComponent<UIImage>()!.Color.A);
        Assert.Equal(1f, ButtonIn(panel, "EFFECT SPEED", "Less").GameObject.GetComponent<UIImage>()!.Color.A);
        // A press on the value goes on to the next, round from the last to the first.
        game.Host.Click(ButtonIn(panel, "EFFECT SPEED", "Value"));
        Assert.Equal(PlayerSettings.EffectSpeeds[0], PlayerSettings.EffectSpeedPercent);
    }

    /// <summary>
    /// One back press closes only the topmost panel. On the home screen it must not raise the
    /// confirm dialog as well, and over the pause panel it must leave the level paused.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_panel_first_on_the_home_screen_and_over_the_pause_panel()
    {
        using var game = new GameFixture();
        var panel = OpenFromHome(game);
        Engine.Input.PressBack();
        game.Host.Step();
        Assert.False(panel.IsOpen);
        Assert.False(Engine.FindFirst<ConfirmDialog>()!.IsShown);

        game.AddMap("plain", GameFixture.Fill("1 1 1 1 1 1 1"));
        game.StartLevel("plain");
        game.Host.Step(5);
        var touch = Engine.FindFirst<Touch>()!;
        touch.Pause.ClickedPause();
        game.Host.Step(20);
        game.Host.Click(touch.Pause.Panel!.FindChild("Panel")!.FindChild("Settings")!.GetComponent<UIButton>()!);
        var settings = touch.Pause.Panel.GetComponent<PauseUI>()!.Settings!;
        Assert.True(settings.IsOpen);

        Engine.Input.PressBack();
        game.Host.Step();
        Assert.False(settings.IsOpen);
        Assert.True(touch.Pause.Panel.ActiveSelf);
        Assert.True(Touch.isPause);
    }

    [Fact]
    public void The_help_button_opens_the_controls_card_and_escape_closes_the_card_before_the_panel()
    {
        using var game = new GameFixture();
        var panel = OpenFromHome(game);
        var help = panel.GameObject.FindChild("Panel")!.FindChild("Help")!;
        Assert.True(help.ActiveSelf);

        game.Host.Click(help.GetComponent<UIButton>()!);
        Assert.True(ControlsHelp.IsOpen);
        // The card lies over the panel, so the first back press belongs to the card and the
        // settings stay open.
        Engine.Input.PressBack();
        game.Host.Step();
        Assert.False(ControlsHelp.IsOpen);
        Assert.True(panel.IsOpen);

        // Without a help action the button has nothing to open, so it is hidden at once, with no
        // step of the host in between.
        panel.Help = null;
        Assert.False(help.ActiveSelf);
    }
}
