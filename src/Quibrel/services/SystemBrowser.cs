using System.ComponentModel;
using System.Diagnostics;
using Quibrel.Platform;

namespace Quibrel.Services;

/// <summary>
/// Opens links in the system browser through <c>xdg-open</c>. Only an absolute https address is
/// handed over, as one argument of its own, never through a shell: a link from a settings file can
/// open a web page and nothing else.
/// </summary>
public static class SystemBrowser
{
    /// <summary>Starts the opener with its arguments; tests put their own.</summary>
    public static Func<ProcessStartInfo, bool> Start { get; set; } = StartProcess;

    /// <summary>The address as it will be opened, or null when it is not a plain https address.</summary>
    public static Uri? Openable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048 || url.Any(char.IsControl) || url.Any(char.IsWhiteSpace)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0 || uri.UserInfo.Length > 0) return null;
        return uri;
    }

    /// <summary>Opens <paramref name="url"/>; false, with a log line, when it is refused or no opener could start.</summary>
    public static bool Open(string? url)
    {
        if (Openable(url) is not { } uri)
        {
            Log.Warn($"____________________________Link refused (only https addresses open): '{url}'");
            return false;
        }
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return Start(info);
    }

    static bool StartProcess(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warn($"____________________________The browser could not be opened ({e.Message})");
            return false;
        }
    }

    internal static void ResetStatics() => Start = StartProcess;
}
