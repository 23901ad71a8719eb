using BenchmarkDotNet.Attributes;
using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Scripting;
using Quibrel.Platform.Storage;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Bench;

/// <summary>
/// A recorded bot win of level 1 replayed as the score server verifies one: a fresh world with
/// in-memory stores and no server to reach, its play scene built, then played to its end. With
/// <see cref="Threads"/> at 4, four replays run at once on four threads, each in its own world: the
/// mean then stays near one replay's time unless the worlds contend for something they share.
/// The collector is the server's (server GC), as in the score server.
/// </summary>
[MemoryDiagnoser]
[GcServer(true)]
public class ReplayBench
{
    static readonly OnlineSettings Offline = OnlineSettings.ForServer(new Uri("http://127.0.0.1:9"));

    InputScript _recording = null!;

    [Params(1, 4)]
    public int Threads;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var text = new StringWriter();
        var run = new World().Run(() => Bot.Autoplay.Run(1, 1, classic: false, recorder: new InputRecorder(text, 1)));
        _recording = ScriptFormat.Parse(text.ToString());
        var replayed = Begin().PlayToEnd();
        Console.WriteLine($"// level 1 seed 1: the bot {run.Result} with {run.Score} after {run.Frames} frames; " +
                          $"its replay {replayed.Outcome} with {replayed.Score} after {replayed.Frames}");
    }

    /// <summary>A replay's fixed part: its world, stores and play scene, without a step played.</summary>
    [Benchmark]
    public void SetUp() => OnThreads(() => Begin());

    [Benchmark]
    public void WholeReplay() => OnThreads(() => Begin().PlayToEnd());

    ScriptPlay Begin()
    {
        new World().Enter();
        var play = new ScriptPlay(_recording, "replay", _recording.Seed ?? 1);
        Prefs.Store = new MemoryPreferenceStore();
        Credentials.Store = new MemoryCredentialStore();
        OnlineSettings.Current = Offline;
        play.Start(() =>
        {
            Game.SetUpLevel(1, classic: false);
            return GlobalConsts.SCENE_PLAY;
        });
        return play;
    }

    void OnThreads(Action replay)
    {
        if (Threads == 1)
        {
            replay();
            return;
        }
        // Like the server's replay workers: threads of their own with a main thread's stack.
        var threads = Enumerable.Range(0, Threads).Select(_ => new Thread(() => replay(), maxStackSize: 8 << 20)).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();
    }
}
