using System.Net;

namespace Quibrel.Online;

/// <summary>
/// The checks every service address passes: an absolute http or https URL, and https for every
/// host but this machine's own (a password must never cross a network in the clear).
/// </summary>
public static class ServerAddress
{
    /// <summary>The address as a URL, or null with <paramref name="problem"/> saying what is wrong with it.</summary>
    public static Uri? Check(string text, out string problem)
    {
        problem = "";
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https") || url.Host.Length == 0)
        {
            problem = $"'{text}' is not an http:// or https:// address";
            return null;
        }
        if (url.UserInfo.Length > 0 || url.Query.Length > 0 || url.Fragment.Length > 0)
        {
            problem = $"'{text}' must be a plain address, without a user name, query or fragment";
            return null;
        }
        if (url.Scheme == "http" && !IsLoopback(url))
        {
            problem = $"'{text}' is plain HTTP to another machine; the game talks to servers elsewhere over https:// only " +
                "(plain http:// is accepted for 127.0.0.1, ::1 and localhost)";
            return null;
        }
        return url;
    }

    public static bool IsLoopback(Uri url) =>
        url.IsLoopback || (IPAddress.TryParse(url.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>The base URL followed by a path, with exactly one slash between them.</summary>
    public static Uri Join(Uri baseUrl, string path) => new(baseUrl.AbsoluteUri.TrimEnd('/') + "/" + path.TrimStart('/'));
}
