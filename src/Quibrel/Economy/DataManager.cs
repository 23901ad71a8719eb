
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

    /// <summary>The coins the player holds now, from the live wallet or, before it is made, the store.</summary>
    public static int CurrentCoins => Instance?.Coins ?? Prefs.GetInt(PrefKeys.Coins);

    /// <summary>
    /// Gives the profile a replay plays on the coins its run began with, before its first scene loads;
    /// the reason it cannot when the profile already holds other coins (a player's own profile is
    /// never written over).
    /// </summary>
    public static string? StartReplayWith(int coins)
    {
        if (Prefs.HasKey(PrefKeys.Coins) && Prefs.GetInt(PrefKeys.Coins) != coins)
            return $"the recording starts with {coins} coins and this profile holds {Prefs.GetInt(PrefKeys.Coins)}; replay it on a new --data-dir";
        Prefs.SetInt(PrefKeys.Coins, coins);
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

    /// <summary>The advertisements a skip needs on a new profile, band by band (see <see cref="PrefKeys.SkipAdsByBand"/>).</summary>
    static readonly int[] FirstRunSkipAds = [1, 2, 3, 5, 10];

    protected internal override void OnEnable()
    {
        GameObject.KeepFirstCopy(ref S.Instance, this);
        _coins = Prefs.GetInt(PrefKeys.Coins, initialCoins);
        _playTimes = Prefs.GetInt(PrefKeys.PlayTimes, initialPlayTimes);
        _spinTicket = Prefs.GetInt(PrefKeys.SpinTickets, initialspinTicket);
        if (Prefs.GetInt(PrefKeys.FirstRunDefaultsWritten) == 1) return;
        Log.Info("First run: writing the default settings");
        Prefs.SetInt(PrefKeys.FreeSpinFirstRunOut, 0);
        Prefs.SetInt(PrefKeys.WorldPage, 0);
        Prefs.SetString(PrefKeys.LevelTableFirstTime, "True");
        Prefs.SetInt(PrefKeys.MusicOn, 1);
        Prefs.SetInt(PrefKeys.SoundOn, 1);
        Prefs.SetInt(PrefKeys.FreeSpinWaiting, 1);
        Prefs.SetInt(PrefKeys.SpinTickets, 0);
        Prefs.SetInt(PrefKeys.SkipAdsWatched, 0);
        Prefs.SetInt(PrefKeys.RedeemAvailable, 1);
        Prefs.SetInt(PrefKeys.LastLevelTokenReward, 2500);
        Prefs.SetInt(PrefKeys.LastLevelUnlockPrice, 50000);
        for (var band = 0; band < FirstRunSkipAds.Length; band++) Prefs.SetInt(PrefKeys.SkipAdsByBand[band], FirstRunSkipAds[band]);
        Prefs.SetInt(PrefKeys.MinimumRedeem, 250);
        Prefs.SetInt(PrefKeys.FirstRunDefaultsWritten, 1);
        Prefs.Milestone();
    }

    public void AddCoins(int amount) => SetCoins(_coins + amount);

    public void RemoveCoins(int amount) => SetCoins(_coins - amount);

    public void AddPlayTimes(int amount)
    {
        _playTimes += amount;
        Prefs.SetInt(PrefKeys.PlayTimes, _playTimes);
        Prefs.Milestone();
        S.PlayTimesUpdated?.Invoke(_playTimes);
    }

    public void AddSpinTicket(int amount) => SetSpinTicket(_spinTicket + amount);

    public void RemoveSpinTicket(int amount) => SetSpinTicket(_spinTicket - amount);

    // Each change: the field, then the store (a save milestone), then the announcement, so listeners see both agree.
    void SetCoins(int value)
    {
        _coins = value;
        Prefs.SetInt(PrefKeys.Coins, value);
        Prefs.Milestone();
        S.CoinsUpdated?.Invoke(value);
    }

    void SetSpinTicket(int value)
    {
        _spinTicket = value;
        Prefs.SetInt(PrefKeys.SpinTickets, value);
        Prefs.Milestone();
        S.SpinTicketUpdated?.Invoke(value);
    }
}
