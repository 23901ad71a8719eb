using System.Numerics;
using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Storage;
using Quibrel.Shell;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Tests.Shell;

public sealed class AudioAndMoversTests
{
    [Fact]
    public void The_music_switch_flips_the_key_saves_sets_the_volume_and_the_sprite_and_comes_back()
    {
        using var game = new GameFixture();
        Prefs.SetInt("MUSIC", 1);
        Prefs.SetInt("SOUND", 1);
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        var controller = Engine.FindFirst<ButtonActionController>()!;
        var image = controller.buttonMusicGame!;
        Assert.Equal("icon_music_on", image.Sprite!.Name);
        controller.ButtonMusicClicked();
        Assert.Equal(0, Prefs.GetInt("MUSIC"));
        Assert.Equal(0f, MusicController.Music!.Source.Volume);
        Assert.Equal("icon_music_off", image.Sprite!.Name);
        controller.ButtonMusicClicked();
        Assert.Equal(1, Prefs.GetInt("MUSIC"));
        Assert.Equal("icon_music_on", image.Sprite!.Name);
        controller.ButtonBackgroundMusicClicked();
        Assert.Equal("icon_sound_off", controller.buttonMusicBackground!.Sprite!.Name);
    }

    [Fact]
    public void With_sound_off_effects_still_play_at_volume_zero()
    {
        using var game = new GameFixture();
        Prefs.SetInt("fecisrtilfdlaudnch", 1); // not the first run, which would switch sound on
        Prefs.SetInt("SOUND", 0);
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        SoundController.Sound!.BombSound();
        SoundController.Sound.Moveui();
        // The home scene's own track is left out; the two effects must be recorded in order at
        // volume 0, not skipped.
        Assert.Equal(new[] { ("BombSound", 0f), ("Moveui", 0f) }, game.Host.Audio.Played.Where(p => p.Clip != "music_menu").Select(p => (p.Clip, p.Volume)));
    }

    [Fact]
    public void The_music_player_plays_each_track_from_the_start_and_mute_silences_it()
    {
        using var game = new GameFixture();
        Prefs.SetInt("MUSIC", 1);
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step();
        var music = MusicController.Music!;
        Assert.Equal("music_menu", game.Host.Audio.NowPlaying(music.Source));
        music.BG_Pause();
        Assert.Equal("music_pause", game.Host.Audio.NowPlaying(music.Source));
        music.MusicOFF();
        Assert.Equal(0f, music.Source.EffectiveVolume);
        music.MusicON();
        Assert.Equal(1f, music.Source.EffectiveVolume);
    }

    [Theory]
    [InlineData(XMoverKind.Slide, 0.1f, 1, 8f)]
    [InlineData(XMoverKind.Slide, 2.0f, 15, 8f)]
    [InlineData(XMoverKind.Scale, 1.3f, 1, 31.6f)]
    [InlineData(XMoverKind.Scale, 3.0f, 4, 31.6f)]
    public void The_mover_slides_at_8_or_scales_at_31_6_a_second_and_snaps_within_0_15_or_0_45(XMoverKind kind, float target, int framesToRest,
        float speed)
    {
        using var game = new GameFixture();
        var mover = new GameObject("m").AddComponent<XMover>();
        mover.Kind = kind;
        mover.X = target;
        float Moved() => kind == XMoverKind.Slide ? mover.Transform.LocalPosition.X : mover.Transform.LocalScale.X;
        var path = new List<float>();
        while (mover.X != -1f && path.Count < 100)
        {
            game.Host.Step();
            path.Add(Moved());
        }
        Assert.Equal(target, Moved());
        Assert.Equal(framesToRest, path.Count);
        if (path.Count > 1) Assert.Equal(speed / 60f, path[1] - path[0], 3);
    }

    [Fact]
    public void The_scale_mover_works_on_x_scale_only_and_idles_at_minus_one()
    {
        using var game = new GameFixture();
        var mover = new GameObject("m").AddComponent<XMover>();
        mover.Kind = XMoverKind.Scale;
        mover.Transform.LocalScale = new Vector3(1f, 2f, 3f);
        game.Host.Step(5);
        Assert.Equal(new Vector3(1f, 2f, 3f), mover.Transform.LocalScale);
        mover.X = 3f;
        game.Host.Step(10);
        Assert.Equal(new Vector3(3f, 2f, 3f), mover.Transform.LocalScale);
        Assert.Equal(-1f, mover.X);
    }

    [Fact]
    public void Render_forwards_the_state_to_its_animator()
    {
        using var game = new GameFixture();
        var go = new GameObject("r");
        var animator = go.AddComponent<Animator>();
        var render = go.AddComponent<Render>();
        render.SetAnimationState(4);
        Assert.Equal(4, animator.GetInteger("state"));
    }

    [Theory]
    [InlineData(1440, 3200, 7.45f, 4.98f, 0.73f)]
    [InlineData(1080, 2400, 7.45f, 4.98f, 0.73f)]
    [InlineData(1536, 2048, 6.64f, 4.05f, 0.95f)]
    [InlineData(1080, 2160, 6.99f, 4.44f, 0.8f)]
    [InlineData(540, 960, 6.21f, 4.08f, 0.9f)]
    [InlineData(1000, 1600, 6.04f, 5f, 0.72f)]
    [InlineData(1280, 720, 6.04f, 4.08f, 0.9f)]    // wider than tall: the menus' world as on the phone
    [InlineData(800, 600, 6.04f, 4.08f, 0.9f)]
    public void Cameras_fit_by_the_aspect_key(int w, int h, float play, float menu, float popup)
    {
        var key = ScreenInfo.Key(w, h);
        Assert.Equal(play, ScreenFit.PlayCameraSize(key));
        // MenuFit gives the popup's value first and the menu's second, the reverse of the
        // parameter order here.
        Assert.Equal((popup, menu), ScreenFit.MenuFit(key));
    }
}
