/*
 * Gives the architecture tests the paths of the sources they parse, all built on a repository root
 * that is looked up once, when the class is first used.
 */
namespace Quibrel.Tests.Architecture;

/// <summary>The repository's source folders, found upwards from the test's output folder.</summary>
public static class SourceTree
{
    public static string Root { get; } = FindRoot();

    public static string Game => Path.Combine(Root, "src", "Quibrel");

    public static string Engine => Path.Combine(Root, "src", "Quibrel.Platform");

    /// <summary>The C# files of a project folder, without its build output.</summary>
    public static IEnumerable<string> CSharpFiles(string projectFolder) =>
        Directory.EnumerateFiles(projectFolder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(projectFolder, f)))
            .Order(StringComparer.Ordinal);

    static bool IsBuildOutput(string relative)
    {
        var first = relative.Split(Path.DirectorySeparatorChar)[0];
        return first is "bin" or "obj";
    }

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quibrel.slnx"))) return dir.FullName;
        }
        // Past the drive's root Parent is null and the loop ends here.
        throw new DirectoryNotFoundException("Quibrel.slnx not found above " + AppContext.BaseDirectory);
    }
}
