using BenchmarkDotNet.Attributes;
using Quibrel.Platform;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Bench;

/// <summary>How fast the headless host runs the play scene: the board sliding in and at rest.</summary>
[MemoryDiagnoser]
public class PlaySceneBench
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _host = new HeadlessHost();
        Game.ResetStatics();
        Game.RegisterScenes();
        Prefs.Store = new Platform.Storage.MemoryPreferenceStore();
        Game.SetUpLevel(1, classic: false);
    }

    [IterationSetup]
    public void LoadLevel() => Scenes.LoadNow(GlobalConsts.SCENE_PLAY);

    /// <summary>Scene load plus the first five seconds of a level (300 frames at 1/60 s).</summary>
    [Benchmark]
    public void FiveSecondsOfLevelStart() => _host.Step(300);
}

/// <summary>A level's steady state: the board at rest, the clock running, nobody touching it.</summary>
[MemoryDiagnoser]
public class RestingBoardBench
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _host = new HeadlessHost();
        Game.ResetStatics();
        Game.RegisterScenes();
        Prefs.Store = new Platform.Storage.MemoryPreferenceStore();
        Game.SetUpLevel(1, classic: false);
    }

    // The banner, the slide and the fill are over after 6 s; the clock of level 1 runs far longer than the runs here.
    [IterationSetup]
    public void LoadLevel()
    {
        Scenes.LoadNow(GlobalConsts.SCENE_PLAY);
        _host.Step(360);
    }

    /// <summary>One second of the board at rest (60 frames).</summary>
    [Benchmark]
    public void OneSecondAtRest() => _host.Step(60);
}
