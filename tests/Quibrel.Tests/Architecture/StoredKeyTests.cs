/*
 * Compiles the product's sources in memory and checks them against the key tables in both
 * directions: what reaches a store must come from a table, and what a table holds must reach a
 * store. The compilation and the search run once, behind a lazy value that both checks share. A
 * third check reads the loaded tables by reflection and needs no sources. A theory runs the same
 * search over small sources written in the test, so that the search itself is tested as well.
 */
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Quibrel.Platform.Storage;
using Quibrel.Progress;

namespace Quibrel.Tests.Architecture;

/// <summary>
/// Every key the product stores is written out once, in <see cref="PrefKeys"/> (prefs.json) or
/// <see cref="CredentialKeys"/> (the secrets): the engine's, the game's and the desktop's sources
/// are compiled together and every key handed to a store is followed back to a table's member
/// (<see cref="StoredKeyUses"/>). A key written anywhere else could drift from the one a saved
/// profile holds, or two settings could end up sharing one key.
/// </summary>
public sealed class StoredKeyTests
{
    /// <summary>
    /// Passed on as full names, because the search looks at symbols of compiled source and not at
    /// loaded types. Taking them from typeof keeps them right when a store is renamed or moved.
    /// </summary>
    static readonly string[] Stores = [typeof(Prefs).FullName!, typeof(IPreferenceStore).FullName!, typeof(ICredentialStore).FullName!];

    static readonly Type[] Tables = [typeof(PrefKeys), typeof(CredentialKeys)];

    /// <summary>
    /// Lazy keeps an exception too: if the sources do not compile, both checks that read this value
    /// fail with the same message and nothing is compiled twice.
    /// </summary>
    static readonly Lazy<(List<StoredKeyUses.Use> Uses, HashSet<string> Used)> Product = new(CheckProduct);

    [Fact]
    public void Every_key_the_product_hands_to_a_store_is_a_member_of_a_key_table()
    {
        // A null Unnamed means the key was followed to a table's member; otherwise it holds what
        // was found instead, which goes into the message.
        var unnamed = Product.Value.Uses.Where(u => u.Unnamed != null).Select(u => $"{u.Where} ({u.Member}): {u.Unnamed}").ToList();
        Assert.True(unnamed.Count == 0, "Keys not named in PrefKeys or CredentialKeys:\n" + string.Join("\n", unnamed));
        // Without these the pass could succeed by finding nothing: a key used directly, one passed
        // down as a parameter, one kept in an engine field set by the game, the desktop's, a secret's.
        foreach (var file in new[] { "DataManager.cs", "Volumes.cs", "TimedRewards.cs", "WindowPlacement.cs", "ConnectManager.cs" })
            Assert.Contains(Product.Value.Uses, u => u.Where.StartsWith(file + ":", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_key_in_the_tables_is_stored_by_the_product()
    {
        // Without FlattenHierarchy the static methods of object are not returned. The filter then
        // drops properties and their accessors, leaving fields, constants and ordinary methods.
        var members = Tables.SelectMany(t => t.GetMembers(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m is FieldInfo or MethodInfo { IsSpecialName: false })
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}");
        // The names must have the form CheckProduct builds, such as PrefKeys.WorldGroupMap. An
        // array of keys has one name, so its elements are not checked one by one.
        var unused = members.Where(m => !Product.Value.Used.Contains(m)).ToList();
        Assert.True(unused.Count == 0, "Named keys the product never stores (remove them):\n" + string.Join("\n", unused));
    }

    /// <summary>The inputs a computed key is made from: every world.</summary>
    static readonly Dictionary<string, IEnumerable<int>> ComputedFrom = new()
    {
        [nameof(PrefKeys.WorldGroupMap)] = Enumerable.Range(0, WorldTouch.LastWorld + 1),
    };

    /// <summary>
    /// Texts are compared within one table only, so the same text in PrefKeys and in CredentialKeys
    /// passes.
    /// </summary>
    [Fact]
    public void No_two_keys_of_a_store_share_a_text()
    {
        foreach (var table in Tables)
        {
            var texts = new List<(string Text, string Name)>();
            foreach (var field in table.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                // A field holds one key or a sequence of keys; another type fails the cast below.
                // Elements are named by index, so the second key of a field Bands is reported as
                // Bands[1].
                var value = field.GetValue(null);
                if (value is string text) texts.Add((text, field.Name));
                else texts.AddRange(((IEnumerable<string>)value!).Select((t, i) => (t, $"{field.Name}[{i}]")));
            }
            foreach (var method in table.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                // A new key method fails here until it has an entry in ComputedFrom. It must take
                // a single int and return a string, as Invoke passes one input at a time and casts
                // the result.
                Assert.True(ComputedFrom.TryGetValue(method.Name, out var inputs), $"{table.Name}.{method.Name}: say which inputs it takes in {nameof(ComputedFrom)}");
                texts.AddRange(inputs.Select(i => ((string)method.Invoke(null, [i])!, $"{method.Name}({i})")));
            }
            // Runs before the grouping, so a blank key is reported by its own name even when no
            // other key shares its text.
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t.Text), t.Name));
            // Ordinal comparison makes keys that differ only in case two keys. If a constant held
            // the text WorldGroupMap returns for 3, the group would count two and list the
            // constant beside WorldGroupMap(3).
            var shared = texts.GroupBy(t => t.Text, StringComparer.Ordinal).Where(g => g.Count() > 1)
                .Select(g => $"\"{g.Key}\": {string.Join(", ", g.Select(t => t.Name))}").ToList();
            Assert.True(shared.Count == 0, $"Keys of {table.Name} that share a text:\n" + string.Join("\n", shared));
        }
    }

    /// <summary>Small sources with a named key, or one that is not, in each way a key can travel.</summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "int Direct() => Prefs.GetInt(PrefKeys.Coins);", true },
        { "int Literal() => Prefs.GetInt(\"CoinInGame\");", false },
        { "const string Mine = \"CoinInGame\"; int OwnConstant() => Prefs.GetInt(Mine);", false },
        { "int Joined(int w) => Prefs.GetInt(\"WORLD\" + w);", false },
        { "int Formatted(int w) => Prefs.GetInt($\"WORLD{w}\");", false },
        { "int Computed(int w) => Prefs.GetInt(PrefKeys.Group(w));", true },
        { "int Banded(int i) => Prefs.GetInt(PrefKeys.Bands[i]);", true },
        { "int Chosen(bool b) => Prefs.GetInt(b ? PrefKeys.Coins : \"Gems\");", false },
        { "int ViaParameter(string key) => Prefs.GetInt(key); int Callers() => ViaParameter(PrefKeys.Coins) + ViaParameter(PrefKeys.Coins);", true },
        { "int ViaParameter(string key) => Prefs.GetInt(key); int Callers() => ViaParameter(PrefKeys.Coins) + ViaParameter(\"Gems\");", false },
        { "int ViaLocalFunction() { return On(\"isloginn\"); static int On(string key) => Prefs.GetInt(key); }", false },
        { "string _key = PrefKeys.Coins; int ViaField() => Prefs.GetInt(_key); void Later() => _key = PrefKeys.Coins;", true },
        { "string _key = PrefKeys.Coins; int ViaField() => Prefs.GetInt(_key); void Later() => _key = \"Gems\";", false },
        { "string? Key { get; set; } int ViaProperty() => Prefs.GetInt(Key ?? throw new System.Exception()); void Set() => Key = PrefKeys.Coins;", true },
        { "int ViaLocal() { var k = PrefKeys.Coins; k += \"2\"; return Prefs.GetInt(k); }", false },
        { "int FromTable() { var n = 0; foreach (var k in new[] { \"a\", \"b\" }) n += Prefs.GetInt(k); return n; }", false },
        { "System.Func<string, int> Lambda = k => Prefs.GetInt(k); int Call() => Lambda(PrefKeys.Coins);", false },
        { "void ThroughTheStore() => Prefs.Store.SetInt(\"CoinInGame\", 1);", false },
        { "string? Secret() => Credentials.Store.Get(\"PlayerPassword\");", false },
        { "string? NamedSecret() => Credentials.Store.Get(CredentialKeys.Password);", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pass_tells_a_named_key_from_one_that_is_not(string code, bool named)
    {
        // The namespaces and type names come from the loaded types, so the search recognises these
        // small declarations by the same full names. The tables' members are the sample's own: a
        // case can use only Coins, Bands, Group and Password. With two dollar signs, single braces
        // are plain text and double ones are filled in.
        var source = $$"""
            namespace {{typeof(IPreferenceStore).Namespace}}
            {
                public interface {{nameof(IPreferenceStore)}} { int GetInt(string key, int defaultValue = 0); void SetInt(string key, int value); }
                public interface {{nameof(ICredentialStore)}} { string? Get(string name); }
            }
            namespace {{typeof(Prefs).Namespace}}
            {
                using {{typeof(IPreferenceStore).Namespace}};
                public static class {{nameof(Prefs)}}
                {
                    public static {{nameof(IPreferenceStore)}} Store = null!;
                    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
                }
                public static class Credentials { public static {{nameof(ICredentialStore)}} Store = null!; }
            }
            namespace {{typeof(PrefKeys).Namespace}}
            {
                public static class {{nameof(PrefKeys)}}
                {
                    public const string Coins = "CoinInGame";
                    public static readonly string[] Bands = ["a", "b"];
                    public static string Group(int w) => "WORLD" + w;
                }
                public static class {{nameof(CredentialKeys)}} { public const string Password = "PlayerPassword"; }
            }
            namespace Sample
            {
                using {{typeof(Prefs).Namespace}};
                using {{typeof(PrefKeys).Namespace}};
                public sealed class Uses { {{code}} }
            }
            """;
        var compilation = Compile([CSharpSyntaxTree.ParseText(source, path: "Sample.cs")], "Sample", References());
        // A case with a typing error would leave names unresolved, and its result would say
        // nothing about the search.
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        // Prefs.GetInt in the sample hands its own parameter on to the store. Keeping only members
        // of Uses leaves such a use out of the verdict.
        var uses = new StoredKeyUses(compilation, Stores, Tables.Select(t => t.FullName!)).Find().Where(u => u.Member.StartsWith("Uses.", StringComparison.Ordinal)).ToList();

        // All is true for an empty list, so without this a case in which nothing was found would
        // pass as named.
        Assert.NotEmpty(uses);
        // One unnamed use makes the whole case unnamed: the case that sends PrefKeys.Coins and
        // then "Gems" through the same parameter expects false.
        Assert.True(named == uses.All(u => u.Unnamed == null), string.Join("\n", uses));
    }

    /// <summary>
    /// Builds the shared result: the uses found, and the names of the table members that were used.
    /// </summary>
    static (List<StoredKeyUses.Use>, HashSet<string>) CheckProduct()
    {
        var trees = new[] { SourceTree.Engine, SourceTree.Game, Path.Combine(SourceTree.Root, "src", "Quibrel.Desktop") }
            .SelectMany(SourceTree.CSharpFiles)
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), path: f))
            .ToList();
        // What the build writes beside the sources: the implicit usings and the art code's hash.
        trees.Add(CSharpSyntaxTree.ParseText(string.Join("\n",
            new[] { "System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks" }
                .Select(n => $"global using global::{n};"))));
        trees.Add(CSharpSyntaxTree.ParseText("namespace Quibrel.Desktop.Art; internal static class ArtSource { public const string Hash = \"\"; }"));
        var beside = new[] { "Quibrel.Contracts.dll", "Raylib-cs.dll", "Tmds.DBus.Protocol.dll" }
            .Select(name => MetadataReference.CreateFromFile(Path.Combine(AppContext.BaseDirectory, name)));
        // One assembly of all three, so that a key set by the game in an engine field is followed.
        var compilation = Compile(trees, "Quibrel", References().Concat(beside));
        // Partial members that these generators complete would be compile errors without them. The
        // out argument replaces the compilation, so the error check and the search below must come
        // after this step to see the generated code.
        CSharpGeneratorDriver.Create(FolderGraph.SdkGenerators(
            "System.Text.Json.SourceGeneration.dll", "System.Text.RegularExpressions.Generator.dll", "Microsoft.Interop.LibraryImportGenerator.dll").ToArray())
            .RunGeneratorsAndUpdateCompilation(compilation, out compilation, out _);
        // An unresolved name cannot be followed to a table, so errors stop the check here; five
        // are enough for the message.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToArray();
        Assert.True(errors.Length == 0, "The product's sources did not compile here:\n" + string.Join("\n", errors.Select(d => d.ToString())));

        // Both results come from one finder, and Find runs before TableMembersUsed is read; keep
        // that order.
        var finder = new StoredKeyUses(compilation, Stores, Tables.Select(t => t.FullName!));
        var uses = finder.Find();
        return (uses, finder.TableMembersUsed.Select(m => $"{m.ContainingType.Name}.{m.Name}").ToHashSet(StringComparer.Ordinal));
    }

    /// <summary>The framework's assemblies; not the product's own, whose sources are compiled here instead.</summary>
    static IEnumerable<MetadataReference> References() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => !Path.GetFileName(p).StartsWith("Quibrel", StringComparison.Ordinal))
            .Select(p => MetadataReference.CreateFromFile(p));

    /// <summary>
    /// Shared by the product and the samples. Unsafe code must be allowed because the code
    /// generated for LibraryImport uses it.
    /// </summary>
    static Compilation Compile(IEnumerable<SyntaxTree> trees, string name, IEnumerable<MetadataReference> references) =>
        CSharpCompilation.Create(name, trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
}
