using BenchmarkDotNet.Attributes;
using Quibrel.Bot;
using Quibrel.Platform.Core;

namespace Quibrel.Bench;

/// <summary>
/// One whole level played by the bot on the headless host (level 1, seed 1). Divide the run's game
/// seconds (printed once at setup) by the mean to get how many times faster than real time it plays.
/// </summary>
[MemoryDiagnoser]
public class BotBench
{
    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var probe = Autoplay.Run(1, 1, classic: false);
        Console.WriteLine($"// level 1 seed 1: {probe.Result} after {probe.Seconds} game seconds, {probe.Frames} frames");
    }

    [Benchmark]
    public RunResult WholeLevel() => Autoplay.Run(1, 1, classic: false);
}
