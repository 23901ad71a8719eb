using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;

namespace Quibrel.Services;

/// <summary>
/// The reminders that bring the player back: the daily one (a text drawn from twenty, 8 hours
/// from when it is scheduled and then every day at that hour) and the notice that the free spin
/// is there, both only while the player's setting leaves them on.
/// </summary>
public static class ReminderSchedule
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public Action<bool>? Switched;
    }

    static State S => World.Current.Get<State>();

    static ILocalNotifications Notifications => GameServices.Package.Notifications;

    public static bool RemindersOn => Prefs.GetInt(PrefKeys.Reminders, 1) != 0;

    /// <summary>Raised when the player turns the reminders on or off (the desktop keeps its timer in step).</summary>
    public static event Action<bool> RemindersSwitched
    {
        add => S.Switched += value;
        remove => S.Switched -= value;
    }

    /// <summary>Once per launch: the day's reminder is scheduled, or, turned off, every one is forgotten.</summary>
    public static void AtLaunch()
    {
        if (RemindersOn) ScheduleDaily();
        else Notifications.CancelAll();
    }

    /// <summary>Turns the reminders on (the daily one starts again from now, when the services run) or off (every one scheduled is forgotten).</summary>
    public static void SetReminders(bool on)
    {
        if (on == RemindersOn) return;
        Prefs.SetInt(PrefKeys.Reminders, on ? 1 : 0);
        Prefs.Save();
        if (on && GameServices.Instance != null) ScheduleDaily();
        else if (!on) Notifications.CancelAll();
        S.Switched?.Invoke(on);
    }

    public static void ScheduleDaily()
    {
        if (!RemindersOn) return;
        Notifications.Schedule(DailyContent(), TimeSpan.FromHours(8), repeatsDaily: true);
    }

    /// <summary>The notice that the free spin is there: once, 12 hours from now.</summary>
    public static void ScheduleFreeSpin()
    {
        if (!RemindersOn) return;
        Notifications.Schedule(NotificationContent.DailySpin(), TimeSpan.FromHours(12), repeatsDaily: false);
    }

    /// <summary>The reminder's text, drawn once when it is scheduled (from the cosmetic source: the game's seeded rules never see it).</summary>
    static NotificationContent DailyContent() =>
        NotificationContent.Reminder(GameRandom.Cosmetic.Next(0, NotificationContent.ReminderRows.Count));

    /// <summary>The reminders that came due with nothing to show them, to be shown now in the game; each once.</summary>
    public static IReadOnlyList<NotificationContent> TakeMissed() => RemindersOn ? Notifications.TakeMissed() : [];
}
