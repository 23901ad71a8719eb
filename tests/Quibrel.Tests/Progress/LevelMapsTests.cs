using Quibrel.Platform.Content;
using Quibrel.Platform.Core;
using Quibrel.Progress;
using Quibrel.Session;

namespace Quibrel.Tests.Progress;

/// <summary>
/// The shipped level table is read once and shared by every world: worlds on several threads, each
/// reading its own content folder's table at the same time, each get their own folder's records and
/// never one record of the other folder.
/// </summary>
public sealed class LevelMapsTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "quibrel-shipped-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A content folder whose shipped table names every level's map after <paramref name="name"/>.</summary>
    string Content(string name)
    {
        var root = Path.Combine(_folder, name);
        var records = Enumerable.Range(1, 3).Select(i => new LevelRecord { Level = i, Name = $"{name}-{i}", UnLocked = i == 1 }).ToList();
        var tables = Path.Combine(root, "Maps", "Android");
        Directory.CreateDirectory(tables);
        File.WriteAllText(Path.Combine(tables, "WorldData.txt"), new LevelTableDocument { Maps = records }.ToXml());
        return root;
    }

    [Fact]
    public void Worlds_on_several_threads_each_read_their_own_folders_shipped_table()
    {
        var roots = new[] { Content("alpha"), Content("beta") };
        var wrong = new List<string>();
        using var start = new Barrier(4);
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() => new World().Run(() =>
        {
            var name = t % 2 == 0 ? "alpha" : "beta";
            Resources.Root = roots[t % 2];
            start.SignalAndWait();
            for (var i = 0; i < 150; i++)
            {
                var level = 1 + i % 3;
                var seen = LevelMaps.MapName(level);
                if (seen != $"{name}-{level}") lock (wrong) wrong.Add($"{name} read {seen} for level {level}");
            }
        }))).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();
        Assert.Empty(wrong);
    }
}
