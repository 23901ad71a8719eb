using Quibrel.Platform.Core;

namespace Quibrel.Platform.Storage;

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

    /// <summary>A world's store and its write schedule.</summary>
    sealed class InUse
    {
        public IPreferenceStore Store = new MemoryPreferenceStore();
        public bool MilestonePending;
        public double LastMilestoneWrite = double.NegativeInfinity;
        public int MilestoneWrites;
    }

    static InUse S => World.Current.Get<InUse>();

    public static IPreferenceStore Store
    {
        get => S.Store;
        set => S.Store = value;
    }

    /// <summary>Milestone writes so far in this run (tests and the log).</summary>
    public static int MilestoneWrites => S.MilestoneWrites;

    /// <summary>
    /// Something a player would hate to lose has changed (a level won, coins paid, a setting):
    /// the store is written at the end of this frame, or as soon as the interval allows.
    /// </summary>
    public static void Milestone() => S.MilestonePending = true;

    /// <summary>Called by the engine after every frame: writes a pending milestone when its time has come.</summary>
    internal static void AfterFrame(double unscaledTime)
    {
        var s = S;
        if (!s.MilestonePending || unscaledTime - s.LastMilestoneWrite < MilestoneInterval) return;
        s.MilestonePending = false;
        s.LastMilestoneWrite = unscaledTime;
        s.MilestoneWrites++;
        s.Store.SaveInBackground();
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
        var s = S;
        s.MilestonePending = false;
        s.Store.Save();
    }
}

/// <summary>The secure store for the account's secrets.</summary>
public static class Credentials
{
    sealed class InUse
    {
        public ICredentialStore Store = new MemoryCredentialStore();
    }

    public static ICredentialStore Store
    {
        get => World.Current.Get<InUse>().Store;
        set => World.Current.Get<InUse>().Store = value;
    }
}
