using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Quibrel.Bot;
using Quibrel.Platform.Content;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Tests.Architecture;

/// <summary>
/// Class-wide state kept honest: after a game has been played, starting a new headless host (a new
/// world) finds every static field of the game and the engine at the value it has in a freshly
/// loaded copy of the assemblies, so one run or test cannot leak into the next. The few fields
/// that are shared by every world on purpose are listed with their reason.
/// </summary>
public sealed class StaticsTests
{
    static readonly Dictionary<string, string> KeptOnPurpose = new()
    {
        ["Quibrel.Platform.Core.World.t_current"] = "the world this thread runs, mirrored from the async-local for cheap reads",
        ["Quibrel.Platform.Core.World.Flowing"] = "the world the running code belongs to, flowing with its async work",
        ["Quibrel.Platform.Core.World._stateTypes"] = "slot numbers of per-world state types, the same in every world",
        ["Quibrel.Platform.Core.EngineLoop.UpdatesByType"] = "a cache of which behaviour types have a per-frame step",
        ["Quibrel.Platform.Core.Log._file"] = "the log file stays open for the whole process",
        ["Quibrel.Platform.Core.Log._path"] = "the log file's path, with the file",
        ["Quibrel.Platform.Core.Log.Early"] = "lines logged before the log file opens",
        ["Quibrel.Platform.Core.Log.<ToConsole>k__BackingField"] = "the process decides whether the log goes to standard error",
        ["Quibrel.Platform.Net.WebRequests.Client"] = "one HTTP client (and connection pool) for the whole process",
        ["Quibrel.Progress.LevelMaps._shipped"] = "the shipped level table of the last content folder read, never changed, swapped whole so worlds on several threads share it",
        ["Quibrel.Progress.LevelTableDocument.Documents"] = "the last few level table texts read and their records, never changed; callers get copies",
        ["Quibrel.Progress.LevelTableReader.Readings"] = "the last few stored level tables read and mended, never changed; callers get copies",
        ["Quibrel.Progress.LevelTableDocument.LazySerializer"] = "a cache of the XML serializer",
    };

    [Fact]
    public void A_new_host_finds_every_static_as_a_fresh_start_has_it()
    {
        var pristine = PristineStatics();
        PlayAWhile();
        _ = new HeadlessHost();

        var differences = new List<string>();
        foreach (var field in StaticFields(typeof(Engine).Assembly).Concat(StaticFields(typeof(Game).Assembly)))
        {
            var name = $"{field.DeclaringType!.FullName}.{field.Name}";
            if (KeptOnPurpose.ContainsKey(name) || !pristine.TryGetValue(name, out var fresh)) continue;
            var now = field.GetValue(null);
            if (!Same(fresh, now, 0, new HashSet<(object, object)>(ReferencePairs.Instance)))
                differences.Add($"{name}: {Describe(now)} (a fresh start has {Describe(fresh)})");
        }
        Assert.True(differences.Count == 0, "Statics that a new world does not find fresh:\n" + string.Join("\n", differences));
    }

    /// <summary>
    /// A field any code can assign is state one world could leave for another: each one left is
    /// listed above with its reason, and there are a dozen at most (the game's own state lives in
    /// its world).
    /// </summary>
    [Fact]
    public void Every_assignable_static_is_kept_on_purpose_and_they_are_few()
    {
        var assignable = StaticFields(typeof(Engine).Assembly).Concat(StaticFields(typeof(Game).Assembly))
            .Where(f => !f.IsInitOnly)
            .Select(f => $"{f.DeclaringType!.FullName}.{f.Name}")
            .ToArray();
        var unlisted = assignable.Where(name => !KeptOnPurpose.ContainsKey(name)).ToArray();
        Assert.True(unlisted.Length == 0, "Assignable statics with no reason to be kept (put them in the world): " + string.Join(", ", unlisted));
        Assert.True(assignable.Length <= 12, $"{assignable.Length} assignable statics: " + string.Join(", ", assignable));
    }

    [Fact]
    public void Every_kept_field_still_exists()
    {
        // Uses the same filter as the comparison, so an entry also counts as gone when its type is
        // no longer inspected.
        var names = StaticFields(typeof(Engine).Assembly).Concat(StaticFields(typeof(Game).Assembly))
            .Select(f => $"{f.DeclaringType!.FullName}.{f.Name}").ToHashSet();
        var gone = KeptOnPurpose.Keys.Where(k => !names.Contains(k)).ToArray();
        Assert.True(gone.Length == 0, "Kept fields that no longer exist: " + string.Join(", ", gone));
    }

    [Fact]
    public void A_new_host_seeds_the_rules_randomness()
    {
        _ = new HeadlessHost(seed: 9);
        var first = Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        // Called between the two hosts, so that equal draws depend on the second constructor
        // seeding again.
        GameRandom.Unseeded();
        _ = new HeadlessHost(seed: 9);
        Assert.Equal(9, GameRandom.CurrentSeed);
        // Must be read before the next line draws numbers, since the count is expected to be zero
        // straight after the host starts.
        Assert.Equal(0, GameRandom.RuleDraws);
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1000)));
        // And the seeds of the runs it will play: the host's own first, then the same sequence each time.
        var runs = Enumerable.Range(0, 3).Select(_ => GameRandom.StartRun()).ToArray();
        // This host has to restart the sequence of run seeds although three runs were already
        // taken from the previous one.
        _ = new HeadlessHost(seed: 9);
        Assert.Equal(runs, Enumerable.Range(0, 3).Select(_ => GameRandom.StartRun()));
        Assert.Equal(9, runs[0]);
    }

    /// <summary>A level, the home screen and the map screens, so that most statics have been written.</summary>
    static void PlayAWhile()
    {
        Log.ToConsole = false;
        Autoplay.Run(1, 3, classic: false, visuals: true);
        Autoplay.Run(1, 3, classic: true);
        using var game = new GameFixture();
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var scene in new[] { GlobalConsts.SCENE_LOADING, GlobalConsts.SCENE_HOME, GlobalConsts.SCENE_WORLD_SELECT, GlobalConsts.SCENE_MAP_SELECT })
        {
            Scenes.LoadNow(scene);
            game.Host.Step(90);
        }
    }

    /// <summary>Static fields of the assembly's own types; compiler-made types and the JSON caches are left out.</summary>
    static IEnumerable<FieldInfo> StaticFields(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition && !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.Contains('<'))
            .Where(t => t.BaseType?.FullName != "System.Text.Json.Serialization.JsonSerializerContext")
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            // Read-only JSON options freeze and fill their metadata cache on first use, by whichever test runs first.
            .Where(f => !f.IsLiteral && !(f.IsInitOnly && f.FieldType == typeof(System.Text.Json.JsonSerializerOptions)));

    /// <summary>The static fields of a copy of the game and engine loaded afresh on its own, by full name.</summary>
    static Dictionary<string, object?> PristineStatics()
    {
        var context = new AssemblyLoadContext("pristine", isCollectible: true);
        context.Resolving += (c, name) =>
        {
            var path = Path.Combine(AppContext.BaseDirectory, name.Name + ".dll");
            return File.Exists(path) ? c.LoadFromAssemblyPath(path) : null;
        };
        try
        {
            var values = new Dictionary<string, object?>();
            foreach (var file in new[] { "Quibrel.Platform.dll", "Quibrel.dll" })
            {
                var assembly = context.LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, file));
                foreach (var field in StaticFields(assembly))
                {
                    RuntimeHelpers.RunClassConstructor(field.DeclaringType!.TypeHandle);
                    values[$"{field.DeclaringType!.FullName}.{field.Name}"] = field.GetValue(null);
                }
            }
            return values;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// Objects at depths 0 to 5 are opened. At depth 6 only nulls, type names, simple values and
    /// delegate sizes are still compared, and a deeper difference goes unnoticed.
    /// </summary>
    const int MaxDepth = 6;

    /// <summary>Equal in value, across the two loads: same type names, same primitive values, same shapes and contents.</summary>
    static bool Same(object? a, object? b, int depth, HashSet<(object, object)> seen)
    {
        if (a == null || b == null) return a == null && b == null;
        var type = a.GetType();
        // Names are compared because the same class from the two loads is not the same Type.
        if (type.FullName != b.GetType().FullName) return false;
        // Boxed enums from two loads are never Equal, so text is compared instead. For decimals
        // this makes 1.0 and 1.00 different.
        if (type.IsPrimitive || type.IsEnum || a is string or decimal) return Describe(a) == Describe(b);
        if (a is Type ta) return ta.FullName == ((Type)b).FullName;
        // Only the number of handlers counts: a subscription left behind shows as 2 against 1.
        if (a is Delegate da) return da.GetInvocationList().Length == ((Delegate)b).GetInvocationList().Length;
        // Treating a visited pair as equal ends cycles; any difference inside it is found by the
        // visit that first opened it.
        if (depth >= MaxDepth || !seen.Add((a, b))) return true;
        if (a is Array aa)
        {
            var ab = (Array)b;
            // Lengths are checked per dimension because a 2×3 and a 3×2 array both flatten to six
            // elements.
            if (aa.Rank != ab.Rank || Enumerable.Range(0, aa.Rank).Any(r => aa.GetLength(r) != ab.GetLength(r))) return false;
            return aa.Cast<object?>().Zip(ab.Cast<object?>()).All(p => Same(p.First, p.Second, depth + 1, seen));
        }
        // Reference-type collections compare by contents in enumeration order, so a list that was
        // filled and cleared equals a new one despite its changed capacity and version counter.
        // Enumerable structs fall through to the field walk.
        if (a is IEnumerable ea && !type.IsValueType)
        {
            var la = ea.Cast<object?>().ToList();
            var lb = ((IEnumerable)b).Cast<object?>().ToList();
            // The count check is needed because Zip stops at the shorter list.
            return la.Count == lb.Count && la.Zip(lb).All(p => Same(p.First, p.Second, depth + 1, seen));
        }
        // Climbs the base types one by one, since reflection on a derived type does not return the
        // private fields of its bases.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A FieldInfo from one load cannot read an object of the other, so the base type
                // of the same name is found on b's side and the field is looked up there.
                var other = b.GetType();
                while (other.FullName != t.FullName) other = other.BaseType!;
                var fb = other.GetField(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)!;
                if (!Same(f.GetValue(a), fb.GetValue(b), depth + 1, seen)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Serves equality as well as messages: Same compares this text for simple values, so
    /// shortening a format here would make different values equal. "R" keeps floats
    /// distinguishable.
    /// </summary>
    static string Describe(object? value) => value switch
    {
        null => "null",
        IFormattable f when value.GetType().IsPrimitive => f.ToString(value is float or double ? "R" : null, CultureInfo.InvariantCulture),
        string s => $"\"{s}\"",
        Array a => $"{a.GetType().Name} of {a.Length}",
        ICollection c => $"{c.GetType().Name} of {c.Count}",
        _ => value.ToString() ?? value.GetType().Name,
    };

    /// <summary>
    /// Compares by identity. The tuple's default equality would call the objects' own Equals and
    /// take distinct but equal objects for a pair already visited.
    /// </summary>
    sealed class ReferencePairs : IEqualityComparer<(object, object)>
    {
        public static readonly ReferencePairs Instance = new();
        public bool Equals((object, object) x, (object, object) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);
        public int GetHashCode((object, object) p) => HashCode.Combine(RuntimeHelpers.GetHashCode(p.Item1), RuntimeHelpers.GetHashCode(p.Item2));
    }
}
