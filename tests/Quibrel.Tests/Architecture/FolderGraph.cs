using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Quibrel.Tests.Architecture;

/// <summary>
/// Which folder of a project uses which. The project's sources are compiled here and every name in
/// them is resolved: a use of a type or member declared in another folder is a dependency. The
/// checks below compare what is found with a table of allowed dependencies.
/// </summary>
internal static class FolderGraph
{
    /// <summary>Folder of each file → "folder Name@File.cs" for each use of a name declared in another folder.</summary>
    public static Dictionary<string, SortedSet<string>> Find(string projectFolder, string assemblyName, params Type[] referenced)
    {
        var files = SourceTree.CSharpFiles(projectFolder).ToArray();
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), path: f)).ToArray();
        // The usings the SDK adds to every project with implicit usings on.
        var implicitUsings = CSharpSyntaxTree.ParseText(string.Join("\n",
            new[] { "System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks" }
                .Select(n => $"global using global::{n};")));
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(referenced.Select(t => t.Assembly.Location))
            .Select(p => MetadataReference.CreateFromFile(p));
        // Named as the project, so that the assemblies it references show it the same internals.
        Compilation compilation = CSharpCompilation.Create(assemblyName, trees.Append(implicitUsings), references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // The JSON contracts and the e-mail pattern are written by the SDK's source generators: run them too.
        CSharpGeneratorDriver.Create(SdkGenerators().ToArray()).RunGeneratorsAndUpdateCompilation(compilation, out compilation, out _);
        var compileErrors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToArray();
        Assert.True(compileErrors.Length == 0, $"The sources of {assemblyName} did not compile here:\n" + string.Join("\n", compileErrors.Select(d => d.ToString())));

        var written = files.ToHashSet(StringComparer.Ordinal);
        var result = new Dictionary<string, SortedSet<string>>();
        foreach (var tree in trees)
        {
            var from = FolderOf(projectFolder, tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var symbol = model.GetSymbolInfo(name).Symbol;
                if (symbol is null or INamespaceSymbol) continue;
                if (symbol is IMethodSymbol { ReducedFrom: { } reduced }) symbol = reduced;
                var declared = symbol.OriginalDefinition.Locations.FirstOrDefault(l => l.IsInSource)?.SourceTree?.FilePath;
                // Members the generators wrote belong to the declarations they complete.
                if (declared == null || !written.Contains(declared)) continue;
                var to = FolderOf(projectFolder, declared);
                if (to == from) continue;
                if (!result.TryGetValue(from, out var uses)) result[from] = uses = new SortedSet<string>(StringComparer.Ordinal);
                uses.Add($"{to} {symbol.Name}@{Path.GetFileName(tree.FilePath)}");
            }
        }
        return result;
    }

    /// <summary>Uses of a folder the table does not allow, each with a few examples.</summary>
    public static List<string> Unexpected(Dictionary<string, SortedSet<string>> found, Dictionary<string, string[]> allowed)
    {
        var unexpected = new List<string>();
        foreach (var (from, uses) in found)
        {
            var allowedHere = allowed.TryGetValue(from, out var list) ? list : [];
            foreach (var use in uses.Select(u => u.Split(' ')[0]).Distinct())
            {
                if (!allowedHere.Contains(use))
                {
                    var examples = uses.Where(u => u.StartsWith(use + " ", StringComparison.Ordinal)).Take(3);
                    unexpected.Add($"{from} -> {use} ({string.Join("; ", examples)})");
                }
            }
        }
        return unexpected;
    }

    /// <summary>Entries of the table that nothing uses: a stale one would let a dependency come back unnoticed.</summary>
    public static List<string> Stale(Dictionary<string, SortedSet<string>> found, Dictionary<string, string[]> allowed) =>
        allowed.SelectMany(kv => kv.Value
                .Where(use => !found.TryGetValue(kv.Key, out var uses) || !uses.Any(u => u.StartsWith(use + " ", StringComparison.Ordinal)))
                .Select(use => $"{kv.Key} -> {use}"))
            .ToList();

    /// <summary>The first cycle of the table ("a -> b -> a"), or null when its folders stack in layers.</summary>
    public static string? Cycle(Dictionary<string, string[]> allowed)
    {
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
            foreach (var use in allowed.GetValueOrDefault(folder, []))
            {
                if (!Walk(use)) return false;
            }
            path.RemoveAt(path.Count - 1);
            state[folder] = true;
            return true;
        }
        foreach (var folder in allowed.Keys)
        {
            if (!Walk(folder)) break;
        }
        return cycle;
    }

    /// <summary>Files whose namespace is not the one their first folder names (prefix + folder).</summary>
    public static List<string> OutsideTheirNamespace(string projectFolder, string prefix)
    {
        var wrong = new List<string>();
        foreach (var file in SourceTree.CSharpFiles(projectFolder))
        {
            var subsystem = FolderOf(projectFolder, file).Split('/')[0];
            if (subsystem.Length == 0) continue;
            var expected = prefix + subsystem;
            var declared = CSharpSyntaxTree.ParseText(File.ReadAllText(file)).GetRoot()
                .DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>().Select(n => n.Name.ToString());
            wrong.AddRange(declared.Where(n => n != expected).Select(n => $"{Path.GetRelativePath(projectFolder, file)}: {n}, not {expected}"));
        }
        return wrong;
    }

    /// <summary>
    /// Types of the assembly named as one of the project's folders. Inside the project's namespaces
    /// the folder's namespace would take over such a name (Quibrel.Platform.Scenes would hide the
    /// class Scenes), so that every use of the type there would have to spell out its namespace.
    /// </summary>
    public static List<string> TypesNamedAsAFolder(string projectFolder, System.Reflection.Assembly assembly)
    {
        var folders = Directory.GetDirectories(projectFolder).Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
        return assembly.GetTypes().Where(t => t.DeclaringType == null && folders.Contains(t.Name.Split('`')[0])).Select(t => t.FullName!).ToList();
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

    static string FolderOf(string projectFolder, string file)
    {
        var folder = Path.GetDirectoryName(Path.GetRelativePath(projectFolder, file)) ?? "";
        return folder.Replace(Path.DirectorySeparatorChar, '/');
    }
}
