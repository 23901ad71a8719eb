using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Quibrel.Levels.Report;

/// <summary>The game's executable the report plays with, and the proof that it plays the maps as shipped.</summary>
public static class GameBuild
{
    public static string Executable(string repository) =>
        Path.Combine(repository, "src", "Quibrel.Desktop", "bin", "Release", "net10.0", "Quibrel.Desktop.dll");

    /// <summary>The executable's own copy of the maps folder (the game reads its content next to itself).</summary>
    public static string MapsOf(string executable) => Path.Combine(Path.GetDirectoryName(executable)!, "content", "Maps");

    /// <summary>Builds the executable in Release; throws with the build's output if it fails.</summary>
    public static void Build(string repository)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "build", Path.Combine(repository, "src", "Quibrel.Desktop"), "-c", "Release", "--nologo", "-v", "q" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start dotnet build");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"building the game failed:\n{output}{errors.Result}");
    }

    /// <summary>The level files (maps and table) that differ between two maps folders, or exist in only one.</summary>
    public static List<string> Differences(string shipped, string played)
    {
        static Dictionary<string, string> Files(string root) => Directory.Exists(root)
            ? Directory.GetFiles(root, "*.txt", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText)
            : [];
        var a = Files(shipped);
        var b = Files(played);
        return a.Keys.Union(b.Keys).Where(k => !a.TryGetValue(k, out var x) || !b.TryGetValue(k, out var y) || x != y).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>A short fingerprint of a maps folder: SHA-256 over the table and every level map it names, in level order.</summary>
    public static string Fingerprint(string maps)
    {
        var table = File.ReadAllText(ContentFolder.TablePath(maps));
        var text = new StringBuilder(table);
        foreach (var record in Quibrel.Progress.LevelTableDocument.FromXml(table).Maps)
            text.Append('\0').Append(record.Name).Append('\0').Append(File.ReadAllText(ContentFolder.MapPath(maps, record.Name)));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..12];
    }
}
