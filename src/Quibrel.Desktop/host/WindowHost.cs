/*
 * Opens the window, prepares art, font and sound, and drives the engine until the player quits, a
 * script finishes or a requested screenshot is taken. Run does the setup and the final saving and
 * hands over to Loop, which for each drawn frame gathers input, runs some steps, pumps audio and
 * draws. Background tasks only build data; the raylib calls here stay on the thread that opened
 * the window, which owns the graphics context. Window size and audio device are shared with the
 * game through Engine.
 */
using System.Diagnostics;
using Quibrel.Desktop.Art;
using Quibrel.Desktop.Audio;
using Quibrel.Platform;
using Quibrel.Shell;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>
/// The game in a resizable portrait window: the simulation advances in fixed 1/60 s steps (as on
/// the headless host, so a game plays out the same on both), paced to real time by an accumulator
/// and drawn once per rendered frame; mouse and keyboard are queued and handed out per step; sound
/// goes through raylib (silently when there is no audio device). Screenshots and input scripts
/// run unpaced, as fast as the window draws.
/// </summary>
internal sealed class WindowHost(Options options, StepInput input)
{
    /// <summary>Most steps one rendered frame may catch up: after a longer stall the game slows instead of spiralling.</summary>
    const int MaxStepsPerFrame = 5;

    /// <summary>Steps per drawn frame when nothing paces the game (screenshots, scripts).</summary>
    const int UnpacedStepsPerFrame = 8;

    /// <summary>
    /// Returns 0 at a normal end and 1 when the requested screenshot could not be saved.
    /// </summary>
    public int Run(string firstScene)
    {
        // The art and sound are plain data: make them while the window opens.
        var art = Task.Run(ArtBook.Build);
        var effects = Task.Run(SoundBook.BuildEffects);
        var music = Task.Run(SoundBook.BuildMusic);
        var icons = Task.Run(Icons.PaintForWindow);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (!options.Unpaced) flags |= ConfigFlags.VSyncHint;
        // The multisampling hint only takes effect if set before InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Quibrel");
        Raylib.SetWindowMinSize(270, 480);
        Icons.SetOnWindow(icons.GetAwaiter().GetResult());
        // raylib closes the window on Escape by default; here that key is queued as the back key
        // instead.
        Raylib.SetExitKey(KeyboardKey.Null);
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        // 0 lifts the frame limit; 60 stands in when the monitor reports no rate.
        Raylib.SetTargetFPS(options.Unpaced ? 0 : rate > 0 ? rate : 60);

        using var textures = new TextureBank();
        using var fonts = new FontBank();
        RaylibAudio? audio = null;
        try
        {
            // Waits for the art task and rethrows its exception, if any, on this thread.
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
            // Set before the first scene loads, so that it sees the real window size, which may
            // differ from the one requested.
            Engine.Screen.Width = Raylib.GetScreenWidth();
            Engine.Screen.Height = Raylib.GetScreenHeight();
            Scenes.LoadNow(firstScene);
            return Loop(new Renderer(textures, fonts), audio);
        }
        finally
        {
            WebRequests.AbortAll();
            Prefs.Save();
            // Swapped first, so that later sound calls do not reach the disposed device.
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
        var accumulator = 0.0;
        var script = input.Script;
        // -1 means no screenshot. At 60 steps a second, 2.5 seconds gives step 150.
        var shotStep = options.Screenshot == null ? -1 : (long)MathF.Round(options.Seconds * GameTime.StepsPerSecond);
        var paced = !options.Unpaced;
        var bot = options.Bot ? new Bot.PlayingBot(options.Seed ?? 1) : null;
        if (script != null)
        {
            // The size is also written to Engine.Screen at once, because more steps may run before
            // the loop reads it again.
            script.Resize = (w, h) =>
            {
                Raylib.SetWindowSize(w, h);
                Engine.Screen.Width = w;
                Engine.Screen.Height = h;
            };
        }
        while (!Raylib.WindowShouldClose() && !Engine.QuitRequested)
        {
            Engine.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            Engine.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            var steps = UnpacedStepsPerFrame;
            if (paced)
            {
                // Unpaced runs skip this, so the real mouse and keyboard do not disturb a script
                // or screenshot.
                InputBridge.Feed(input.Queue);
                var now = clock.Elapsed.TotalSeconds;
                accumulator += now - last;
                last = now;
                // With 0.040 s gathered, 0.040 / (1/60) = 2.4 gives 2 steps and leaves about 0.007
                // s for the next frame. A fast display often gets 0 steps and just redraws.
                steps = Math.Min(MaxStepsPerFrame, (int)(accumulator / GameTime.StepSeconds));
                accumulator -= steps * (double)GameTime.StepSeconds;
                // After a 1 s stall, 5 steps leave about 0.917 s; all but one step's worth is
                // dropped.
                if (steps == MaxStepsPerFrame) accumulator = Math.Min(accumulator, GameTime.StepSeconds);
            }
            for (var i = 0; i < steps; i++)
            {
                if (script is { Finished: true } || Engine.QuitRequested) break;
                // Ends the batch early, so the picture shows the requested step and not one up to
                // seven later.
                if (shotStep >= 0 && Engine.Time.FrameCount >= shotStep) break;
                input.BeforeStep();
                // Tested after BeforeStep, so a script stopped by then gets no further step.
                if (script is { Stopped: true }) break;
                bot?.BeforeFrame();
                Engine.Step(GameTime.StepSeconds);
                // Leaves the batch so that the picture is drawn before later steps change the
                // scene.
                if (script?.PendingShot != null) break;
            }
            audio?.Pump();
            Raylib.BeginDrawing();
            renderer.Draw();
            if (script?.PendingShot is { } shotLine)
            {
                // Cleared before saving, so one request gives one picture even when saving fails.
                script.PendingShot = null;
                if (!SaveScreenshot(shotLine.Text)) script.Fail(shotLine, "the picture could not be saved");
            }
            if (shotStep >= 0 && Engine.Time.FrameCount >= shotStep)
            {
                var ok = SaveScreenshot(options.Screenshot!);
                // This early return must still close the frame that BeginDrawing opened.
                Raylib.EndDrawing();
                return ok ? 0 : 1;
            }
            Raylib.EndDrawing();
            if (script is { Finished: true }) break;
        }
        // Reached after a finished script, a closed window or a quit, but not after the screenshot
        // return above.
        script?.GameEnded();
        return 0;
    }

    static bool SaveScreenshot(string path)
    {
        // raylib batches its draw calls; without this flush the last ones would be missing from
        // the picture. Call between drawing and EndDrawing, before the buffers swap.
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
            // The pixels lie in native memory, which the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }
}
