using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Services;

namespace Quibrel.Desktop.Host;

/// <summary>
/// <c>quibrel --remind</c>: shows the reminders due while the game is closed through the desktop's
/// notification service and marks them shown. While the game runs it leaves them alone: the game holds
/// the data folder and shows them itself. One that no service could show stays due, for the game's
/// toast at its next start.
/// </summary>
internal static class ReminderCommand
{
    public static int Run(string dataDir, Func<NotificationContent, bool> show)
    {
        using var held = DataFolderLock.TryTake(dataDir, out _);
        if (held == null)
        {
            Log.Info("the game is running and shows its reminders itself");
            return 0;
        }
        ReminderBook book;
        try
        {
            book = new ReminderBook(dataDir);
        }
        catch (NewerFormatException e)
        {
            Log.Error(e.Message + "; no reminder shown");
            return 1;
        }
        var told = ShowDue(book, show);
        if (told > 0) Log.Info($"{told} reminder(s) shown");
        return 0;
    }

    /// <summary>Shows the newest due reminder of each kind; the older ones of a kind shown count as shown with it. Returns how many were shown.</summary>
    public static int ShowDue(ReminderBook book, Func<NotificationContent, bool> show)
    {
        var told = new List<Reminder>();
        var shown = 0;
        foreach (var kind in book.Due().GroupBy(r => r.Content.CategoryId))
        {
            if (!show(kind.Last().Content)) continue;
            told.AddRange(kind);
            shown++;
        }
        book.MarkShown(told);
        return shown;
    }
}
