using System.Net;

namespace Quibrel.Server;

/// <summary>Plain HTTP is served on loopback only; every other address needs HTTPS.</summary>
public static class ListenPolicy
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The addresses the server is configured to listen on, from "urls", "http_ports" and Kestrel endpoints.</summary>
    public static IReadOnlyList<string> ConfiguredUrls(IConfiguration config)
    {
        var urls = new List<string>();
        urls.AddRange(Split(config["urls"]));
        urls.AddRange(Split(config["http_ports"]).Select(port => $"http://*:{port}"));
        urls.AddRange(Split(config["https_ports"]).Select(port => $"https://*:{port}"));
        urls.AddRange(config.GetSection("Kestrel:Endpoints").GetChildren()
            .Select(e => e["Url"]).OfType<string>().Where(u => u.Length > 0));
        return urls;
    }

    /// <summary>Those of <paramref name="urls"/> that would serve plain HTTP beyond this machine.</summary>
    public static IReadOnlyList<string> PlainHttpOffLoopback(IEnumerable<string> urls) =>
        urls.Where(u => u.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !IsLoopbackHost(HostOf(u))).ToList();

    internal static string HostOf(string url)
    {
        var rest = url[(url.IndexOf("://", StringComparison.Ordinal) + 3)..];
        var slash = rest.IndexOf('/');
        if (slash >= 0) rest = rest[..slash];
        if (rest.StartsWith('['))
            return rest[..(rest.IndexOf(']') + 1)];
        var colon = rest.LastIndexOf(':');
        return colon >= 0 ? rest[..colon] : rest;
    }

    internal static bool IsLoopbackHost(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }

    private static IEnumerable<string> Split(string? list) =>
        (list ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
