
using Quibrel.Platform.Core;

namespace Quibrel.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed afterwards. Not created up front.</summary>
sealed class TempDir : IDisposable
{
    public TempDir() =>
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quibrel-storage-" + Guid.NewGuid().ToString("N"));

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}

static class LogProbe
{
    /// <summary>Starts keeping log lines. Tests find theirs by the unique path they mention.</summary>
    public static void Start() => Log.Capture = true;

    public static bool Has(string level, string mentioning) =>
        Log.Lines.Any(line => line.Contains($" {level} ") && line.Contains(mentioning));
}
