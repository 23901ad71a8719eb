/*
 * Checks the level editor's draft without a screen: how a tool turns one cell code into another,
 * how the history groups and drops steps, and which drafts are refused a share code. Drafts come
 * either from the edit calls (Paint, SetClock, SetName), which record history, or from the
 * constructor by way of Named and Full, which lets the refusal tests hold contents the edits would
 * not produce. Cells are indexed [column, row] from zero with row 0 at the bottom, while messages
 * count from one with row 1 at the top.
 */
using Quibrel.Board;
using Quibrel.Community;
using Quibrel.Editor;

namespace Quibrel.Tests.Editor;

/// <summary>The editor's draft: what each tool makes of each cell, undo and redo, and the rules that keep a refused map from being kept or played.</summary>
public sealed class LevelDraftTests
{
    /// <summary>
    /// Rows hold the tool, the code before and the code after. A hole is 0 and a bare block is its
    /// number of layers; an overlaid block has the layers as tens and the overlay as units, 4 for a
    /// lock and 5 for ice. So TwoLayers on 14 gives 24, Ice on 24 swaps the lock for ice (25), and
    /// Ice on 25 leaves the bare 2.
    /// </summary>
    public static TheoryData<EditTool, int, int> Tools => new()
    {
        { EditTool.Hole, 35, 0 },
        { EditTool.OneLayer, 0, 1 },
        { EditTool.ThreeLayers, 1, 3 },
        // A layer tool keeps the overlay on the block.
        { EditTool.TwoLayers, 14, 24 },
        { EditTool.OneLayer, 35, 15 },
        // An overlay goes over a hole as over one layer, over a block keeping its layers, and comes off again.
        { EditTool.Lock, 0, 14 },
        { EditTool.Lock, 3, 34 },
        { EditTool.Lock, 34, 3 },
        { EditTool.Ice, 24, 25 },
        { EditTool.Ice, 25, 2 },
    };

    [Theory, MemberData(nameof(Tools))]
    public void Each_tool_writes_a_code_the_map_format_knows(EditTool tool, int before, int after)
    {
        Assert.Equal(after, EditTools.Apply(tool, before));
        Assert.True(MapText.IsKnownCode(after));
    }

    /// <summary>
    /// The edits leave four steps: hole, lock, clock and name. Cell [0, 0] goes 1, 0, 14, so
    /// undoing the lock shows the hole again and undoing the hole shows the untouched 1.
    /// </summary>
    [Fact]
    public void Undo_and_redo_walk_the_history_of_cells_clock_and_name()
    {
        var draft = new LevelDraft();
        draft.Paint(0, 0, EditTool.Hole);
        draft.Paint(0, 0, EditTool.Lock);
        draft.SetClock(60);
        foreach (var typed in new[] { "F", "Fr", "Frost" }) draft.SetName(typed);
        Assert.Equal((14, 60, "Frost"), (draft[0, 0], draft.Clock, draft.Name));

        // The typing of one name is one step.
        Assert.True(draft.Undo());
        Assert.Equal((14, 60, ""), (draft[0, 0], draft.Clock, draft.Name));
        Assert.True(draft.Undo());
        Assert.Equal(LevelDraft.DefaultClock, draft.Clock);
        Assert.True(draft.Undo());
        Assert.Equal(0, draft[0, 0]);
        Assert.True(draft.Redo());
        Assert.Equal(14, draft[0, 0]);
        Assert.True(draft.Undo());
        Assert.True(draft.Undo());
        Assert.Equal(1, draft[0, 0]);
        Assert.False(draft.Undo());

        // A new change after undoing drops what could have been redone.
        draft.Redo();
        draft.Paint(6, 8, EditTool.ThreeLayers);
        Assert.False(draft.CanRedo);
        Assert.False(draft.Redo());
        // Just the hole was redone before the new paint, so [0, 0] is 0 and not 14.
        Assert.Equal((0, 3), (draft[0, 0], draft[6, 8]));
    }

    /// <summary>
    /// With joinLast a paint is added to the step before it, so five paints make three steps: the
    /// three layers, the row of holes, the ice. The first hole is painted without it; joined, it
    /// would take the three layers along when undone.
    /// </summary>
    [Fact]
    public void Changes_joined_to_the_last_are_undone_and_redone_as_one_step()
    {
        var draft = new LevelDraft();
        draft.Paint(0, 0, EditTool.ThreeLayers);
        draft.Paint(1, 0, EditTool.Hole);
        draft.Paint(2, 0, EditTool.Hole, joinLast: true);
        draft.Paint(3, 0, EditTool.Hole, joinLast: true);
        draft.Paint(4, 0, EditTool.Ice);

        Assert.True(draft.Undo());
        Assert.Equal(1, draft[4, 0]);
        Assert.True(draft.Undo());
        Assert.Equal((3, 1, 1, 1), (draft[0, 0], draft[1, 0], draft[2, 0], draft[3, 0]));
        Assert.True(draft.Redo());
        Assert.Equal((0, 0, 0, 1), (draft[1, 0], draft[2, 0], draft[3, 0], draft[4, 0]));
        Assert.True(draft.Redo());
        Assert.Equal(15, draft[4, 0]);
        Assert.False(draft.Redo());
        draft.Undo();
        draft.Undo();
        Assert.True(draft.Undo());
        Assert.Equal(1, draft[0, 0]);
        Assert.False(draft.Undo());
    }

    [Fact]
    public void A_change_that_changes_nothing_leaves_no_step_to_undo()
    {
        var draft = new LevelDraft();
        // The cell already has one layer, so the tool writes the code that is there; Paint answers
        // false and records no step.
        Assert.False(draft.Paint(2, 2, EditTool.OneLayer));
        Assert.False(draft.SetClock(LevelDraft.DefaultClock));
        Assert.False(draft.CanUndo);
        // The clock is held to what a shared level carries.
        draft.SetClock(5);
        Assert.Equal(ShareCode.MinClock, draft.Clock);
        draft.SetClock(5000);
        Assert.Equal(ShareCode.MaxClock, draft.Clock);
    }

    [Fact]
    public void The_history_keeps_its_newest_steps_only()
    {
        var draft = new LevelDraft();
        // A column comes round again after 7 paints, an odd number, so the tool has changed by
        // then: column 0 gets a hole at i = 0 and three layers at i = 7. Each paint thus changes
        // its cell and records a step; one that changed nothing would spoil the count.
        for (var i = 0; i < LevelDraft.UndoDepth + 5; i++) draft.Paint(i % 7, 0, i % 2 == 0 ? EditTool.Hole : EditTool.ThreeLayers);
        var undone = 0;
        while (draft.Undo()) undone++;
        Assert.Equal(LevelDraft.UndoDepth, undone);
    }

    static LevelDraft Named(int[,] cells, string name = "Frost", int clock = 80) => new(cells, clock, name);

    static int[,] Full(int code)
    {
        var cells = new int[MapText.Columns, MapText.Rows];
        for (var x = 0; x < MapText.Columns; x++)
            for (var y = 0; y < MapText.Rows; y++) cells[x, y] = code;
        return cells;
    }

    [Fact]
    public void A_map_the_loader_refuses_is_named_by_its_cell_and_gives_no_code()
    {
        var cells = Full(1);
        cells[1, 6] = 7;   // row 3 from the top, column 2
        cells[4, 0] = 44;  // later in reading order: the loader names the first
        var draft = Named(cells);

        var refused = DraftRules.Refusal(draft);

        Assert.Equal("map 'Frost' has the unknown cell code 7 at row 3, column 2", refused);
        // Row is 9 - 6 = 3 and column 1 + 1 = 2, the same cell as in the message.
        Assert.Equal((1, 6), DraftRules.RefusedCell(draft.Cells()));
        // Code and Save throw where Refusal answers with text, so a caller that wants a message
        // asks Refusal first.
        Assert.Throws<InvalidOperationException>(() => DraftRules.Code(draft));
        Assert.Throws<InvalidOperationException>(() => new PlayerLevels(null).Save(draft, null));
    }

    [Fact]
    public void A_draft_needs_a_block_a_name_and_a_sound_clock()
    {
        Assert.Contains("only holes", DraftRules.Refusal(Named(Full(0))));
        // A name of blanks counts as no name.
        Assert.Equal("the level needs a name", DraftRules.Refusal(Named(Full(1), "   ")));
        Assert.Contains("at most", DraftRules.Refusal(Named(Full(1), new string('x', DraftRules.NameLength + 1))));
        // The constructor takes 900 as it is, where SetClock would have held it to MaxClock, so
        // the refusal has to catch it.
        Assert.Contains("not 900", DraftRules.Refusal(Named(Full(1), clock: 900)));
        Assert.Null(DraftRules.Refusal(Named(Full(1))));
    }

    [Fact]
    public void A_sound_draft_s_code_opens_as_the_same_level()
    {
        var draft = new LevelDraft();
        draft.SetName("Frost");
        draft.Paint(0, 8, EditTool.Hole);
        draft.Paint(3, 0, EditTool.Lock);
        draft.Paint(6, 4, EditTool.Ice);
        // Ice on one layer made 15; the layer tool keeps the ice, which gives the 35 expected
        // after decoding.
        draft.Paint(6, 4, EditTool.ThreeLayers);
        draft.SetClock(70);

        var opened = ShareCode.Decode(DraftRules.Code(draft));

        Assert.Equal(draft.Cells(), opened.Cells);
        Assert.Equal(70, opened.Clock);
        Assert.Equal(35, opened.Cells[6, 4]);
        // The map file's text reads back through the loader to the same cells.
        Assert.Equal(draft.Cells(), MapText.Parse(DraftRules.MapFileText(draft.Cells()), "x"));
    }
}
