using System.Reflection;

namespace Quibrel.Shell;

/// <summary>
/// The version and the build id stamped into the game (every assembly of one build carries the same): the release script sets the id from
/// the commit (date, time and hash); a build from a checkout carries the commit hash alone.
/// </summary>
public static class BuildInfo
{
    static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static string Version => Informational.Split('+', 2)[0];

    public static string BuildId => Informational.Split('+', 2) is [_, var id] && id.Length > 0 ? id : "unknown";

    /// <summary>What <c>quibrel --version</c> prints.</summary>
    public static string Line => $"quibrel {Version} (build {BuildId})";
}
