/*
 * Times a durable save of a file-backed preference store, and reads and writes of an in-memory
 * one. Setup gives both stores the same keys and large text before anything is measured, and
 * Cleanup deletes the temp folder. The two writing benchmarks share one counter, which supplies
 * their new values.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;

namespace Quibrel.Bench;

/// <summary>
/// The preference store as the game uses it: ~300 keys plus one 60 KB XML text,
/// saved durably to a temp folder, and reads and writes in memory.
/// </summary>
[MemoryDiagnoser]
public class StoreBench
{
    const int KeyCount = 300;

    string _dir = "";
    FilePreferenceStore _file = null!;
    MemoryPreferenceStore _memory = null!;
    string[] _keys = [];
    int _counter;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        // The GUID gives each setup a folder of its own, so runs don't share a file.
        _dir = Path.Combine(Path.GetTempPath(), "quibrel-bench-" + Guid.NewGuid().ToString("N"));
        _file = new FilePreferenceStore(_dir);
        _memory = new MemoryPreferenceStore();
        _keys = Enumerable.Range(0, KeyCount).Select(i => $"level{i}_best").ToArray();
        for (int i = 0; i < KeyCount; i++)
        {
            // Every third key holds a string, the rest ints: 100 strings and 200 ints, with
            // level4_best set to 4000.
            if (i % 3 == 0) { _file.SetString(_keys[i], $"name {i}"); _memory.SetString(_keys[i], $"name {i}"); }
            else { _file.SetInt(_keys[i], i * 1000); _memory.SetInt(_keys[i], i * 1000); }
        }
        var xml = LevelXml(60_000);
        _file.SetString("level_table", xml);
        _memory.SetString("level_table", xml);
        _file.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    static string LevelXml(int size)
    {
        var xml = new StringBuilder("<?xml version=\"1.0\"?>\n<levels>\n");
        // Length is tested before each row, so the text ends a little past size; row 16 gets moves
        // 21 and target 24000.
        for (int i = 0; xml.Length < size; i++)
            xml.Append($"  <level id=\"{i}\" moves=\"{20 + i % 15}\" goal=\"score\" target=\"{i * 1500}\"/>\n");
        return xml.Append("</levels>").ToString();
    }

    /// <summary>One changed value, then a durable save of the whole file.</summary>
    [Benchmark]
    public void FileSave()
    {
        // The increment makes each save carry a value that differs from the last.
        _file.SetInt("counter", ++_counter);
        _file.Save();
    }

    /// <summary>
    /// Results are per key, not per pass over all 300; returning the sum keeps the reads from being
    /// optimised away.
    /// </summary>
    [Benchmark(OperationsPerInvoke = KeyCount)]
    public int MemoryGetInt()
    {
        int sum = 0;
        foreach (var key in _keys) sum += _memory.GetInt(key);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = KeyCount)]
    public void MemorySetInt()
    {
        int n = ++_counter;
        foreach (var key in _keys) _memory.SetInt(key, n);
    }

    [Benchmark]
    public int MemoryGetLargeString() => _memory.GetString("level_table").Length;
}
