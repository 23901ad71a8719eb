/*
 * Builds the text and payload of a local notification, either the fixed free-spin notice or a
 * reminder picked by row number. The caller passes the result to ReminderBook.Schedule, which adds
 * the due time and saves every field to JSON. The category id then decides which due notifications
 * compete, as ReminderBook.ToShow keeps one per category. Payload values should be bool, int or
 * string, because the book writes other types as text and they come back as strings.
 */
namespace Quibrel.Services;

/// <summary>What a local notification shows, and the payload handed back when it is opened.</summary>
public sealed record NotificationContent(string Title, string Subtitle, string Body, IReadOnlyDictionary<string, object> UserInfo, string CategoryId)
{
    /// <summary>
    /// Saved with each scheduled entry and compared as plain text, so after a change of spelling,
    /// entries already on disk would count as a separate kind.
    /// </summary>
    public const string DailySpinCategory = "notification.category.dailyrewaded";
    /// <summary>
    /// Shared by all twenty rows, so several missed reminders show as one, whatever their texts.
    /// </summary>
    public const string ReminderCategory = "notification.category.repeatnortify";

    /// <summary>The payload both notifications carry.</summary>
    public static IReadOnlyDictionary<string, object> StandardUserInfo { get; } =
        new Dictionary<string, object> { ["string"] = "OK", ["number"] = 3, ["bool"] = true };

    /// <summary>The notice that the free spin of the wheel is there again.</summary>
    public static NotificationContent DailySpin() =>
        new("Daily Spin", "Time to try your luck", "Spin now", StandardUserInfo, DailySpinCategory);

    /// <summary>The daily reminder of row <paramref name="draw"/> (0 to 19) of <see cref="ReminderRows"/>.</summary>
    public static NotificationContent Reminder(int draw)
    {
        // The index is zero-based and not clamped: 2 gives the "level 100" row, while 20 or -1
        // throws.
        var (title, subtitle, body) = ReminderRows[draw];
        // The chosen words are saved with the entry, so later edits to the rows leave reminders
        // already scheduled unchanged.
        return new NotificationContent(title, subtitle, body, StandardUserInfo, ReminderCategory);
    }

    /// <summary>The twenty texts a daily reminder is drawn from.</summary>
    public static IReadOnlyList<(string Title, string Subtitle, string Body)> ReminderRows { get; } =
    [
        ("!!!HEY!!!!", "Are You Ready To Fun?", "Play to become no.1"),
        ("!WOWW!", "Someone just earned 1,000 Zelto Tokens", "Play to earn Zelto Token now"),
        ("!BREAKING NEWS!", "Someone has unlocked level 100", "Let's make some noise now"),
        ("!HEY THERE!", "You're bored?", "Let's see how far you can do it"),
        ("!ALERT!", "Someone just earned 2,500 Zelto Tokens", "Don't miss to earn currency token"),
        ("!BREAKING NEWS!", "Someone has unlocked level 59", "Let's make some noise now"),
        ("!DO YOU KNOW!", "Zelto Tokens can be earned while playing the game", "Play game now"),
        ("!NEWS!", "Someone passed the final challenge", "You don't want to be second, do you?"),
        ("!BE ATTENTION!", "Everyone is playing to earn Zelto Token", "Play game now"),
        ("!AWESOMMME!", "Have fun with this amazing game", "Play it now"),
        ("!BREAKING NEWS!", "Someone has unlocked level 123", "Let's make some noise now"),
        ("!BREAKING NEWS!", "Someone has unlocked level 149", "Let's make some noise now"),
        ("!BREAKING NEWS!", "Someone has unlocked level 209", "Let's make some noise now"),
        ("!BREAKING NEWS!", "Someone has unlocked level 134", "Let's make some noise now"),
        ("!BREAKING NEWS!", "Someone has unlocked level 147", "Let's make some noise now"),
        ("!BREAKING NEWS!", "Someone has unlocked level 213", "Let's make some noise now"),
        ("!BREAKING NEWS!", "Someone has unlocked level 249", "Let's make some noise now"),
        ("!BREAKING NEWS!", "Someone has unlocked level 299", "Let's make some noise now"),
        ("!BREAKING NEWS!", "Someone has unlocked level 47", "Let's make some noise now"),
        ("!BREAKING NEWS!", "Someone has unlocked level 235", "Let's make some noise now"),
    ];
}
