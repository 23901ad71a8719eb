using System.Reflection;
using System.Runtime.CompilerServices;
using Quibrel.Platform.Core;
using Quibrel.Shell;

namespace Quibrel.Tests.Architecture;

/// <summary>
/// Type names a newcomer can read: every type written in src/ begins with a capital letter, and no two
/// differ only by case (two such names read alike and one is easily used for the other).
/// </summary>
public sealed class TypeNameTests
{
    static readonly Assembly[] Built =
    [
        typeof(Engine).Assembly,
        typeof(Game).Assembly,
        typeof(Quibrel.Desktop.Program).Assembly,
        typeof(Quibrel.Server.Storage.AccountRow).Assembly,
        typeof(Quibrel.Contracts.LevelRef).Assembly,
    ];

    static IEnumerable<Type> Written(Assembly assembly) =>
        assembly.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.FullName!.Contains('<') && !t.Name.Contains('$'));

    /// <summary>The type's name without the generic arity suffix.</summary>
    static string Plain(Type t) => t.Name.Split('`')[0];

    [Fact]
    public void Every_type_begins_with_a_capital_letter()
    {
        var lowerCase = Built.SelectMany(Written).Where(t => !char.IsUpper(Plain(t)[0])).Select(t => t.FullName).ToArray();

        Assert.Empty(lowerCase);
    }

    [Fact]
    public void No_two_types_differ_only_by_case()
    {
        var collisions = Built.SelectMany(Written)
            .GroupBy(Plain, StringComparer.OrdinalIgnoreCase)
            .Where(g => g.Select(Plain).Distinct(StringComparer.Ordinal).Count() > 1)
            .Select(g => string.Join(" / ", g.Select(t => t.FullName).Order(StringComparer.Ordinal)))
            .ToArray();

        Assert.Empty(collisions);
    }

    [Fact]
    public void No_two_members_of_a_type_differ_only_by_case()
    {
        // A flag and a star once sat side by side as Starwin and starwin: one is easily typed for the other.
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var collisions = Built.SelectMany(Written)
            .SelectMany(t => t.GetMembers(declared)
                .Where(m => !m.Name.Contains('<') && m is not MethodBase { IsSpecialName: true } and not ConstructorInfo)
                .GroupBy(m => m.Name, StringComparer.OrdinalIgnoreCase)
                .Where(g => g.Select(m => m.Name).Distinct(StringComparer.Ordinal).Count() > 1)
                .Select(g => t.FullName + ": " + string.Join(" / ", g.Select(m => m.Name).Distinct().Order(StringComparer.Ordinal))))
            .ToArray();

        Assert.Empty(collisions);
    }

    [Fact]
    public void The_checks_see_the_assemblies_types()
    {
        // Guards the filter above: a filter that dropped every type would pass both checks.
        var names = Built.SelectMany(Written).Select(t => t.Name).ToHashSet();
        Assert.Superset(new HashSet<string> { "Engine", "Game", "Program", "AccountRow", "LevelRef", "LevelButton" }, names);
    }
}
