namespace Quibrel;

/// <summary>
/// Every key the game, its services and the desktop keep in the preference store (prefs.json), each
/// written out once. The texts are what players' profiles hold today: several are misspelt or
/// meaningless, and they stay so, or a saved profile would lose its progress. A new stored setting
/// gets its constant here and nowhere else (the architecture tests refuse a key written elsewhere
/// and two keys with one text). The account's secrets are named in <see cref="CredentialKeys"/>.
/// Kept at the game's root so that every layer, the desktop's too, reaches the one table.
/// </summary>
public static class PrefKeys
{
    // The wallet and the play count.
    public const string Coins = "CoinInGame";
    public const string PlayTimes = "timePlays";
    public const string SpinTickets = "spinticket";

    /// <summary>Set once the first run's defaults have been written.</summary>
    public const string FirstRunDefaultsWritten = "fecisrtilfdlaudnch";

    /// <summary>The play-to-earn token balance.</summary>
    public const string Tokens = "zeltocrypto";

    /// <summary>An older version's coin balance: read once, never written.</summary>
    public const string OlderCoins = "Gems";

    /// <summary>Set once the coin balance of an older version of the game has been taken over.</summary>
    public const string OlderCoinsImported = "ndfjdjfcdffirsttimeeee";

    // Best results.
    public const string BestScore = "Best";
    public const string BestLevel = "bestlevels";

    /// <summary>The best classic score, kept as a text.</summary>
    public const string ClassicBestScore = "ClassicHightScore";

    // The level table and the maps.
    /// <summary>The level table, as XML.</summary>
    public const string LevelTable = "DATA";

    /// <summary>"True" until the shipped level table has been written on the first start.</summary>
    public const string LevelTableFirstTime = "FIRSSSTTIME";

    /// <summary>The number of levels in the table.</summary>
    public const string LevelCount = "countHighestPlayer";

    /// <summary>An earlier release's count of opened levels, carried over once.</summary>
    public const string OlderOpenLevel = "OpenLevel";
    public const string OlderOpenLevelCarried = "OpenfffffgfgfgfuirstLevel";

    /// <summary>The world page last shown on the world screen.</summary>
    public const string WorldPage = "WORLD";

    /// <summary>The group page last shown on the level map of world <paramref name="world"/>.</summary>
    public static string WorldGroupMap(int world) => "WORLD" + world + "GROUPMAP";

    // Skipping a level by advertisements, and the last level's price and reward (remote settings).
    /// <summary>Advertisements watched towards the current skip.</summary>
    public const string SkipAdsWatched = "checkForWatchAds";

    /// <summary>The advertisements a skip needs, one key per band of levels (1-100, 101-150, 151-200, 201-250, then the rest).</summary>
    public static readonly IReadOnlyList<string> SkipAdsByBand =
        ["skiptimes1to100", "skiptimes101to150", "skiptimes151to200", "skiptimes201to250", "skiptimes250to297"];

    public const string LastLevelUnlockPrice = "baseforUnlocking";
    public const string LastLevelTokenReward = "baseRewardForZelto";

    // The spin wheel.
    /// <summary>1 while the free spin waits to be taken.</summary>
    public const string FreeSpinWaiting = "isFreeSpinDaily";

    /// <summary>When the free spin's countdown began.</summary>
    public const string FreeSpinCountdown = "TimesTimedRewardSpin";

    /// <summary>Set by the first run-out of the countdown after installation, which schedules no notice.</summary>
    public const string FreeSpinFirstRunOut = "fidfgfudnch";

    // The account (the password is a secret: see CredentialKeys).
    public const string LoggedIn = "isloginn";
    public const string LoginExpired = "LoginExpired";
    public const string Email = "PlayerEmail";
    public const string UserName = "PlayerUserName";
    public const string EmailVerified = "isVefify";
    public const string EmailValid = "isEmailCorrect";
    public const string UserNameValid = "isUsernameCorrect";
    public const string PasswordValid = "isPasswordCorrect";

    /// <summary>Set once the first profile shown has started the redeem countdown.</summary>
    public const string ProfileShownOnce = "KztfirstTime";

    // Redeeming tokens.
    public const string RedeemAvailable = "isAvailableZeltoe";
    public const string MinimumRedeem = "MinimumRedeemZelto";

    /// <summary>When the redeem countdown began.</summary>
    public const string RedeemCountdown = "TimedRewardsRedeem";

    // Purchases.
    /// <summary>The receipts paid into the wallet whose ledger entry may still read unfinished, comma separated.</summary>
    public const string PaidReceipts = "iapPaidReceipts";

    // The first levels' guide and the booster cards.
    public const string GuideDone = "GuideDone";
    public const string BoosterCardsSeen = "BoosterCardsSeen";

    // Settings.
    /// <summary>The music and sound switches, 1 on.</summary>
    public const string MusicOn = "MUSIC";
    public const string SoundOn = "SOUND";

    /// <summary>The volumes, 0 to 100 (absent reads as 100); the older on/off keys above stay in step.</summary>
    public const string MusicVolume = "MusicVolume";
    public const string SoundVolume = "SoundVolume";

    /// <summary>1: no camera shake, fewer sparks and shards, and badges, hints and glows that hold still instead of pulsing.</summary>
    public const string ReducedMotion = "ReducedMotion";

    /// <summary>How fast the board's effects play, in percent of their own pace.</summary>
    public const string EffectSpeed = "EffectSpeed";

    /// <summary>1 (the default) or 0: whether the board shows a possible move after a while without one.</summary>
    public const string Hints = "Hints";

    /// <summary>1 (the default) or 0: whether a level pauses when the window loses the focus or is minimised.</summary>
    public const string PauseOnFocusLoss = "PauseOnFocusLoss";

    /// <summary>0 turns the reminders off; absent or 1 leaves them on.</summary>
    public const string Reminders = "Reminders";

    // The desktop window.
    public const string WindowX = "WindowX";
    public const string WindowY = "WindowY";
    public const string WindowWidth = "WindowWidth";
    public const string WindowHeight = "WindowHeight";
    public const string FullScreen = "FullScreen";

    /// <summary>Whether to draw with multisampling: off by default, since the art's edges are already smooth.</summary>
    public const string Multisampling = "Multisampling";
}
