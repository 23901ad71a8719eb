using System.Diagnostics;
using Quibrel.Desktop.Art;
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;
using Quibrel.Platform.Scripting;
using Quibrel.Platform.Storage;
using Quibrel.Stage;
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
    /// <summary>Most steps one rendered frame may run (full speed down to 7.5 drawn frames a second); after a longer stall the game slows instead of spiralling.</summary>
    const int MaxStepsPerFrame = 8;

    /// <summary>Steps per drawn frame when nothing paces the game (screenshots, scripts).</summary>
    const int UnpacedStepsPerFrame = 8;

    /// <summary>Time a frame may spend taking finished pictures to the GPU while the splash shows.</summary>
    static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(4);

    readonly WindowShell _shell = new(SaveScreenshot) { GameRunner = new ChildGame() };

    public int Run(string firstScene)
    {
        // The pictures are made (or read from the cache) while the window opens, the splash's first,
        // and so are the font's glyphs and the window icon.
        var loader = new ArtLoader(new ArtCache(ArtCache.DefaultRoot(options.DataDir), ArtBook.Version));
        using var fonts = new FontBank();
        var icons = Task.Run(Icons.PaintForWindow);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        var multisampled = options.Msaa || Prefs.GetInt(PrefKeys.Multisampling) != 0;
        if (multisampled)
        {
            flags |= ConfigFlags.Msaa4xHint;
            Log.Info("window: drawing with 4x multisampling");
        }
        if (!options.Unpaced) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Quibrel");
        // The windowing layer may still refuse (no OpenGL 3.3 context, say): anything drawn then would crash.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("quibrel: the window could not be created; the windowing layer says why above");
            Log.Error("the window could not be created");
            return 1;
        }
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        // Screenshots, scripts and an explicit --size open at the size asked for; a player's window opens as it was left.
        var placement = options.Unpaced || options.SizeGiven ? null : new WindowPlacement();
        placement?.Restore();
        Engine.Window.FullScreen = placement?.FullScreen ?? false;
        Icons.SetOnWindow(icons.GetAwaiter().GetResult());
        Raylib.SetExitKey(KeyboardKey.Null);
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(options.Unpaced ? 0 : rate > 0 ? rate : 60);
        // Only the player's own input is heard; scripts and screenshots bring theirs.
        if (!options.Unpaced) InputBridge.Listen(input.Queue);

        using var textures = new TextureBank(loader);
        var sound = new SoundLoader();
        try
        {
            fonts.Load();
            _shell.Fonts = fonts;
            _shell.PlayerAtControls = !options.Unpaced && !options.Bot && !options.Measure;
            // A screenshot or a script plays the same on every run: it waits for the sound as it does
            // for the art. Otherwise the sound device is opened after the first frame.
            if (options.Unpaced && !options.Measure)
            {
                sound.Start();
                sound.Wait();
            }
            if (firstScene == GlobalConsts.SCENE_LOADING) textures.WaitFor(ArtBook.SplashPictures);
            Engine.Screen.Width = Raylib.GetScreenWidth();
            Engine.Screen.Height = Raylib.GetScreenHeight();
            Engine.Shell = _shell;
            Scenes.LoadNow(firstScene);
            using var renderer = new Renderer(textures, fonts, multisampled);
            return Loop(renderer, textures, sound, placement);
        }
        finally
        {
            WebRequests.AbortAll();
            Prefs.Save();
            sound.Dispose();
            Raylib.CloseWindow();
        }
    }

    int Loop(Renderer renderer, TextureBank textures, SoundLoader sound, WindowPlacement? placement)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var pacer = new FramePacer(MaxStepsPerFrame);
        var script = input.Script;
        var shotStep = options.Screenshot == null ? -1 : (long)MathF.Round(options.Seconds * GameTime.StepsPerSecond);
        var paced = !options.Unpaced;
        var bot = options.Bot ? new Bot.PlayingBot(options.Seed ?? 1) : null;
        var measure = options.Measure ? new FrameMeasure() : null;
        // Measuring draws every step, so that a step's cost is a frame's.
        var unpacedSteps = measure != null ? 1 : UnpacedStepsPerFrame;
        var lastStep = measure != null ? (long)MathF.Round(options.Seconds * GameTime.StepsPerSecond) : -1;
        if (script != null)
        {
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
            textures.FitTo(Engine.Screen.Height);
            sound.AttachWhenReady();
            var steps = unpacedSteps;
            if (paced)
            {
                InputBridge.Feed(input.Queue);
                // F11 and the settings panel's switch both ask through the engine's window mode.
                if (InputBridge.FullScreenAsked)
                {
                    InputBridge.FullScreenAsked = false;
                    Engine.Window.FullScreen = !Engine.Window.FullScreen;
                }
                if (placement != null && placement.FullScreen != Engine.Window.FullScreen) placement.Toggle();
                placement?.Follow();
                var now = clock.Elapsed.TotalSeconds;
                steps = pacer.StepsFor(now - last);
                last = now;
            }
            for (var i = 0; i < steps; i++)
            {
                if (script is { Finished: true } || Engine.QuitRequested) break;
                if (shotStep >= 0 && Engine.Time.FrameCount >= shotStep) break;
                input.BeforeStep();
                if (script is { Stopped: true }) break;
                bot?.BeforeFrame();
                // Faster than real time, the game would outrun the server: each answer comes at the step after its request.
                if (!paced) WebRequests.WaitForInFlight(WebRequests.Timeout);
                Engine.Step(GameTime.StepSeconds);
                script?.AfterStep();
                if (script?.PendingShot != null) break;
            }
            sound.Pump();
            Raylib.BeginDrawing();
            // A minimised window draws nothing; the frame still ends, which polls the window's events and keeps the pace.
            if (!paced || !Raylib.IsWindowMinimized()) renderer.Draw();
            _shell.FrameDrawn();
            if (script?.PendingShot is { } shotLine)
            {
                script.PendingShot = null;
                // A script names where its pictures go, but makes no folders: a typing slip would scatter them anywhere.
                var folder = Path.GetDirectoryName(Path.GetFullPath(shotLine.Text));
                if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) script.Fail(shotLine, $"the folder {folder} does not exist");
                else if (!SaveScreenshot(shotLine.Text)) script.Fail(shotLine, "the picture could not be saved");
            }
            if (shotStep >= 0 && Engine.Time.FrameCount >= shotStep)
            {
                var ok = SaveScreenshot(options.Screenshot!);
                Raylib.EndDrawing();
                return ok ? 0 : 1;
            }
            Raylib.EndDrawing();
            measure?.FramePresented();
            sound.Start();
            // Pictures still to come go to the GPU after a frame is shown, so they never hold one back.
            if (!textures.Complete)
            {
                textures.TakeReady(UploadBudget);
                if (textures.Complete) ReleaseStartupMemory();
            }
            if (lastStep >= 0 && Engine.Time.FrameCount >= lastStep)
            {
                measure!.Report(Console.Out);
                break;
            }
            if (script is { Finished: true }) break;
        }
        script?.GameEnded();
        return 0;
    }

    /// <summary>
    /// Once every picture is on the GPU, the pixel arrays and read buffers of start-up are garbage:
    /// collecting them now, with the large-object heap compacted, gives their memory back.
    /// </summary>
    static void ReleaseStartupMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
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
