
using Quibrel.Platform.Core;

namespace Quibrel.Services;

/// <summary>
/// Opens links in the system browser, through the host's shell. Only an absolute https address is
/// handed over: a link from a settings file can open a web page and nothing else.
/// </summary>
public static class SystemBrowser
{
    /// <summary>The address as it will be opened, or null when it is not a plain https address.</summary>
    public static Uri? Openable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048 || url.Any(char.IsControl) || url.Any(char.IsWhiteSpace)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0 || uri.UserInfo.Length > 0) return null;
        return uri;
    }

    /// <summary>What the player is told when no browser opened; the address is on the clipboard instead.</summary>
    public const string NotOpened = "The browser could not be opened.\nThe address is on the clipboard.";

    /// <summary>
    /// Opens <paramref name="url"/> through the host's shell; false, with a log line, when it is
    /// refused or no browser could start. When no browser opens, the player is told and the address
    /// goes on the clipboard.
    /// </summary>
    public static bool Open(string? url)
    {
        if (Openable(url) is not { } uri)
        {
            Log.Warn($"Link refused (only https addresses open): '{url}'");
            return false;
        }
        var address = uri.AbsoluteUri;
        if (Engine.Shell.OpenInBrowser(address, () => CouldNotOpen(address))) return true;
        CouldNotOpen(address);
        return false;
    }

    /// <summary>The player can still reach the page: its address is pasted into a browser by hand.</summary>
    static void CouldNotOpen(string address)
    {
        Engine.Shell.SetClipboardText(address);
        GameServices.Toast(NotOpened, true);
    }
}
