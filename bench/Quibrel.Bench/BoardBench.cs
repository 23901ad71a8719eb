using BenchmarkDotNet.Attributes;
using Quibrel.Board;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Bench;

/// <summary>The move finder and a jewel's run test, on a full board that has come to rest.</summary>
[MemoryDiagnoser]
public class BoardBench
{
    readonly Supporter _finder = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var host = new HeadlessHost();
        Game.RegisterScenes();
        Prefs.Store = new Platform.Storage.MemoryPreferenceStore();
        GameRandom.Seed(7);
        Game.SetUpLevel(1, classic: false);
        Scenes.LoadNow(GlobalConsts.SCENE_PLAY);
        host.Step(600); // filled, cascades settled
    }

    [Benchmark]
    public GameObject?[] MoveFinder() => _finder.MoveSupportGameObject();

    /// <summary>The row and column reads of one jewel's run test, for every position of the board.</summary>
    [Benchmark]
    public int RunTestEveryPosition()
    {
        var n = 0;
        for (var x = 0; x < MapText.Columns; x++)
        {
            for (var y = 0; y < MapText.Rows; y++)
            {
                var j = EditorMatch.JewelAt(x, y);
                if (j == null) continue;
                n += JewelController.RowChecker(j.type, y, x).Count + JewelController.ColumnChecker(j.type, x, y).Count;
            }
        }
        return n;
    }
}
