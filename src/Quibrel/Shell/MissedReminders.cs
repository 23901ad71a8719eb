using System.Text;
using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Services;

namespace Quibrel.Shell;

/// <summary>
/// On the home screen: the reminders that came due while nothing could show them (the game closed
/// with no desktop notification service, or the game open) are shown once as a toast.
/// </summary>
public sealed class MissedReminders : Behaviour
{
    /// <summary>How long a reminder's toast stays.</summary>
    public const float Seconds = 5f;

    /// <summary>Characters on one line of the toast.</summary>
    const int LineWidth = 30;

    protected internal override void Start()
    {
        if (GameServices.Instance?.TakeMissedReminders() is not { Count: > 0 } missed) return;
        // Several due together: the newest is the one told.
        var text = ToastText(missed[^1]);
        Log.Info("Reminder shown in the game: " + missed[^1].Title);
        ToastPanel.Instance?.ShowMessage(text, Seconds);
    }

    /// <summary>The title in gold, then the subtitle and the body, wrapped to the toast's width.</summary>
    public static string ToastText(NotificationContent content)
    {
        var lines = new List<string> { "<color=yellow>" + content.Title + "</color>" };
        lines.AddRange(Wrap(content.Subtitle));
        lines.AddRange(Wrap(content.Body));
        return string.Join("\n", lines);
    }

    static IEnumerable<string> Wrap(string text)
    {
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > LineWidth)
            {
                yield return line.ToString();
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) yield return line.ToString();
    }
}
