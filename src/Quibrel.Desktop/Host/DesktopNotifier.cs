using System.ComponentModel;
using System.Diagnostics;
using System.Security;
using Quibrel.Platform.Core;
using Quibrel.Services;
using Tmds.DBus.Protocol;

namespace Quibrel.Desktop.Host;

/// <summary>
/// Shows a notification through the desktop's notification service: org.freedesktop.Notifications on
/// the session bus, else the <c>notify-send</c> tool when it is installed (its texts handed over as
/// arguments of their own, never through a shell). False when neither could show it.
/// </summary>
internal static class DesktopNotifier
{
    const string AppName = "Quibrel";
    const string Icon = "quibrel";

    /// <summary>The menu entry the desktop groups the notifications under (release/game/org.quibrel.Quibrel.desktop).</summary>
    const string DesktopEntry = "org.quibrel.Quibrel";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public static bool Show(NotificationContent content)
    {
        var (summary, body) = Texts(content);
        return OverDbus(summary, body) || WithNotifySend(summary, body);
    }

    /// <summary>The notification's two texts: the title as the summary; the subtitle over the body, escaped for the servers that read markup.</summary>
    public static (string Summary, string Body) Texts(NotificationContent content) =>
        (content.Title, SecurityElement.Escape(content.Subtitle) + "\n" + SecurityElement.Escape(content.Body));

    /// <summary>The arguments of <c>notify-send</c> for these texts: options first, then "--", so a text can never be read as an option.</summary>
    public static IReadOnlyList<string> NotifySendArguments(string summary, string body) =>
        ["--app-name=" + AppName, "--icon=" + Icon, "--", summary, body];

    static bool OverDbus(string summary, string body)
    {
        if (DBusAddress.Session is not { Length: > 0 } address) return false;
        try
        {
            using var connection = new DBusConnection(address);
            var call = Task.Run(async () =>
            {
                await connection.ConnectAsync().ConfigureAwait(false);
                return await connection.CallMethodAsync(NotifyMessage(connection, summary, body),
                    (Message m, object? _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
            });
            // The reminder command has no game loop to hand the answer to: it waits here, for a bounded time.
#pragma warning disable RS0030 // Task.Wait is banned in the product's code
            if (!call.Wait(Timeout))
#pragma warning restore RS0030
            {
                Log.Warn("the notification service did not answer in time");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is AggregateException or DBusExceptionBase or IOException or InvalidOperationException)
        {
            Log.Info($"no notification service on the session bus ({(e as AggregateException)?.InnerException?.Message ?? e.Message})");
            return false;
        }
    }

    static MessageBuffer NotifyMessage(DBusConnection connection, string summary, string body)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(
            destination: "org.freedesktop.Notifications",
            path: "/org/freedesktop/Notifications",
            @interface: "org.freedesktop.Notifications",
            member: "Notify",
            signature: "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(Icon);
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionary(new Dictionary<string, VariantValue> { ["desktop-entry"] = DesktopEntry });
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    static bool WithNotifySend(string summary, string body)
    {
        var info = new ProcessStartInfo("notify-send") { UseShellExecute = false };
        foreach (var a in NotifySendArguments(summary, body)) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process == null) return false;
            if (!process.WaitForExit((int)Timeout.TotalMilliseconds))
            {
                process.Kill();
                return false;
            }
            return process.ExitCode == 0;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            // Not installed: nothing shows it now, and the game shows it at its next start.
            return false;
        }
    }
}
