using BenchmarkDotNet.Attributes;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Storage;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Bench;

/// <summary>A headless host with level 1 set up to play, its scene loaded anew before each iteration.</summary>
public abstract class LevelOneBench
{
    protected HeadlessHost Host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Host = new HeadlessHost();
        Game.RegisterScenes();
        Prefs.Store = new Platform.Storage.MemoryPreferenceStore();
        Game.SetUpLevel(1, classic: false);
    }

    /// <summary>Frames stepped after the load, before the measured part.</summary>
    protected virtual int LeadIn => 0;

    [IterationSetup]
    public void LoadLevel()
    {
        Scenes.LoadNow(GlobalConsts.SCENE_PLAY);
        Host.Step(LeadIn);
    }
}

/// <summary>How fast the headless host runs the play scene: the board sliding in and at rest.</summary>
[MemoryDiagnoser]
public class PlaySceneBench : LevelOneBench
{
    /// <summary>Scene load plus the first five seconds of a level (300 frames at 1/60 s).</summary>
    [Benchmark]
    public void FiveSecondsOfLevelStart() => Host.Step(300);
}

/// <summary>A level's steady state: the board at rest, the clock running, nobody touching it.</summary>
[MemoryDiagnoser]
public class RestingBoardBench : LevelOneBench
{
    // The banner, the slide and the fill are over after 6 s; level 1's clock runs far longer than that.
    protected override int LeadIn => 360;

    /// <summary>One second of the board at rest (60 frames).</summary>
    [Benchmark]
    public void OneSecondAtRest() => Host.Step(60);
}
