using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Scripting;
using Quibrel.Platform.Storage;
using Quibrel.Session;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Bot;

/// <summary>
/// One bot run in a world of its own, played a frame at a time: runs can take turns on one thread
/// (each step enters the run's world) or play on threads of their own, and each ends as it would alone.
/// </summary>
public sealed class BotRun
{
    readonly HeadlessHost _host;
    readonly PlayingBot _bot;
    readonly InputRecorder? _recorder;
    readonly int _level;
    readonly string? _code;
    readonly int _seed;
    readonly bool _classic;
    readonly long _maxFrames = (long)(Autoplay.MaxSeconds / HeadlessHost.FrameSeconds);
    bool _finished;

    /// <param name="setUp">Chooses the level in the new world before its play scene is built.</param>
    /// <param name="code">The share code of a shared level, named in the result.</param>
    /// <exception cref="MapRefusedException">The level's map cannot be used.</exception>
    public BotRun(Action setUp, int level, string? code, int seed, bool classic, bool visuals = false, InputRecorder? recorder = null,
        IPreferenceStore? store = null, int width = 540, int height = 960)
    {
        _level = level;
        _code = code;
        _seed = seed;
        _classic = classic;
        _recorder = recorder;
        _host = new HeadlessHost(width, height, seed);
        Engine.Visuals = visuals;
        Game.RegisterScenes();
        Prefs.Store = store ?? new MemoryPreferenceStore();
        setUp();
        Scenes.LoadNow(GlobalConsts.SCENE_PLAY);
        // A level whose map is refused never starts: no run to report, least of all a lost one.
        if (CellScript.LoadError is { } refused) throw new MapRefusedException($"{(code == null ? $"level {level}" : "level code")}: {refused}");
        _bot = new PlayingBot(seed, recorder == null ? null : e => recorder.Record(_host.Frames, e));
    }

    /// <summary>Plays one frame; false (and nothing played) once the run has ended or run out of time.</summary>
    public bool Step()
    {
        if (_finished) return false;
        _host.World.Enter();
        if (Ended() || _host.Frames >= _maxFrames)
        {
            _finished = true;
            _recorder?.Finish(_host.Frames);
            return false;
        }
        _recorder?.ScreenSize(_host.Frames, Engine.Screen.Width, Engine.Screen.Height);
        _bot.BeforeFrame();
        _host.Step();
        return true;
    }

    // A classic chain ends only when it is lost; a map level when it is won or lost.
    static bool Ended() => Round.IsLose || (Round.IsWin && Round.Mode == 1);

    /// <summary>What the run came to, once <see cref="Step"/> has said it ended.</summary>
    public RunResult Result()
    {
        if (!_finished) throw new InvalidOperationException("the run has not ended yet");
        return _host.World.Run(() =>
        {
            var won = Round.IsWin;
            var score = WinUI.ShownScore();
            var stars = won ? Autoplay.Stars(score) : 0;
            var levelUps = _classic ? (Round.MapPlayer?.Level ?? 1) - Math.Max(1, _level) : (int?)null;
            if (!won && _host.Frames >= _maxFrames) Log.Warn($"Bot run of level {_level} seed {_seed} stopped after {Autoplay.MaxSeconds} s");
            var reshuffles = Engine.FindFirst<Touch>()?.NoMoves.Rebuilds ?? 0;
            float? clock = _classic ? null : MapLoader.TIMEPLAYER;
            return new RunResult(_level, _seed, _classic ? "classic" : "map", won ? "won" : "lost", score, Round.score, stars,
                Math.Round(Engine.Time.Time, 2), _host.Frames, _bot.Moves, reshuffles, clock, levelUps, StateHash.Compute())
            { Code = _code };
        });
    }
}
