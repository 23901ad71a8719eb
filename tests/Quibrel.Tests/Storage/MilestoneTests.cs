using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Tests.Storage;

/// <summary>Moments worth keeping are written between frames, a burst of them as one write and one at its end.</summary>
public sealed class MilestoneTests
{
    /// <summary>Counts writes and notes the values each one carried.</summary>
    sealed class WriteCounter : IPreferenceStore
    {
        readonly MemoryPreferenceStore _inner = new();
        public List<int> CoinsWritten { get; } = new();
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public bool HasKey(string key) => _inner.HasKey(key);
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public void DeleteAll() => _inner.DeleteAll();
        public void Save() => CoinsWritten.Add(_inner.GetInt("CoinInGame"));
    }

    [Fact]
    public void A_burst_of_coin_changes_is_written_at_once_then_once_more_after_the_interval()
    {
        var store = new WriteCounter();
        using var game = new GameFixture(store);
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.RunSeconds(2f); // the first run's defaults are written and the interval has passed
        store.CoinsWritten.Clear();

        DataManager.Instance!.AddCoins(10);
        game.Host.Step();
        Assert.Equal([DataManager.Instance.Coins], store.CoinsWritten);

        for (var i = 0; i < 30; i++)
        {
            DataManager.Instance.AddCoins(1);
            game.Host.Step();
        }
        Assert.Single(store.CoinsWritten); // half a second of changes: not yet

        game.Host.RunSeconds((float)Prefs.MilestoneInterval);
        Assert.Equal(2, store.CoinsWritten.Count);
        Assert.Equal(DataManager.Instance.Coins, store.CoinsWritten[^1]);

        game.Host.RunSeconds(3f); // nothing new: nothing written
        Assert.Equal(2, store.CoinsWritten.Count);
    }

    [Fact]
    public void A_setting_switched_is_written_by_the_end_of_the_frame()
    {
        var store = new WriteCounter();
        using var game = new GameFixture(store);
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.RunSeconds(2f);
        store.CoinsWritten.Clear();

        var switches = Engine.FindFirst<ButtonActionController>()!;
        switches.ButtonMusicClicked();
        game.Host.Step();

        Assert.Single(store.CoinsWritten);
    }
}
