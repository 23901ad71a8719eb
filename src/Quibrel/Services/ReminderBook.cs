using System.Globalization;
using System.Text.Json;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;

namespace Quibrel.Services;

/// <summary>One scheduled notification: first due at <see cref="FirstAt"/>, then every day when <see cref="Daily"/>.</summary>
public sealed record Reminder(string Id, NotificationContent Content, DateTimeOffset FirstAt, bool Daily, DateTimeOffset? ShownThrough)
{
    /// <summary>The latest time it was due at or before <paramref name="now"/>; null before its first.</summary>
    public DateTimeOffset? LatestFiring(DateTimeOffset now)
    {
        if (now < FirstAt) return null;
        if (!Daily) return FirstAt;
        var days = (now - FirstAt).Ticks / TimeSpan.TicksPerDay;
        return FirstAt.AddDays(days);
    }

    /// <summary>Due and not shown yet: each firing is shown once, and firings missed meanwhile count as one.</summary>
    public bool IsDue(DateTimeOffset now) => LatestFiring(now) is { } at && (ShownThrough is not { } shown || shown < at);
}

/// <summary>
/// The scheduled notifications, kept in "reminders.json" in the data folder (in memory when there
/// is none), so that they outlive the game: the reminder command shows those that come due while
/// the game is closed through the desktop's notification service, and the game shows the ones
/// nothing showed as a toast at its next start. Each is shown once; when several are due together
/// the newest of each kind is shown and the rest count as shown.
/// </summary>
public sealed class ReminderBook : ILocalNotifications
{
    public const string FileName = "reminders.json";

    /// <summary>The most kept at once; every start schedules one more, so the oldest make room.</summary>
    public const int MaxKept = 64;

    const int FormatVersion = 1;

    readonly DurableFile? _file;
    readonly Func<DateTimeOffset> _now;
    readonly List<Reminder> _entries = new();

    public ReminderBook(string? directory, Func<DateTimeOffset>? now = null)
    {
        _now = now ?? (() => World.Current.Clock.GetUtcNow());
        if (directory == null) return;
        _file = new DurableFile(Path.Combine(directory, FileName));
        var loaded = ServiceFiles.Load(_file, Parse, "the reminders", out var problem);
        Problem = problem;
        if (loaded != null) _entries.AddRange(loaded);
    }

    /// <summary>What was wrong with the file when it was opened, for the player; null when all was well.</summary>
    public string? Problem { get; }

    public IReadOnlyList<Reminder> Entries => _entries;

    public void Schedule(NotificationContent content, TimeSpan after, bool repeatsDaily)
    {
        _entries.Add(new Reminder(Guid.NewGuid().ToString("N"), content, _now() + after, repeatsDaily, null));
        if (_entries.Count > MaxKept) _entries.RemoveRange(0, _entries.Count - MaxKept);
        Save();
    }

    /// <summary>The reminders due now and not shown yet, oldest firing first.</summary>
    public IReadOnlyList<Reminder> Due()
    {
        var now = _now();
        return _entries.Where(e => e.IsDue(now)).OrderBy(e => e.LatestFiring(now)).ToList();
    }

    /// <summary>What to show of <paramref name="due"/>: the newest of each kind, oldest first.</summary>
    public static IReadOnlyList<Reminder> ToShow(IReadOnlyList<Reminder> due) =>
        due.GroupBy(r => r.Content.CategoryId).Select(g => g.Last()).OrderBy(r => r.FirstAt).ToList();

    /// <summary>Marks <paramref name="shown"/> as shown at their latest firing; one-time ones are done with and go.</summary>
    public void MarkShown(IEnumerable<Reminder> shown)
    {
        var now = _now();
        var changed = false;
        foreach (var reminder in shown)
        {
            var index = _entries.FindIndex(e => e.Id == reminder.Id);
            if (index < 0 || _entries[index].LatestFiring(now) is not { } at) continue;
            if (_entries[index].Daily) _entries[index] = _entries[index] with { ShownThrough = at };
            else _entries.RemoveAt(index);
            changed = true;
        }
        if (changed) Save();
    }

    /// <summary>The due reminders for a toast: all are marked shown, the newest of each kind returned.</summary>
    public IReadOnlyList<NotificationContent> TakeMissed()
    {
        var due = Due();
        if (due.Count == 0) return [];
        MarkShown(due);
        return ToShow(due).Select(r => r.Content).ToList();
    }

    public void CancelAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        Save();
    }

    void Save() => _file?.TryWrite(Serialize());

    byte[] Serialize()
    {
        return ServiceFiles.WriteJson(FormatVersion, w =>
        {
            w.WriteStartArray("reminders");
            foreach (var e in _entries)
            {
                w.WriteStartObject();
                w.WriteString("id", e.Id);
                w.WriteString("category", e.Content.CategoryId);
                w.WriteString("title", e.Content.Title);
                w.WriteString("subtitle", e.Content.Subtitle);
                w.WriteString("body", e.Content.Body);
                w.WriteStartObject("userInfo");
                foreach (var (key, value) in e.Content.UserInfo)
                {
                    switch (value)
                    {
                        case bool b: w.WriteBoolean(key, b); break;
                        case int i: w.WriteNumber(key, i); break;
                        default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                    }
                }
                w.WriteEndObject();
                w.WriteString("firstAt", e.FirstAt.ToString("O", CultureInfo.InvariantCulture));
                w.WriteBoolean("daily", e.Daily);
                if (e.ShownThrough is { } shown) w.WriteString("shownThrough", shown.ToString("O", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    static List<Reminder> Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var list = ServiceFiles.ReadJson(document, FormatVersion, "reminders", JsonValueKind.Array, "no reminders");
        var result = new List<Reminder>();
        foreach (var e in list.EnumerateArray())
        {
            // A bad entry is skipped, not the file: the others still come.
            if (TryEntry(e) is { } reminder) result.Add(reminder);
            else Log.Warn($"{FileName}: a damaged entry was skipped");
        }
        return result;
    }

    static Reminder? TryEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        string? Text(string name) => e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        DateTimeOffset? Time(string name) =>
            Text(name) is { } t && DateTimeOffset.TryParseExact(t, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at) ? at : null;
        if (Text("id") is not { Length: > 0 } id || Text("category") is not { } category || Text("title") is not { } title
            || Text("subtitle") is not { } subtitle || Text("body") is not { } body || Time("firstAt") is not { } firstAt
            || !e.TryGetProperty("daily", out var daily) || daily.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return null;
        DateTimeOffset? shown = null;
        if (e.TryGetProperty("shownThrough", out _) && (shown = Time("shownThrough")) == null) return null;
        var info = new Dictionary<string, object>();
        if (e.TryGetProperty("userInfo", out var u) && u.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in u.EnumerateObject())
            {
                object? value = p.Value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number when p.Value.TryGetInt32(out var i) => i,
                    JsonValueKind.String => p.Value.GetString()!,
                    _ => null,
                };
                if (value != null) info[p.Name] = value;
            }
        }
        return new Reminder(id, new NotificationContent(title, subtitle, body, info, category), firstAt, daily.GetBoolean(), shown);
    }
}
