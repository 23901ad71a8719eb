/*
 * Runs the store of the player's own levels against a real temporary folder, with a clock the
 * tests set. Tests save through one PlayerLevels and mostly read through another from Open, so
 * what they see has come back from the file and not from the first store's memory. Draft and
 * CheckOf supply the levels and bot results that go in. Trouble with the file is also reported
 * through the static SaveProblems, which is why it is cleared before and after a test.
 */
using Quibrel.Editor;
using Quibrel.Platform.Storage;
using Quibrel.Tests.Storage;

namespace Quibrel.Tests.Editor;

/// <summary>My levels in the data folder: kept and read back, replaced in place, checked, deleted, bounded, and a damaged file kept aside with the player told.</summary>
public sealed class PlayerLevelsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's folder or
    /// clock.
    /// </summary>
    readonly TempDir _dir = new();
    DateTimeOffset _now = new(2027, 1, 3, 8, 0, 0, TimeSpan.Zero);

    public PlayerLevelsTests()
    {
        Directory.CreateDirectory(_dir.Path);
        SaveProblems.Clear();
    }

    public void Dispose()
    {
        SaveProblems.Clear();
        _dir.Dispose();
    }

    /// <summary>
    /// The lambda reads _now whenever the store asks for the time, so moving _now also moves the
    /// clock of a store already open.
    /// </summary>
    PlayerLevels Open() => new(_dir.Path, () => _now);

    static LevelDraft Draft(string name, EditTool tool = EditTool.Lock)
    {
        var draft = new LevelDraft();
        draft.SetName(name);
        draft.Paint(2, 3, tool);
        draft.Paint(0, 8, EditTool.Hole);
        return draft;
    }

    /// <summary>
    /// The code is taken at the moment of the call, so painting the draft afterwards leaves the
    /// summary tied to the old map. The list holds one rebuild count for each of the 10 runs.
    /// </summary>
    static CheckSummary CheckOf(LevelDraft draft, int wins = 7) => new(DraftRules.Code(draft), 10, wins, 21.5, [0, 1, 0, 0, 2, 0, 0, 1, 0, 0]);

    [Fact]
    public void Levels_come_back_newest_first_with_their_cells_clock_and_check()
    {
        var store = Open();
        var frost = Draft("Frost");
        frost.SetClock(60);
        store.Save(frost, CheckOf(frost));
        _now = _now.AddMinutes(5);
        store.Save(Draft("Ember", EditTool.Ice), null);

        var read = Open().Levels;

        Assert.Equal(["Ember", "Frost"], read.Select(l => l.Name));
        Assert.Equal(frost.Cells(), read[1].Cells);
        Assert.Equal(60, read[1].Clock);
        Assert.Equal(CheckOf(frost).Line(), read[1].Check!.Line());
        Assert.Equal(CheckOf(frost).Rebuilds, read[1].Check!.Rebuilds);
        Assert.Null(read[0].Check);
        Assert.Equal(_now, read[0].Saved);
    }

    /// <summary>
    /// Saving the same draft object again replaces its entry, so three saves of it and one of Other
    /// leave two levels. A null check keeps the stored one while the map is unchanged.
    /// </summary>
    [Fact]
    public void Saving_an_opened_level_replaces_it_and_drops_a_check_of_its_old_map()
    {
        var store = Open();
        var draft = Draft("Frost");
        var first = store.Save(draft, CheckOf(draft))!;
        store.Save(Draft("Other"), null);

        // The same map again keeps its check; a changed map has none until it is checked.
        Assert.NotNull(store.Save(draft, null)!.Check);
        draft.Paint(5, 5, EditTool.Hole);
        var second = store.Save(draft, null)!;

        Assert.Equal(first.Id, second.Id);
        Assert.Equal(2, Open().Levels.Count);
        Assert.Equal("Frost", Open().Levels[0].Name);
        Assert.Null(Open().Levels[0].Check);

        // The summary names no level id; its code decides which level receives it.
        store.Checked(CheckOf(draft, wins: 3));
        Assert.Equal(3, Open().Levels[0].Check!.Wins);
        Assert.Null(Open().Levels[1].Check);
    }

    [Fact]
    public void A_level_deleted_is_gone_and_a_full_list_takes_no_new_one()
    {
        var store = Open();
        var gone = store.Save(Draft("Gone"), null)!;
        Assert.True(store.Delete(gone.Id));
        Assert.False(store.Delete(gone.Id));
        Assert.Empty(Open().Levels);

        for (var i = 0; i < PlayerLevels.Capacity; i++) Assert.NotNull(store.Save(Draft("L" + i), null));
        // A full list answers null and keeps its levels; it does not drop the oldest to make room.
        Assert.Null(store.Save(Draft("One more"), null));
        Assert.Equal(PlayerLevels.Capacity, Open().Levels.Count);
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_its_previous_copy_used_and_the_player_told()
    {
        var store = Open();
        store.Save(Draft("Frost"), null);
        store.Save(Draft("Ember"), null); // the first save is now the previous copy
        var path = _dir.File(PlayerLevels.FileName);
        File.WriteAllText(path, "{\"version\":1,\"levels\":[{\"id\":");

        var read = Open();

        // Ember was saved after the previous copy was made, so it is missing here.
        Assert.Equal(["Frost"], read.Levels.Select(l => l.Name));
        Assert.Contains("previous copy is used", read.Problem);
        Assert.Single(DamagedFiles.KeptCopies(path));
        Assert.True(SaveProblems.TryTake(out var notice));
        Assert.Contains(PlayerLevels.FileName + ".damaged-", notice.Reason);
    }

    [Fact]
    public void A_kept_level_whose_map_the_loader_refuses_still_opens_to_be_mended()
    {
        Open().Save(Draft("Frost"), null);
        var path = _dir.File(PlayerLevels.FileName);
        var text = File.ReadAllText(path);
        var row = text.IndexOf("\"rows\"", StringComparison.Ordinal);
        // Rows are stored as text with escaped tabs, top row first, so this turns a leading 1 into
        // the unknown code 9. Draft made the top left cell a hole, so row 1 starts with 0 and is
        // left alone; the first refused cell is therefore in row 2.
        File.WriteAllText(path, text[..row] + text[row..].Replace("\"1\\t", "\"9\\t", StringComparison.Ordinal));

        var level = Assert.Single(Open().Levels);
        var refused = DraftRules.Refusal(new LevelDraft(level.Cells, level.Clock, level.Name));

        Assert.Equal("map 'Frost' has the unknown cell code 9 at row 2, column 1", refused);
        Assert.Null(PlayerLevels.CodeOf(level));
        // The file itself still reads, so a refused map counts as no damage and raises no notice.
        Assert.False(SaveProblems.TryTake(out _));
    }
}
