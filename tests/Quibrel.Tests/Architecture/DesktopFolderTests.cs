using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Quibrel.Tests.Architecture;

/// <summary>
/// The desktop executable's folders: Art/ paints the pictures and Audio/ makes the sounds from code
/// alone, so that they run without a window (the art cache, the tests); only Host/ knows the window,
/// the desktop's programs and the command line. The executable's sources are compiled here and every
/// name in them resolved, as the game's folder test does.
/// </summary>
public sealed class DesktopFolderTests
{
    static string Desktop => Path.Combine(SourceTree.Root, "src", "Quibrel.Desktop");

    static readonly Lazy<List<(string From, string To, string Use)>> Uses = new(FindUses);

    [Fact]
    public void The_painters_and_the_sound_makers_use_nothing_of_the_host()
    {
        var wrong = Uses.Value.Where(u => u.From is "Art" or "Audio" && u.To is "Host" or "").Select(u => $"{u.From} -> {u.To}: {u.Use}").Distinct().ToList();
        Assert.True(wrong.Count == 0, "Art/ and Audio/ reach into the host:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_host_is_seen_using_the_painters()
    {
        // Without this the test above could pass on an analysis that finds nothing.
        Assert.Contains(Uses.Value, u => u is { From: "Host", To: "Art" });
    }

    static List<(string From, string To, string Use)> FindUses()
    {
        var files = SourceTree.CSharpFiles(Desktop).ToArray();
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), path: f)).ToList();
        // What the build writes beside the sources: the implicit usings and the art code's hash.
        trees.Add(CSharpSyntaxTree.ParseText(string.Join("\n",
            new[] { "System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks" }
                .Select(n => $"global using global::{n};"))));
        trees.Add(CSharpSyntaxTree.ParseText("namespace Quibrel.Desktop.Art; internal static class ArtSource { public const string Hash = \"\"; }"));
        var beside = new[] { "Quibrel.dll", "Quibrel.Platform.dll", "Quibrel.Contracts.dll", "Raylib-cs.dll", "Tmds.DBus.Protocol.dll" }
            .Select(name => Path.Combine(AppContext.BaseDirectory, name));
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(beside)
            .Select(p => MetadataReference.CreateFromFile(p));
        Compilation compilation = CSharpCompilation.Create("Quibrel.Desktop", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        CSharpGeneratorDriver.Create(FolderGraph.SdkGenerators(
            "System.Text.Json.SourceGeneration.dll", "System.Text.RegularExpressions.Generator.dll", "Microsoft.Interop.LibraryImportGenerator.dll").ToArray()).RunGeneratorsAndUpdateCompilation(compilation, out compilation, out _);
        var compileErrors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToArray();
        Assert.True(compileErrors.Length == 0, "The desktop's sources did not compile here:\n" + string.Join("\n", compileErrors.Select(d => d.ToString())));

        var written = files.ToHashSet(StringComparer.Ordinal);
        var uses = new List<(string, string, string)>();
        foreach (var tree in trees.Where(t => written.Contains(t.FilePath)))
        {
            var from = FolderOf(tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var symbol = model.GetSymbolInfo(name).Symbol;
                if (symbol is null or INamespaceSymbol) continue;
                if (symbol is IMethodSymbol { ReducedFrom: { } reduced }) symbol = reduced;
                var declared = symbol.OriginalDefinition.Locations.FirstOrDefault(l => l.IsInSource)?.SourceTree?.FilePath;
                if (declared == null || !written.Contains(declared)) continue;
                var to = FolderOf(declared);
                if (to != from) uses.Add((from, to, $"{symbol.Name}@{Path.GetFileName(tree.FilePath)}"));
            }
        }
        return uses;
    }

    /// <summary>The file's first folder under the project ("" for Program.cs at its root).</summary>
    static string FolderOf(string file) => Path.GetRelativePath(Desktop, file).Split(Path.DirectorySeparatorChar) is [var first, _, ..] ? first : "";
}
