using System.Diagnostics;
using Quibrel.Desktop.Art;
using Quibrel.Desktop.Audio;
using Quibrel.Platform;
using Quibrel.Shell;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>
/// The game in a resizable portrait window: frames at the display's rate, mouse and keyboard into
/// the engine, sprites and UI drawn, sound through raylib (silently when there is no audio device).
/// </summary>
internal sealed class WindowHost(Options options)
{
    /// <summary>Longest frame handed to the game: a stall must not make the board jump.</summary>
    const float MaxFrameSeconds = 0.1f;

    const float FixedFrameSeconds = 1f / 60f;

    public int Run(string firstScene)
    {
        // The art and sound are plain data: make them while the window opens.
        var art = Task.Run(ArtBook.Build);
        var effects = Task.Run(SoundBook.BuildEffects);
        var music = Task.Run(SoundBook.BuildMusic);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (options.Screenshot == null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Quibrel");
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null);
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(options.Screenshot != null ? 0 : rate > 0 ? rate : 60);

        using var textures = new TextureBank();
        using var fonts = new FontBank();
        RaylibAudio? audio = null;
        try
        {
            textures.Upload(art.GetAwaiter().GetResult());
            fonts.Load();
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                audio = new RaylibAudio();
                var fx = effects.GetAwaiter().GetResult();
                var tracks = music.GetAwaiter().GetResult();
                audio.Load(fx, tracks);
                Engine.Audio = audio;
                Log.Info($"audio ready: {fx.Count} effects, {tracks.Count} music tracks");
            }
            else
            {
                Log.Info("no audio device: playing silently");
                Engine.Audio = new SilentAudio();
            }
            Engine.Screen.Width = Raylib.GetScreenWidth();
            Engine.Screen.Height = Raylib.GetScreenHeight();
            Scenes.LoadNow(firstScene);
            return Loop(new Renderer(textures, fonts), audio);
        }
        finally
        {
            Prefs.Save();
            Engine.Audio = new SilentAudio();
            audio?.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    int Loop(Renderer renderer, RaylibAudio? audio)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var shotFrame = options.Screenshot == null ? -1 : (long)MathF.Round(options.Seconds / FixedFrameSeconds);
        var bot = options.Bot ? new Bot.PlayingBot(options.Seed ?? 1) : null;
        while (!Raylib.WindowShouldClose() && !Engine.QuitRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = options.Screenshot != null ? FixedFrameSeconds : (float)Math.Min(MaxFrameSeconds, now - last);
            last = now;
            Engine.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            Engine.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            InputBridge.Feed(Engine.Input);
            bot?.BeforeFrame();
            Engine.Step(dt);
            audio?.Pump();
            Raylib.BeginDrawing();
            renderer.Draw();
            if (shotFrame >= 0 && Engine.Time.FrameCount >= shotFrame)
            {
                var ok = SaveScreenshot(options.Screenshot!);
                Raylib.EndDrawing();
                return ok ? 0 : 1;
            }
            Raylib.EndDrawing();
        }
        return 0;
    }

    static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, full))
            {
                Log.Info($"screenshot saved: {full} ({image.Width} x {image.Height})");
                return true;
            }
            Log.Error($"screenshot could not be written to {full}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
