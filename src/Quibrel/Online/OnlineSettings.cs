using System.Text.Json;
using System.Text.Json.Serialization;
using Quibrel.Platform.Core;

namespace Quibrel.Online;

/// <summary>
/// Where the game finds its account server, its remote settings and its privacy policy. Read, first
/// found first served, from the command line (--server URL), the environment (QUIBREL_SERVER), the
/// settings file "settings.json" in the data folder, and the default: the server on this machine.
/// </summary>
public sealed record OnlineSettings(Uri AccountServer, Uri RemoteSettings, string PrivacyPolicy)
{
    public const string DefaultServer = "http://127.0.0.1:5080";
    public const string EnvironmentVariable = "QUIBREL_SERVER";
    public const string FileName = "settings.json";
    public const string SettingsFolder = "settings/";
    public const string DefaultPrivacyPolicy = "https://quibrel.invalid/privacy";

    public static OnlineSettings Default { get; } = ForServer(new Uri(DefaultServer));

    /// <summary>The settings in force (the default until the host resolves its own).</summary>
    public static OnlineSettings Current
    {
        get => World.Current.Get<InUse>().Settings;
        set => World.Current.Get<InUse>().Settings = value;
    }

    /// <summary>A world's servers: a host's choice, which the worlds it starts keep.</summary>
    sealed class InUse : World.IInherited
    {
        public OnlineSettings Settings = Default;

        public object CopyForNewWorld() => new InUse { Settings = Settings };
    }

    /// <summary>A server's account endpoints and its remote settings at URL + "/settings/".</summary>
    public static OnlineSettings ForServer(Uri server, string? privacyPolicy = null) =>
        new(server, ServerAddress.Join(server, SettingsFolder), privacyPolicy ?? DefaultPrivacyPolicy);

    /// <summary>
    /// Resolves the settings; null with <paramref name="problem"/> naming the source and the fault when
    /// an address is unusable (plain HTTP off this machine, not a URL) or the settings file is unreadable.
    /// </summary>
    public static OnlineSettings? Resolve(string? commandLine, string? environment, string dataDir, out string problem)
    {
        SettingsFile? file = null;
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            try
            {
                file = JsonSerializer.Deserialize(File.ReadAllText(path), OnlineJson.Default.SettingsFile);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                problem = $"the settings file {path} cannot be read: {e.Message}";
                return null;
            }
        }
        var privacy = string.IsNullOrWhiteSpace(file?.PrivacyPolicy) ? DefaultPrivacyPolicy : file.PrivacyPolicy.Trim();
        // The link goes to the system browser: a web page and nothing else.
        if (!Uri.TryCreate(privacy, UriKind.Absolute, out var page) || page.Scheme is not ("http" or "https"))
        {
            problem = $"\"privacyPolicy\" in {path}: '{privacy}' is not an http:// or https:// address";
            return null;
        }
        if (!string.IsNullOrWhiteSpace(commandLine)) return FromServer(commandLine, "--server", privacy, out problem);
        if (!string.IsNullOrWhiteSpace(environment)) return FromServer(environment, EnvironmentVariable, privacy, out problem);
        if (file == null || string.IsNullOrWhiteSpace(file.Server))
        {
            problem = "";
            return Default with { PrivacyPolicy = privacy };
        }
        var settings = FromServer(file.Server, $"\"server\" in {path}", privacy, out problem);
        if (settings == null || string.IsNullOrWhiteSpace(file.RemoteSettings)) return settings;
        var remote = ServerAddress.Check(file.RemoteSettings, out var why);
        if (remote == null)
        {
            problem = $"\"remoteSettings\" in {path}: {why}";
            return null;
        }
        // The documents hang under a folder: keep its trailing slash.
        return settings with { RemoteSettings = new Uri(remote.AbsoluteUri.TrimEnd('/') + "/") };
    }

    static OnlineSettings? FromServer(string text, string source, string privacy, out string problem)
    {
        var url = ServerAddress.Check(text, out var why);
        problem = url == null ? $"{source}: {why}" : "";
        return url == null ? null : ForServer(url, privacy);
    }
}

/// <summary>The settings file: every member optional.</summary>
public sealed class SettingsFile
{
    [JsonPropertyName("server")] public string? Server { get; set; }
    [JsonPropertyName("remoteSettings")] public string? RemoteSettings { get; set; }
    [JsonPropertyName("privacyPolicy")] public string? PrivacyPolicy { get; set; }
}
