using System.Reflection;

namespace Quibrel.Desktop.Host;

/// <summary>
/// The version and the build id stamped into the executable: the release script sets the id from
/// the commit (date, time and hash); a build from a checkout carries the commit hash alone.
/// </summary>
internal static class BuildInfo
{
    static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static string Version => Informational.Split('+', 2)[0];

    public static string BuildId => Informational.Split('+', 2) is [_, var id] && id.Length > 0 ? id : "unknown";

    /// <summary>What <c>quibrel --version</c> prints.</summary>
    public static string Line => $"quibrel {Version} (build {BuildId})";
}
