using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Quibrel.Tests.Architecture;

/// <summary>
/// Which folder of the game may use which. The game's sources are compiled here and every name in
/// them is resolved: a use of a type or member declared in another folder is a dependency, and one
/// missing from the table below fails the test. The table has no cycle: leaf folders (Art, Ui,
/// Audio, Session) use no subsystem, the board's rules use neither its looks nor the level around
/// them, and no screen uses the shell that composes them.
/// </summary>
public sealed class FolderDependencyTests
{
    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Art"] = [],
        ["Audio"] = [],
        ["Ui"] = ["Art"],
        ["Session"] = [],
        ["Board"] = ["Art", "Audio", "Session", "Settings"],
        ["Board/Looks"] = ["Art", "Board", "Settings"],
        ["Economy"] = ["Art", "Audio", "Ui"],
        ["Services"] = ["Art", "Audio", "Ui"],
        ["Settings"] = ["Art", "Audio", "Services", "Ui"],
        ["Online"] = ["Art", "Audio", "Services", "Ui"],
        ["Stage"] = ["Art", "Audio", "Board", "Economy", "Services", "Ui"],
        ["Progress"] = ["Art", "Audio", "Economy", "Services", "Session", "Stage", "Ui"],
        ["Level"] = ["Art", "Audio", "Board", "Board/Looks", "Economy", "Progress", "Services", "Session", "Settings", "Stage", "Ui"],
        ["Shell"] = ["Art", "Audio", "Community", "Economy", "Editor", "Level", "Online", "Progress", "Services", "Session", "Settings", "Stage", "Ui"],
        ["Bot"] = ["Board", "Level", "Session", "Shell", "Stage"],
        ["Community"] = ["Art", "Audio", "Board", "Online", "Services", "Session", "Stage", "Ui"],
        ["Editor"] = ["Art", "Audio", "Board", "Community", "Services", "Session", "Stage", "Ui"],
    };

    static readonly Lazy<Dictionary<string, SortedSet<string>>> Found = new(FindDependencies);

    [Fact]
    public void Every_folder_uses_only_the_folders_it_is_allowed_to()
    {
        var unexpected = new List<string>();
        foreach (var (from, uses) in Found.Value)
        {
            var allowed = Allowed.TryGetValue(from, out var list) ? list : [];
            foreach (var use in uses.Select(u => u.Split(' ')[0]).Distinct())
            {
                if (!allowed.Contains(use))
                {
                    var examples = uses.Where(u => u.StartsWith(use + " ", StringComparison.Ordinal)).Take(3);
                    unexpected.Add($"{from} -> {use} ({string.Join("; ", examples)})");
                }
            }
        }
        Assert.True(unexpected.Count == 0, "New folder dependencies (allow them in the table or take them out):\n" + string.Join("\n", unexpected));
    }

    [Fact]
    public void The_table_names_only_dependencies_that_exist()
    {
        // A stale entry would let a dependency come back unnoticed.
        var stale = Allowed.SelectMany(kv => kv.Value
                .Where(use => !Found.Value.TryGetValue(kv.Key, out var uses) || !uses.Any(u => u.StartsWith(use + " ", StringComparison.Ordinal)))
                .Select(use => $"{kv.Key} -> {use}"))
            .ToList();
        Assert.True(stale.Count == 0, "Allowed but unused (remove from the table):\n" + string.Join("\n", stale));
    }

    [Fact]
    public void The_table_has_no_cycle()
    {
        // Folders stack in layers: a folder may use only folders below it, never one that uses it back.
        var state = new Dictionary<string, bool>(); // false while being walked, true once done
        var path = new List<string>();
        string? cycle = null;
        bool Walk(string folder)
        {
            if (state.TryGetValue(folder, out var done))
            {
                if (!done) cycle = string.Join(" -> ", path.SkipWhile(f => f != folder).Append(folder));
                return done;
            }
            state[folder] = false;
            path.Add(folder);
            foreach (var use in Allowed.GetValueOrDefault(folder, []))
            {
                if (!Walk(use)) return false;
            }
            path.RemoveAt(path.Count - 1);
            state[folder] = true;
            return true;
        }
        foreach (var folder in Allowed.Keys)
        {
            if (!Walk(folder)) break;
        }
        Assert.True(cycle == null, "Folders that use each other: " + cycle);
    }

    [Fact]
    public void The_engine_references_no_game_code()
    {
        var references = typeof(Platform.Core.Engine).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.DoesNotContain(references, name => name != null && name.StartsWith("Quibrel", StringComparison.Ordinal));
        var project = File.ReadAllText(Path.Combine(SourceTree.Engine, "Quibrel.Platform.csproj"));
        Assert.DoesNotContain("ProjectReference", project);
    }

    [Fact]
    public void Leaf_folders_use_no_subsystem()
    {
        string[] leaves = ["Art", "Audio", "Session", "Ui"];
        foreach (var leaf in leaves)
        {
            Assert.All(Allowed[leaf], use => Assert.Contains(use, leaves));
        }
    }

    [Fact]
    public void Every_file_declares_the_namespace_of_its_subsystem()
    {
        // A namespace that names another folder (Ui code in Quibrel.Shell) hides which layer a using reaches.
        var wrong = new List<string>();
        foreach (var file in SourceTree.CSharpFiles(SourceTree.Game))
        {
            var subsystem = FolderOf(file).Split('/')[0];
            if (subsystem.Length == 0) continue;
            var expected = "Quibrel." + subsystem;
            var declared = CSharpSyntaxTree.ParseText(File.ReadAllText(file)).GetRoot()
                .DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>().Select(n => n.Name.ToString());
            wrong.AddRange(declared.Where(n => n != expected).Select(n => $"{Path.GetRelativePath(SourceTree.Game, file)}: {n}, not {expected}"));
        }
        Assert.True(wrong.Count == 0, "Files outside their subsystem's namespace:\n" + string.Join("\n", wrong));
    }

    /// <summary>Folder of each file → "folder Name@File.cs" for each use of a name declared in another folder.</summary>
    static Dictionary<string, SortedSet<string>> FindDependencies()
    {
        var files = SourceTree.CSharpFiles(SourceTree.Game).ToArray();
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), path: f)).ToArray();
        // The usings the SDK adds to every project with implicit usings on.
        var implicitUsings = CSharpSyntaxTree.ParseText(string.Join("\n",
            new[] { "System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks" }
                .Select(n => $"global using global::{n};")));
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Platform.Core.Engine).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Contracts.PlainResponse).Assembly.Location));
        // Named as the game, so that the engine shows it the same internals.
        Compilation compilation = CSharpCompilation.Create("Quibrel", trees.Append(implicitUsings), references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // The JSON contracts and the e-mail pattern are written by the SDK's source generators: run them too.
        CSharpGeneratorDriver.Create(SdkGenerators().ToArray()).RunGeneratorsAndUpdateCompilation(compilation, out compilation, out _);
        var compileErrors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToArray();
        Assert.True(compileErrors.Length == 0, "The game's sources did not compile here:\n" + string.Join("\n", compileErrors.Select(d => d.ToString())));

        var written = files.ToHashSet(StringComparer.Ordinal);
        var result = new Dictionary<string, SortedSet<string>>();
        foreach (var tree in trees)
        {
            var from = FolderOf(tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var symbol = model.GetSymbolInfo(name).Symbol;
                if (symbol is null or INamespaceSymbol) continue;
                if (symbol is IMethodSymbol { ReducedFrom: { } reduced }) symbol = reduced;
                var declared = symbol.OriginalDefinition.Locations.FirstOrDefault(l => l.IsInSource)?.SourceTree?.FilePath;
                // Members the generators wrote belong to the declarations they complete.
                if (declared == null || !written.Contains(declared)) continue;
                var to = FolderOf(declared);
                if (to == from) continue;
                if (!result.TryGetValue(from, out var uses)) result[from] = uses = new SortedSet<string>(StringComparer.Ordinal);
                uses.Add($"{to} {symbol.Name}@{Path.GetFileName(tree.FilePath)}");
            }
        }
        return result;
    }

    /// <summary>The source generators that ship with the SDK's reference pack of the running framework.</summary>
    internal static IEnumerable<ISourceGenerator> SdkGenerators() =>
        SdkGenerators("System.Text.Json.SourceGeneration.dll", "System.Text.RegularExpressions.Generator.dll");

    /// <summary>The named generators of the SDK's reference pack.</summary>
    internal static IEnumerable<ISourceGenerator> SdkGenerators(params string[] names)
    {
        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var root = Path.GetFullPath(Path.Combine(runtime, "..", "..", ".."));
        var packs = Path.Combine(root, "packs", "Microsoft.NETCore.App.Ref");
        var pack = Directory.GetDirectories(packs).OrderBy(d => Version.TryParse(Path.GetFileName(d).Split('-')[0], out var v) ? v : new Version()).Last();
        foreach (var name in names)
        {
            var assembly = System.Reflection.Assembly.LoadFrom(Path.Combine(pack, "analyzers", "dotnet", "cs", name));
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                // The code fixes beside the generators need the IDE's assemblies; the generators do not.
                types = e.Types;
            }
            foreach (var type in types.OfType<Type>().Where(t => !t.IsAbstract && typeof(IIncrementalGenerator).IsAssignableFrom(t)))
                yield return ((IIncrementalGenerator)Activator.CreateInstance(type)!).AsSourceGenerator();
        }
    }

    static string FolderOf(string file)
    {
        var folder = Path.GetDirectoryName(Path.GetRelativePath(SourceTree.Game, file)) ?? "";
        return folder.Replace(Path.DirectorySeparatorChar, '/');
    }
}
