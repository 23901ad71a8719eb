
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;

namespace Quibrel.Economy;

/// <summary>
/// The wallet: coins, play times and spin tickets, each mirrored in the preference store and
/// announced after every change. Also writes the game's defaults the very first time it runs.
/// </summary>
public sealed class DataManager : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public DataManager? Instance;
        public Action<int>? CoinsUpdated;
        public Action<int>? PlayTimesUpdated;
        public Action<int>? SpinTicketUpdated;
    }

    static State S => World.Current.Get<State>();

    public static DataManager? Instance { get => S.Instance; set => S.Instance = value; }

    /// <summary>The preference that holds the coins.</summary>
    public const string CoinsKey = "CoinInGame";

    /// <summary>The coins the player holds now, from the live wallet or, before it is made, the store.</summary>
    public static int CurrentCoins => Instance?.Coins ?? Prefs.GetInt(CoinsKey);

    /// <summary>
    /// Gives the profile a replay plays on the coins its run began with, before its first scene loads;
    /// the reason it cannot when the profile already holds other coins (a player's own profile is
    /// never written over).
    /// </summary>
    public static string? StartReplayWith(int coins)
    {
        if (Prefs.HasKey(CoinsKey) && Prefs.GetInt(CoinsKey) != coins)
            return $"the recording starts with {coins} coins and this profile holds {Prefs.GetInt(CoinsKey)}; replay it on a new --data-dir";
        Prefs.SetInt(CoinsKey, coins);
        return null;
    }

    public static event Action<int> CoinsUpdated
    {
        add => S.CoinsUpdated += value;
        remove => S.CoinsUpdated -= value;
    }
    public static event Action<int> PlayTimesUpdated
    {
        add => S.PlayTimesUpdated += value;
        remove => S.PlayTimesUpdated -= value;
    }
    public static event Action<int> SpinTicketUpdated
    {
        add => S.SpinTicketUpdated += value;
        remove => S.SpinTicketUpdated -= value;
    }

    public int initialCoins;
    public int initialPlayTimes;
    public int initialspinTicket;

    int _coins;
    int _playTimes;
    int _spinTicket;

    public int Coins => _coins;

    /// <summary>The player agreed to buy a booster in this session: the next ones are bought without asking.</summary>
    public bool BuyingAsked { get; set; }
    public int PlayTimes => _playTimes;
    public int SpinTicket => _spinTicket;

    /// <summary>The defaults of the first run, written in this order.</summary>
    static readonly (string Key, object Value)[] FirstRun =
    [
        ("fidfgfudnch", 0), ("WORLD", 0), ("FIRSSSTTIME", "True"), ("MUSIC", 1), ("SOUND", 1), ("isFreeSpinDaily", 1),
        ("spinticket", 0), ("checkForWatchAds", 0), ("isAvailableZeltoe", 1), ("baseRewardForZelto", 2500),
        ("baseforUnlocking", 50000), ("skiptimes1to100", 1), ("skiptimes101to150", 2), ("skiptimes151to200", 3),
        ("skiptimes201to250", 5), ("skiptimes250to297", 10), ("MinimumRedeemZelto", 250), ("fecisrtilfdlaudnch", 1),
    ];

    protected internal override void OnEnable()
    {
        GameObject.KeepFirstCopy(ref S.Instance, this);
        _coins = Prefs.GetInt(CoinsKey, initialCoins);
        _playTimes = Prefs.GetInt("timePlays", initialPlayTimes);
        _spinTicket = Prefs.GetInt("spinticket", initialspinTicket);
        if (Prefs.GetInt("fecisrtilfdlaudnch") == 1) return;
        Log.Info("First run: writing the default settings");
        foreach (var (key, value) in FirstRun)
        {
            if (value is string text) Prefs.SetString(key, text);
            else Prefs.SetInt(key, (int)value);
        }
        Prefs.Milestone();
    }

    public void AddCoins(int amount) => SetCoins(_coins + amount);

    public void RemoveCoins(int amount) => SetCoins(_coins - amount);

    public void AddPlayTimes(int amount)
    {
        _playTimes += amount;
        Prefs.SetInt("timePlays", _playTimes);
        Prefs.Milestone();
        S.PlayTimesUpdated?.Invoke(_playTimes);
    }

    public void AddSpinTicket(int amount) => SetSpinTicket(_spinTicket + amount);

    public void RemoveSpinTicket(int amount) => SetSpinTicket(_spinTicket - amount);

    // Each change: the field, then the store (a save milestone), then the announcement, so listeners see both agree.
    void SetCoins(int value)
    {
        _coins = value;
        Prefs.SetInt(CoinsKey, value);
        Prefs.Milestone();
        S.CoinsUpdated?.Invoke(value);
    }

    void SetSpinTicket(int value)
    {
        _spinTicket = value;
        Prefs.SetInt("spinticket", value);
        Prefs.Milestone();
        S.SpinTicketUpdated?.Invoke(value);
    }
}
