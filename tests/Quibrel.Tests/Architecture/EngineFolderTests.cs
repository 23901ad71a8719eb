namespace Quibrel.Tests.Architecture;

/// <summary>
/// Which folder of the engine layer (src/Quibrel.Platform) may use which. Its folders stack as the
/// game's do, with a few uses against the layers, each listed with its reason: Core's Engine is the
/// world's hub (it holds the time, the input, the camera, the audio device, the host's shell, the
/// routines and the recording of the run) and its loop runs a frame through every part, so Core
/// uses the folders that use it.
/// </summary>
public sealed class EngineFolderTests
{
    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Core"] = ["Audio", "Host", "Input", "Net", "Objects", "Rendering", "Routines", "Scripting", "Storage", "Ui"],
        ["Storage"] = ["Core"],
        ["Net"] = ["Core"],
        ["Content"] = ["Core"],
        ["Objects"] = ["Core", "Routines"],
        ["Routines"] = ["Core", "Objects"],
        ["Input"] = ["Core", "Scripting"],
        ["Audio"] = ["Core", "Objects"],
        ["Animation"] = ["Core", "Objects"],
        ["Physics"] = ["Core", "Objects"],
        ["Rendering"] = ["Core", "Input", "Objects"],
        ["Ui"] = ["Core", "Input", "Objects", "Physics", "Rendering"],
        ["Host"] = ["Audio", "Core", "Input", "Net", "Objects", "Rendering", "Ui"],
        ["Scripting"] = ["Core", "Host", "Input", "Objects", "Physics", "Rendering", "Storage", "Ui"],
        ["Rewards"] = ["Core", "Input", "Objects", "Routines", "Storage"],
    };

    /// <summary>The uses of a folder above, and why each is there.</summary>
    static readonly Dictionary<(string From, string To), string> AgainstTheLayers = new()
    {
        [("Core", "Audio")] = "Engine holds the world's audio device; the loop starts with a silent one",
        [("Core", "Host")] = "Engine holds the host's shell; the loop starts with the headless one",
        [("Core", "Input")] = "Engine holds the input state; the loop ends its frame",
        [("Core", "Net")] = "the loop runs the answers of web requests on the game thread",
        [("Core", "Objects")] = "Engine keeps the live objects; the loop wakes, steps and destroys them",
        [("Core", "Rendering")] = "Engine holds the camera and the screen's size",
        [("Core", "Routines")] = "Engine holds the routine scheduler; the loop resumes routines",
        [("Core", "Scripting")] = "Engine holds the recording of the run in play; the loop ends it after its step",
        [("Core", "Storage")] = "the loop writes the preferences after a frame; the log file is private",
        [("Core", "Ui")] = "the loop hands the frame's input to the UI system",
        [("Objects", "Routines")] = "a behaviour starts and stops its own routines",
        [("Input", "Scripting")] = "the input state writes every event that reaches the game into the run's recording",
    };

    static readonly Lazy<Dictionary<string, SortedSet<string>>> Found = new(() =>
        FolderGraph.Find(SourceTree.Engine, "Quibrel.Platform"));

    [Fact]
    public void Every_folder_uses_only_the_folders_it_is_allowed_to()
    {
        var unexpected = FolderGraph.Unexpected(Found.Value, Allowed);
        Assert.True(unexpected.Count == 0, "New engine folder dependencies (allow them in the table or take them out):\n" + string.Join("\n", unexpected));
    }

    [Fact]
    public void The_table_names_only_dependencies_that_exist()
    {
        var stale = FolderGraph.Stale(Found.Value, Allowed);
        Assert.True(stale.Count == 0, "Allowed but unused (remove from the table):\n" + string.Join("\n", stale));
    }

    [Fact]
    public void Without_the_uses_against_the_layers_the_table_has_no_cycle()
    {
        var cycle = FolderGraph.Cycle(Layered());
        Assert.True(cycle == null, "Engine folders that use each other: " + cycle);
    }

    [Fact]
    public void Every_use_against_the_layers_is_allowed_and_closes_a_cycle()
    {
        // One that closes no cycle is an ordinary use and belongs in the layers; one missing from the
        // table would be a reason for nothing.
        var layered = Layered();
        var wrong = AgainstTheLayers.Keys
            .Where(e => !Allowed.GetValueOrDefault(e.From, []).Contains(e.To) || !Reaches(layered, e.To, e.From))
            .Select(e => $"{e.From} -> {e.To}")
            .ToList();
        Assert.True(wrong.Count == 0, "Not a use against the layers:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_file_declares_the_namespace_of_its_folder()
    {
        var wrong = FolderGraph.OutsideTheirNamespace(SourceTree.Engine, "Quibrel.Platform.");
        Assert.True(wrong.Count == 0, "Engine files outside their folder's namespace:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void No_folder_is_named_after_a_type_in_the_engine()
    {
        var clashes = FolderGraph.TypesNamedAsAFolder(SourceTree.Engine, typeof(Platform.Core.Engine).Assembly);
        Assert.True(clashes.Count == 0, "Types named as an engine folder:\n" + string.Join("\n", clashes));
    }

    static Dictionary<string, string[]> Layered() =>
        Allowed.ToDictionary(kv => kv.Key, kv => kv.Value.Where(to => !AgainstTheLayers.ContainsKey((kv.Key, to))).ToArray());

    static bool Reaches(Dictionary<string, string[]> table, string from, string to)
    {
        var seen = new HashSet<string>();
        var next = new Stack<string>([from]);
        while (next.TryPop(out var folder))
        {
            if (folder == to) return true;
            if (!seen.Add(folder)) continue;
            foreach (var use in table.GetValueOrDefault(folder, [])) next.Push(use);
        }
        return false;
    }
}
