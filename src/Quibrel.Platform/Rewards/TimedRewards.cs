using System.Collections;
using System.Globalization;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Storage;

namespace Quibrel.Platform.Rewards;

/// <summary>
/// A countdown that runs in wall-clock time and survives restarts: the time of the last claim is
/// kept in the preference store under <see cref="StoreKey"/> (format "O"). Each time its object is
/// enabled it reads that time and reports <see cref="Initialized"/> on the next frame, so that
/// neighbours enabled alongside it have subscribed; <see cref="TickTime"/> then brings the
/// remaining time up to date and raises <see cref="CanClaim"/> once when it runs out.
/// </summary>
public sealed class TimedRewards : Behaviour
{
    /// <summary>The world's wall clock; tests move their own.</summary>
    static DateTimeOffset Now => World.Current.Clock.GetUtcNow();

    /// <summary>Length of the countdown in seconds.</summary>
    public double maxTime = 86400;

    /// <summary>The preference key of the last claim time: the game names it (the engine keeps no key of its own).</summary>
    public string? StoreKey;

    string Key => StoreKey ?? throw new InvalidOperationException("a TimedRewards needs its StoreKey before it is enabled");

    /// <summary>
    /// False: with no stored time the reward can be claimed at once. True: the first countdown
    /// starts when the timer is first seen, and a stored time that cannot be read starts it again.
    /// </summary>
    public bool CountsFromFirstRun;

    bool _ready;
    bool _announced;
    bool _focused;

    /// <summary>Raised when the countdown has run out (once per countdown).</summary>
    public event Action? CanClaim;

    /// <summary>Raised once the reference time is known: (error, message).</summary>
    public event Action<bool, string>? Initialized;

    public TimeSpan RemainingTime { get; private set; }

    protected internal override void OnEnable()
    {
        _ready = false;
        _focused = Engine.Input.Focused;
        StartCoroutine(InitializeNextFrame());
    }

    IEnumerator InitializeNextFrame()
    {
        yield return Wait.NextFrame;
        var stored = Prefs.GetString(Key);
        var error = stored.Length > 0 && !TryLastClaim(out _);
        if (CountsFromFirstRun && (stored.Length == 0 || error))
        {
            if (error) Log.Warn($"the last claim time under \"{StoreKey}\" is unreadable ('{stored}'); the countdown starts again");
            StoreStart(Now);
            error = false;
        }
        else if (error)
        {
            Log.Warn($"the last claim time under \"{StoreKey}\" is unreadable ('{stored}'); the countdown counts as run out");
        }
        _ready = true;
        _announced = false;
        Measure(Now);
        Initialized?.Invoke(false, error ? "the stored claim time was unreadable" : "");
    }

    bool TryLastClaim(out DateTimeOffset at) =>
        DateTimeOffset.TryParseExact(Prefs.GetString(Key), "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out at);

    void Measure(DateTimeOffset now)
    {
        if (!TryLastClaim(out var last))
        {
            RemainingTime = TimeSpan.Zero;
            return;
        }
        var full = TimeSpan.FromSeconds(maxTime);
        if (last > now)
        {
            // The clock was set back past the last claim: the countdown starts again from the clock's
            // new time, so the wait is one countdown rather than until the clock catches up.
            Log.Warn($"the clock is behind the last claim time under \"{StoreKey}\"; the countdown starts again");
            StoreStart(now);
            last = now;
        }
        var left = last + full - now;
        RemainingTime = left < TimeSpan.Zero ? TimeSpan.Zero : left;
    }

    void StoreStart(DateTimeOffset at)
    {
        Prefs.SetString(Key, at.ToString("O", CultureInfo.InvariantCulture));
        Prefs.Save();
    }

    /// <summary>
    /// The game paused or resumed (the window lost the focus or came back, a minimised window
    /// included): the countdown is measured afresh from the stored start, and a run-out is told again.
    /// </summary>
    protected internal override void Update()
    {
        if (Engine.Input.Focused == _focused) return;
        _focused = Engine.Input.Focused;
        if (!_ready) return;
        _announced = false;
        TickTime();
    }

    /// <summary>Brings the remaining time up to date; raises <see cref="CanClaim"/> when it has run out.</summary>
    public void TickTime()
    {
        if (!_ready) return;
        Measure(Now);
        if (RemainingTime > TimeSpan.Zero || _announced) return;
        _announced = true;
        CanClaim?.Invoke();
    }

    /// <summary>The remaining time as hours, minutes and seconds, e.g. "23:59:58".</summary>
    public string GetFormattedTime()
    {
        var t = RemainingTime;
        var seconds = (long)Math.Ceiling(t.TotalSeconds);
        return $"{seconds / 3600:00}:{seconds / 60 % 60:00}:{seconds % 60:00}";
    }

    /// <summary>Records now as the last claim and starts the countdown again at its full length.</summary>
    public void ClaimReward(int index)
    {
        StoreStart(Now);
        _announced = false;
        Measure(Now);
    }

}
