using Quibrel.Platform.Storage;

namespace Quibrel.Platform;

/// <summary>
/// The preference store the game reads and writes by key; the host decides where it lives.
/// The game marks each moment worth keeping with <see cref="Milestone"/>; the engine writes the
/// store between frames (never in the middle of a change), at most once per
/// <see cref="MilestoneInterval"/>, and the host saves once more on the way out.
/// </summary>
public static class Prefs
{
    /// <summary>Shortest time between two milestone writes, in unscaled seconds: a burst of changes is one write.</summary>
    public const double MilestoneInterval = 1.0;

    static bool _milestonePending;
    static double _lastMilestoneWrite = double.NegativeInfinity;

    public static IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    /// <summary>Milestone writes so far in this run (tests and the log).</summary>
    public static int MilestoneWrites { get; private set; }

    /// <summary>
    /// Something a player would hate to lose has changed (a level won, coins paid, a setting):
    /// the store is written at the end of this frame, or as soon as the interval allows.
    /// </summary>
    public static void Milestone() => _milestonePending = true;

    /// <summary>Called by the engine after every frame: writes a pending milestone when its time has come.</summary>
    internal static void AfterFrame(double unscaledTime)
    {
        if (!_milestonePending || unscaledTime - _lastMilestoneWrite < MilestoneInterval) return;
        _milestonePending = false;
        _lastMilestoneWrite = unscaledTime;
        MilestoneWrites++;
        Store.SaveInBackground();
    }

    /// <summary>Forgets pending milestones (a new engine run).</summary>
    internal static void ResetSchedule()
    {
        _milestonePending = false;
        _lastMilestoneWrite = double.NegativeInfinity;
        MilestoneWrites = 0;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void KeepAside(string key, string reason) => Store.KeepAside(key, reason);
    /// <summary>Writes everything now and waits for the disk (the way out).</summary>
    public static void Save()
    {
        _milestonePending = false;
        Store.Save();
    }
}

/// <summary>The secure store for the account's secrets.</summary>
public static class Credentials
{
    public static ICredentialStore Store { get; set; } = new MemoryCredentialStore();
}
