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

    /// <summary>What the player is told when no browser opened; the address is on the clipboard instead.</summary>
    public const string NotOpened = "The browser could not be opened.\nThe address is on the clipboard.";

    /// <summary>
    /// Opens <paramref name="url"/>; false, with a log line, when it is refused or no opener could
    /// start. When the opener is missing or fails, the player is told and the address goes on the clipboard.
    /// </summary>
    public static bool Open(string? url)
    {
        if (Openable(url) is not { } uri)
        {
            Log.Warn($"____________________________Link refused (only https addresses open): '{url}'");
            return false;
        }
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        if (Start(info)) return true;
        CouldNotOpen(uri.AbsoluteUri);
        return false;
    }

    /// <summary>The player can still reach the page: its address is pasted into a browser by hand.</summary>
    static void CouldNotOpen(string address)
    {
        Engine.Shell.SetClipboardText(address);
        AllServicesControls.Toast(NotOpened, true);
    }

    static bool StartProcess(ProcessStartInfo info)
    {
        try
        {
            var process = Process.Start(info);
            if (process == null) return false;
            // xdg-open that finds no browser says so by its exit status, a moment later.
            var address = info.ArgumentList[0];
            _ = process.WaitForExitAsync().ContinueWith(_ =>
            {
                var failed = process.ExitCode != 0;
                if (failed) Log.Warn($"____________________________The browser could not be opened (xdg-open exited with {process.ExitCode})");
                process.Dispose();
                if (failed) MainThread.Post(() => CouldNotOpen(address));
            }, TaskScheduler.Default);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warn($"____________________________The browser could not be opened ({e.Message})");
            return false;
        }
    }

    internal static void ResetStatics() => Start = StartProcess;
}
