using Quibrel.Platform.Core;

namespace Quibrel.Tests.Architecture;

/// <summary>
/// Which folder of the game may use which: a use of a type or member declared in another folder
/// (found by <see cref="FolderGraph"/>) that is missing from the table below fails the test. The
/// table has no cycle: leaf folders (Art, Ui, Audio, Session) use no subsystem, the board's rules
/// use neither its looks nor the level around them, and no screen uses the shell that composes them.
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

    static readonly Lazy<Dictionary<string, SortedSet<string>>> Found = new(() =>
        WithoutTheKeyTables(FolderGraph.Find(SourceTree.Game, "Quibrel", typeof(Engine), typeof(Contracts.PlainResponse))));

    /// <summary>The key tables at the game's root are names every folder may store under (found as folder "").</summary>
    static Dictionary<string, SortedSet<string>> WithoutTheKeyTables(Dictionary<string, SortedSet<string>> found)
    {
        foreach (var uses in found.Values) uses.RemoveWhere(u => u.StartsWith(' '));
        return found;
    }

    [Fact]
    public void Every_folder_uses_only_the_folders_it_is_allowed_to()
    {
        var unexpected = FolderGraph.Unexpected(Found.Value, Allowed);
        Assert.True(unexpected.Count == 0, "New folder dependencies (allow them in the table or take them out):\n" + string.Join("\n", unexpected));
    }

    [Fact]
    public void The_table_names_only_dependencies_that_exist()
    {
        var stale = FolderGraph.Stale(Found.Value, Allowed);
        Assert.True(stale.Count == 0, "Allowed but unused (remove from the table):\n" + string.Join("\n", stale));
    }

    [Fact]
    public void The_table_has_no_cycle()
    {
        // Folders stack in layers: a folder may use only folders below it, never one that uses it back.
        var cycle = FolderGraph.Cycle(Allowed);
        Assert.True(cycle == null, "Folders that use each other: " + cycle);
    }

    [Fact]
    public void The_engine_references_no_game_code()
    {
        var references = typeof(Engine).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.DoesNotContain(references, name => name != null && name.StartsWith("Quibrel", StringComparison.Ordinal));
        var project = File.ReadAllText(Path.Combine(SourceTree.Engine, "Quibrel.Platform.csproj"));
        Assert.DoesNotContain("ProjectReference", project);
    }

    [Fact]
    public void The_game_s_root_holds_only_the_stored_key_tables()
    {
        // Every folder may use the root (see above), so nothing with behaviour may live there.
        var atRoot = Directory.EnumerateFiles(SourceTree.Game, "*.cs").Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["CredentialKeys.cs", "PrefKeys.cs"], atRoot);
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
    public void No_folder_is_named_after_a_type_of_the_game()
    {
        var clashes = FolderGraph.TypesNamedAsAFolder(SourceTree.Game, typeof(Quibrel.Shell.Game).Assembly);
        Assert.True(clashes.Count == 0, "Types named as a game folder:\n" + string.Join("\n", clashes));
    }

    [Fact]
    public void Every_file_declares_the_namespace_of_its_subsystem()
    {
        // A namespace that names another folder (Ui code in Quibrel.Shell) hides which layer a using reaches.
        var wrong = FolderGraph.OutsideTheirNamespace(SourceTree.Game, "Quibrel.");
        Assert.True(wrong.Count == 0, "Files outside their subsystem's namespace:\n" + string.Join("\n", wrong));
    }
}
