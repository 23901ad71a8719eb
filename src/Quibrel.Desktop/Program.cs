using Quibrel.Board;
using Quibrel.Bot;
using Quibrel.Community;
using Quibrel.Desktop.Host;
using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Net;
using Quibrel.Platform.Scripting;
using Quibrel.Platform.Storage;
using Quibrel.Services;
using Quibrel.Session;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("quibrel: " + e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(BuildInfo.Line);
            return 0;
        }
        if (options.IconsDir != null)
            return WriteIcons(options.IconsDir);
        if (options.ShareLevel != null)
            return ShareLevel(options.ShareLevel, options.Clock ?? DefaultShareClock);
        SharedMap? levelOfCode = null;
        if (options.LevelCode != null)
        {
            try
            {
                levelOfCode = ShareCode.Decode(options.LevelCode);
            }
            catch (ShareCodeRefusedException e)
            {
                Console.Error.WriteLine("quibrel: " + e.Message);
                return 2;
            }
        }

        string dataDir;
        try
        {
            dataDir = DataFolders.Resolve(options.DataDir);
            // The reminder command writes to standard error (the journal, under its timer): the log file is the game's.
            if (options.Remind) return ReminderCommand.Run(dataDir, DesktopNotifier.Show);
            Log.OpenFile(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Console.Error.WriteLine($"quibrel: cannot use the data folder: {e.Message}");
            return 2;
        }

        var online = OnlineSettings.Resolve(options.Server, Environment.GetEnvironmentVariable(OnlineSettings.EnvironmentVariable),
            dataDir, out var settingsProblem);
        if (online == null)
        {
            Console.Error.WriteLine("quibrel: " + settingsProblem);
            Log.CloseFile();
            return 2;
        }
        OnlineSettings.Current = online;

        InputScript? script = null;
        if (options.Input != null)
        {
            try
            {
                script = ScriptFormat.Load(options.Input);
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine($"quibrel: {options.Input}: {e.Message}");
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"quibrel: cannot read the input script: {e.Message}");
                return 2;
            }
        }
        if (script?.Level is { } level)
        {
            // A recording of a shared level must open the very level it was played on.
            try
            {
                ShareCode.Decode(level[PlayRuns.SharedLevelName.Length..]);
            }
            catch (ShareCodeRefusedException e)
            {
                Console.Error.WriteLine($"quibrel: {options.Input}: its level line: {e.Message}");
                return 2;
            }
        }

        if (options.Headless)
        {
            try
            {
                if (script != null) return RunScriptHeadless(options, script, dataDir, levelOfCode);
                if (options.Autoplay is not { } range)
                {
                    Console.Error.WriteLine("quibrel: --headless needs --autoplay LEVEL or --input FILE");
                    return 2;
                }
                Log.ToConsole = false;
                if (options.AutoplayCode != null) return AutoplayCode(options, options.AutoplayCode);
                if (options.Record != null) return RecordAutoplay(options, range.First);
                return Autoplay.RunMany(range.First, range.Last, options.Seed ?? 1, options.Runs, options.Classic, Console.Out,
                    Console.IsErrorRedirected ? null : Console.Error, options.Jobs);
            }
            catch (MapRefusedException e)
            {
                if (!Console.IsErrorRedirected) Console.Error.WriteLine(); // past the progress bar
                Console.Error.WriteLine("quibrel: " + e.Message);
                return 1;
            }
            finally
            {
                Log.CloseFile();
            }
        }

        Game.RegisterScenes();
        // The player's files first: a newer game's file is refused with or without a display.
        if (!OpenStores(dataDir, options.Open, out var handedOver) || !OpenServiceStores(dataDir))
        {
            Log.CloseFile();
            return handedOver ? 0 : 1;
        }
        // A link clicked while the game runs comes here from the copy it starts.
        var game = World.Current;
        using var links = LinkInbox.Listen(dataDir, link => MainThread.Post(game, () => SharedLevels.OpenFromOutside(link)));
        var problem = DisplayCheck.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine("quibrel: " + problem);
            Log.CloseFile();
            return 1;
        }
        if (!StartingWallet(options, script))
        {
            Log.CloseFile();
            return 2;
        }
        StreamWriter? recording = null;
        if (options.Record != null)
        {
            try
            {
                // Flushed line by line, so a game that is killed still leaves what was played.
                recording = new StreamWriter(options.Record, append: false) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"quibrel: cannot write the recording: {e.Message}");
                Log.CloseFile();
                return 2;
            }
        }
        Engine.OpenUrlRequested += url => SystemBrowser.Open(url);
        KeepReminderTimer(options);
        var seed = Seed(options, script);
        GameRandom.Seed(seed);
        var firstScene = FirstScene(options, script, levelOfCode);
        Log.Info($"Quibrel starting in {firstScene}, seed {seed}, data in {dataDir}, account server {online.AccountServer}, process {Environment.ProcessId}");
        var runner = script == null ? null : new ScriptRunner(script, options.Input!);
        if (runner != null) PlayRuns.Replaying(script!, runner);
        var recorder = recording == null ? null : new InputRecorder(recording, seed, boosters: BoosterCards.State, guide: FirstLevelGuide.State);
        using var signals = ExitSignals.Listen();
        CrashLog.Watch();
        try
        {
            var status = new WindowHost(options, new StepInput(runner, recorder)).Run(firstScene);
            if (signals.Received is { } signal) Log.Info($"Closed by {signal}; progress saved");
            // A run that ended on the very last step is still queued for the online boards.
            Engine.Recording?.CompleteEnding();
            // A lost level the player could still have continued ends as it was lost.
            PlayRuns.EndHeld();
            recorder?.Finish(Engine.Time.FrameCount);
            return runner == null || status != 0 ? status : Report(runner);
        }
        catch (Exception e)
        {
            // The window host saved on its way out; this is the one line that says why the game ended.
            CrashLog.Write(e);
            return CrashLog.Status;
        }
        finally
        {
            recorder?.Dispose();
            recording?.Dispose();
            Log.CloseFile();
        }
    }

    /// <summary>
    /// The player's own game (the default data folder, a window for playing) keeps the reminder timer in
    /// step with the reminders setting, off the window's thread; test runs and other profiles leave the
    /// player's systemd alone.
    /// </summary>
    static void KeepReminderTimer(Options options)
    {
        if (options.DataDir != null || options.Unpaced || ReminderTimer.ForPlayer() is not { } timer) return;
        var on = ReminderSchedule.RemindersOn;
        Task.Run(() => timer.Sync(on));
        ReminderSchedule.RemindersSwitched += now => Task.Run(() => timer.Sync(now));
    }

    static int WriteIcons(string dir)
    {
        try
        {
            foreach (var file in Icons.WriteThemeIcons(dir))
                Console.WriteLine(file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"quibrel: cannot write the icons: {e.Message}");
            return 1;
        }
    }

    // Held until the process ends: the operating system lets go of it however the game stops.
    static DataFolderLock? _folderLock;

    /// <summary>
    /// Locks the data folder against a second copy of the game and opens the player's stores in it;
    /// false (and said in one line) when another copy has it or the stores belong to a newer version.
    /// </summary>
    static bool OpenStores(string dataDir) => OpenStores(dataDir, null, out _);

    /// <param name="link">A level link to hand to the copy that holds the folder, if another does.</param>
    /// <param name="handedOver">The other copy took the link: this one has nothing left to do.</param>
    static bool OpenStores(string dataDir, string? link, out bool handedOver)
    {
        handedOver = false;
        _folderLock = DataFolderLock.TryTake(dataDir, out var lockProblem);
        if (_folderLock == null)
        {
            // Not into the log: that file is the other copy's to write.
            Log.CloseFile();
            if (link != null)
            {
                if (LinkHandoff.TrySend(dataDir, link, out var why))
                {
                    handedOver = true;
                    Console.WriteLine("quibrel: the level opens in the game already running");
                    return false;
                }
                Console.Error.WriteLine($"quibrel: {why}");
            }
            Console.Error.WriteLine($"quibrel: {lockProblem}; close it first, or pass --data-dir for another profile");
            return false;
        }
        try
        {
            Prefs.Store = new FilePreferenceStore(dataDir);
            Credentials.Store = CredentialStores.Open(dataDir);
            return true;
        }
        catch (NewerFormatException e)
        {
            RefuseNewer(e);
            return false;
        }
    }

    /// <summary>Opens the services' stores (purchases, leaderboards, reminders, the scores waiting to be sent); false (and said) when one belongs to a newer version.</summary>
    static bool OpenServiceStores(string dataDir)
    {
        try
        {
            var services = new DesktopServices(dataDir);
            GameServices.Package = services;
            GameServices.Catalogue = services.Settings.Catalogue;
            services.OnlineBoards = new OnlineLeaderboards(services.LocalBoards, () => OnlineSettings.Current.AccountServer);
            OnlineScores.Build = BuildInfo.BuildId;
            OnlineScores.Open(dataDir);
            return true;
        }
        catch (NewerFormatException e)
        {
            RefuseNewer(e);
            return false;
        }
    }

    /// <summary>Reading a newer game's file in part or starting afresh would write over its progress: one line, and the game does not start.</summary>
    static void RefuseNewer(NewerFormatException e)
    {
        Log.ToConsole = false;
        Log.Error(e.Message);
        Console.Error.WriteLine($"quibrel: {e.Message}; start the newer version, or use another --data-dir");
    }

    /// <summary>A recording of a run starts its profile with the coins the run began with; false (and said) when the profile holds others.</summary>
    static bool StartingWallet(Options options, InputScript? script)
    {
        if (script?.Coins is not { } coins || DataManager.StartReplayWith(coins) is not { } problem) return true;
        Console.Error.WriteLine($"quibrel: {options.Input}: {problem}");
        return false;
    }

    /// <summary>The seed named on the command line, else the script's, else a fresh one (which a recording keeps).</summary>
    static int Seed(Options o, InputScript? script) => o.Seed ?? script?.Seed ?? Random.Shared.Next();

    /// <summary>Plays an input script on the headless host, exactly as the window would.</summary>
    static int RunScriptHeadless(Options options, InputScript script, string dataDir, SharedMap? levelOfCode)
    {
        Log.ToConsole = false;
        var play = new ScriptPlay(script, options.Input!, Seed(options, script), options.Width, options.Height);
        if (!OpenStores(dataDir)) return 1;
        if (play.StartingWallet() is { } problem)
        {
            Console.Error.WriteLine($"quibrel: {options.Input}: {problem}");
            return 2;
        }
        using var signals = ExitSignals.Listen();
        play.Start(() => FirstScene(options, script, levelOfCode));
        var result = play.PlayToEnd(onShot: shot => Console.Error.WriteLine($"quibrel: {options.Input}:{shot.Number}: no window, no picture taken"));
        Console.Out.WriteLine(result.ToJson());
        if (play.Failure == null) return 0;
        Console.Error.WriteLine("quibrel: " + play.Failure);
        return 3;
    }

    /// <summary>The clock of a shared level when --clock does not name one: the base of the shipped levels' clocks.</summary>
    const int DefaultShareClock = 100;

    /// <summary>Prints the share code of a map file; a file the map loader refuses gets one line and status 2.</summary>
    static int ShareLevel(string mapFile, int clock)
    {
        try
        {
            Console.WriteLine(ShareCode.OfMapFile(mapFile, clock));
            return 0;
        }
        catch (MapRefusedException e)
        {
            Console.Error.WriteLine("quibrel: " + e.Message);
            return 2;
        }
    }

    /// <summary>The bot plays a share code's level: its runs' lines, or one run written as a recording.</summary>
    static int AutoplayCode(Options options, string code)
    {
        SharedMap shared;
        try
        {
            shared = ShareCode.Decode(code);
        }
        catch (ShareCodeRefusedException e)
        {
            Console.Error.WriteLine("quibrel: " + e.Message);
            return 2;
        }
        var seed = options.Seed ?? 1;
        if (options.Record != null) return RecordAutoplay(options, recorder => Autoplay.Run(shared, seed, recorder), PlayRuns.SharedLevelName + shared.Code);
        for (var r = 0; r < options.Runs; r++)
        {
            Console.Out.WriteLine(Autoplay.Run(shared, seed + r).ToJson());
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>One bot run whose input is written to the recording, so it replays with --input.</summary>
    static int RecordAutoplay(Options options, int level) =>
        RecordAutoplay(options, recorder => Autoplay.Run(level, options.Seed ?? 1, options.Classic, recorder: recorder));

    /// <param name="level">The level line of a recording of a shared level ("code:CODE"), so it replays alone.</param>
    static int RecordAutoplay(Options options, Func<InputRecorder, RunResult> run, string? level = null)
    {
        var seed = options.Seed ?? 1;
        try
        {
            using var recording = new StreamWriter(options.Record!, append: false);
            using var recorder = new InputRecorder(recording, seed, level: level);
            var result = run(recorder);
            Console.Out.WriteLine(result.ToJson());
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"quibrel: cannot write the recording: {e.Message}");
            return 2;
        }
    }

    /// <summary>Prints the run's final state (and the failed line, if any); 3 when a line failed.</summary>
    static int Report(ScriptRunner runner)
    {
        Console.Out.WriteLine(ScriptPlay.Outcome(runner.Failure == null ? "passed" : "failed").ToJson());
        if (runner.Failure == null) return 0;
        Console.Error.WriteLine("quibrel: " + runner.Failure);
        return 3;
    }

    static string FirstScene(Options o, InputScript? script, SharedMap? levelOfCode)
    {
        if (levelOfCode != null)
        {
            Game.SetUpShared(levelOfCode);
            return GlobalConsts.SCENE_PLAY;
        }
        // A recording of a shared level names its code and plays it, as the run did, unless --level says otherwise.
        if (script?.Level is { } named && o.Level == null && !o.Classic)
        {
            SharedLevels.SetUp(named[PlayRuns.SharedLevelName.Length..], GlobalConsts.SCENE_COMMUNITY);
            return GlobalConsts.SCENE_PLAY;
        }
        if (o.Open != null) return SharedLevels.FirstScene(o.Open);
        if (o.Level != null || o.Classic || o.Scene == GlobalConsts.SCENE_PLAY)
        {
            Game.SetUpLevel(o.Level ?? 1, o.Classic);
            return GlobalConsts.SCENE_PLAY;
        }
        return o.Scene ?? GlobalConsts.SCENE_LOADING;
    }
}
