using System.Globalization;
using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Progress;
using Quibrel.Services;
using Quibrel.Session;
using Quibrel.Stage;

namespace Quibrel.Level;

/// <summary>
/// The win panel: adds the time bonus, awards the stars and their coins (once per win), shows the high
/// score, pays the token reward of the last level, and saves the record and opens the next level.
/// All of it happens as the panel opens and is one save milestone, so a game closed (or killed)
/// while the panel shows keeps the win; the buttons only choose where to go next.
/// </summary>
public sealed class WinUI : Behaviour
{
    public const int LastLevel = DataLoader.LevelCount;
    public const int BonusPerSecond = 500;

    public UIText? scoreTxt;
    public UIText? timeBonusTxt;
    public UIText? hiScoreTxt;
    public UIText? CoinsRewardtxt;

    /// <summary>The won level's final score: the running score plus the time bonus.</summary>
    public long score;

    /// <summary>Coins per star.</summary>
    public int CoinsReward;

    /// <summary>Coins paid for this win: coins per star times the stars.</summary>
    public int coinRewardFinal;

    public UIButton? RestartBtn;
    public bool isAddCoins;

    /// <summary>Refreshes the HUD's coin count after the coins are paid.</summary>
    public Menu? Menu;

    /// <summary>The stars a final score earns.</summary>
    public static int Stars(long finalScore) => finalScore > 50000 ? 3 : finalScore > 35000 ? 2 : 1;

    /// <summary>The whole seconds left, 500 points each.</summary>
    public static long TimeBonus(float secondsLeft) => (long)MathF.Truncate(MathF.Max(0f, secondsLeft)) * BonusPerSecond;

    /// <summary>
    /// The score the player sees at this moment: on a won map level the win panel's final score
    /// (the running score plus the time bonus), else the running score. Runs go to the boards with it.
    /// </summary>
    public static long ShownScore()
    {
        if (!Round.IsWin) return Round.score;
        return Engine.FindFirst<WinUI>() is { } panel ? panel.score : Round.score + TimeBonus(MapLoader.time);
    }

    static LevelRecord Record => Round.MapPlayer ??= new LevelRecord { Level = 1, UnLocked = true };

    protected internal override void OnEnable()
    {
        isAddCoins = false;
        if (MusicController.Music != null) MusicController.Music.Source.Volume = 0f;
        SoundController.Sound?.PassSound();
        CoinsReward = coinRewardFinal = MapLoader.LevelCoinReward;
        EditorMatch.down = true;
        Show(CoinsRewardtxt, CoinsReward);
        var bonus = TimeBonus(MapLoader.time);
        score = Round.score + bonus;
        Show(scoreTxt, score);
        Show(timeBonusTxt, bonus);
        var player = Record;
        if (score > player.HighScore)
        {
            Show(hiScoreTxt, score);
            Prefs.SetInt(PrefKeys.BestScore, ClampToInt(score));
        }
        else
        {
            Show(hiScoreTxt, player.HighScore);
        }
        // The HUD's BEST above the panel says what the panel says.
        Show(Engine.FindFirst<MapLoader>()?.HiScoreTxt, Math.Max(score, player.HighScore));
        setStar(score);
        if (RestartBtn != null) RestartBtn.Interactable = player.Level != LastLevel;
        _next = null;
        if (player.Level == LastLevel) LastLevelReward();
        // A shared level has no record among the shipped levels to keep its win in.
        else if (Round.Mode == 1 && Round.Shared == null) RecordWin();
        Prefs.Milestone();
    }

    // The record of the level this win opened, once it is stored.
    LevelRecord? _next;

    // The stored key holds 32 bits; a larger score is kept as the largest it can hold rather than wrapping round.
    static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    static void Show(UIText? text, long value)
    {
        if (text != null) text.Text = value.ToString("n0", CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the stars for <paramref name="s"/> and pays their coins unless this win has been paid already.</summary>
    public int setStar(long s)
    {
        var stars = Stars(s);
        WinCelebration.Instance?.ShowStarOfThisLevel(stars);
        coinRewardFinal = CoinsReward * stars;
        if (!isAddCoins)
        {
            isAddCoins = true;
            Show(CoinsRewardtxt, coinRewardFinal);
            DataManager.Instance?.AddCoins(coinRewardFinal);
            Menu?.UpdateCoinsTextInMainA();
        }
        return stars;
    }

    void LastLevelReward()
    {
        SoundController.Sound?.Bravo3();
        var reward = Prefs.GetInt(PrefKeys.LastLevelTokenReward);
        Prefs.SetInt(PrefKeys.Tokens, Prefs.GetInt(PrefKeys.Tokens) + reward);
        NativeAlert.Show("Success", "You WON " + reward.ToString(CultureInfo.InvariantCulture) + " Zelto Tokens!");
        Log.Info($"Last level won: {reward} Zelto Tokens");
    }

    /// <summary>Plays the next level (the win is already stored); the last level goes home.</summary>
    public void SavePlayer()
    {
        if (Round.Shared?.ReturnScene is { } back)
        {
            Scenes.Load(back);
            return;
        }
        if (Record.Level == LastLevel)
        {
            Scenes.Load(GlobalConsts.SCENE_HOME);
        }
        else
        {
            Advance();
            Scenes.Load(GlobalConsts.SCENE_PLAY);
        }
        Prefs.SetInt(PrefKeys.BestLevel, Record.Level);
    }

    /// <summary>Keeps the better score and stars, stores the record and unlocks the next level, in memory and in "DATA".</summary>
    void RecordWin()
    {
        var player = Record;
        if (score > player.HighScore) player.HighScore = score;
        var stars = Stars(score);
        if (player.Stars < stars) player.Stars = stars;
        DataLoader.EnsureLoaded();
        var level = player.Level;
        if (level < 1 || level >= DataLoader.DataPlayer.Count)
        {
            Log.Error($"Level {level} has no record to save");
            return;
        }
        // However the level was started (a --level run plays the shipped record, locked past level 1),
        // the saved record only gains: a won level is open, and its best score and stars are kept.
        var saved = DataLoader.DataPlayer[level - 1];
        player.UnLocked = true;
        player.HighScore = Math.Max(player.HighScore, saved.HighScore);
        player.Stars = Math.Max(player.Stars, saved.Stars);
        DataLoader.DataPlayer[level - 1] = player;
        var store = new LevelTableDocument();
        store.Maps = store.LoadPref();
        if (level >= store.Maps.Count)
        {
            store.Update(level, player);
            Log.Error($"Level {level} saved; the stored table holds no level {level + 1} to unlock");
            return;
        }
        store.Maps[level - 1] = player;
        var next = store.Maps[level];
        next.UnLocked = true;
        // Both records change in one save: the table is written once a win, not once a record.
        store.Update(level + 1, next);
        DataLoader.DataPlayer[level].UnLocked = true;
        _next = next;
        Log.Info($"Level {level} saved with {player.Stars} stars and {player.HighScore} points; level {next.Level} unlocked");
    }

    /// <summary>Makes the level this win opened the current one.</summary>
    void Advance()
    {
        if (_next != null) Round.MapPlayer = _next;
    }

    public void ClickedNextBtn()
    {
        SoundController.Sound?.ClickSound();
        if (Round.Shared != null)
        {
            // A shared level has no next one: back to where it was opened.
            LoseUI.LeaveLevel();
            return;
        }
        if (Round.Mode == 1)
        {
            SavePlayer();
            return;
        }
        // A classic level won by a star carried over from the map: the classic run goes on to its next level.
        Round.MapPlayer = HomeMenu.ClassicRecord(Record.Level + 1);
        Round.Mode = 0;
        Scenes.Load(GlobalConsts.SCENE_PLAY);
    }

    // Escape takes the panel's way back, unless the shop or an alert in front of it takes the key.
    protected internal override void Update()
    {
        if (Engine.Input.BackPressed && !Touch.isPause && Services.NativeAlert.Current == null) ClickedHomeBtn();
    }

    public void ClickedRestartBtn()
    {
        SoundController.Sound?.ClickSound();
        Scenes.Load(GlobalConsts.SCENE_PLAY);
    }

    public void ClickedHomeBtn()
    {
        SoundController.Sound?.ClickSound();
        if (Round.Mode != 1 || Round.Shared != null)
        {
            if (Round.Shared != null) LoseUI.LeaveLevel();
            else Scenes.Load(GlobalConsts.SCENE_HOME);
            return;
        }
        if (Round.Shared?.ReturnScene is { } back)
        {
            Scenes.Load(back);
            return;
        }
        if (Record.Level != LastLevel) Advance();
        Prefs.SetInt(PrefKeys.BestLevel, Record.Level);
        WorldData.world = (Record.Level - 1) / DataLoader.WorldSize;
        Scenes.Load(GlobalConsts.SCENE_MAP_SELECT);
    }
}
