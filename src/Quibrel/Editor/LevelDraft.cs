using Quibrel.Board;

namespace Quibrel.Editor;

/// <summary>
/// The level being made in the editor: its 7 x 9 cell codes [x, y] (y = 0 the bottom row, as the
/// map loader reads them), its clock and its name, with every change undoable and redoable.
/// </summary>
public sealed class LevelDraft
{
    public const int DefaultClock = 100;
    public const int ClockStep = 10;

    /// <summary>Changes kept for undo; the oldest goes first.</summary>
    public const int UndoDepth = 200;

    readonly int[,] _cells = new int[MapText.Columns, MapText.Rows];
    readonly List<Change> _undo = new();
    readonly Stack<Change> _redo = new();

    /// <summary>A board of single-layer blocks, the clock of the shipped levels' base, no name yet.</summary>
    public LevelDraft()
    {
        for (var x = 0; x < MapText.Columns; x++)
        {
            for (var y = 0; y < MapText.Rows; y++) _cells[x, y] = 1;
        }
    }

    /// <summary>A draft of a level kept before; its history starts empty.</summary>
    public LevelDraft(int[,] cells, int clock, string name)
    {
        if (cells.GetLength(0) != MapText.Columns || cells.GetLength(1) != MapText.Rows)
            throw new ArgumentException($"a map is {MapText.Columns} x {MapText.Rows} cells", nameof(cells));
        Array.Copy(cells, _cells, cells.Length);
        Clock = clock;
        Name = name;
    }

    public int Clock { get; private set; } = DefaultClock;
    public string Name { get; private set; } = "";

    /// <summary>The id of the player's level this draft was opened from or saved as; null for one never saved.</summary>
    public string? SavedId { get; set; }

    /// <summary>Counts every change, undone and redone ones too: a screen redraws when it moves.</summary>
    public int Version { get; private set; }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    public int this[int x, int y] => _cells[x, y];

    /// <summary>A copy of the cells, for the loader and the share code.</summary>
    public int[,] Cells() => (int[,])_cells.Clone();

    /// <summary>
    /// Uses the tool on a cell; false (and nothing kept for undo) when it changes nothing. With
    /// <paramref name="joinLast"/> the change is undone and redone together with the one before it
    /// (the cells of one stroke across the grid).
    /// </summary>
    public bool Paint(int x, int y, EditTool tool, bool joinLast = false)
    {
        var code = EditTools.Apply(tool, _cells[x, y]);
        return Do(new Change(x, y, _cells[x, y], code, Clock, Clock, Name, Name, joinLast && _undo.Count > 0));
    }

    /// <summary>Sets the clock, held to what a shared level may have.</summary>
    public bool SetClock(int seconds) =>
        Do(new Change(-1, -1, 0, 0, Clock, Math.Clamp(seconds, Community.ShareCode.MinClock, Community.ShareCode.MaxClock), Name, Name));

    /// <summary>Sets the name; typing one letter after another is one step of the history.</summary>
    public bool SetName(string name)
    {
        if (name == Name) return false;
        if (_undo.Count > 0 && _redo.Count == 0 && _undo[^1] is { X: < 0 } last && last.OldClock == last.NewClock && last.OldName != last.NewName)
        {
            _undo[^1] = last with { NewName = name };
            Name = name;
            Version++;
            if (_undo[^1].IsNone) _undo.RemoveAt(_undo.Count - 1);
            return true;
        }
        return Do(new Change(-1, -1, 0, 0, Clock, Clock, Name, name));
    }

    /// <summary>Takes back the last step (a whole stroke when its changes were joined).</summary>
    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        Change change;
        do
        {
            change = _undo[^1];
            _undo.RemoveAt(_undo.Count - 1);
            Put(change, back: true);
            _redo.Push(change);
        }
        while (change.JoinsLast && _undo.Count > 0);
        return true;
    }

    public bool Redo()
    {
        if (!_redo.TryPop(out var change)) return false;
        while (true)
        {
            Put(change, back: false);
            _undo.Add(change);
            if (!_redo.TryPeek(out var next) || !next.JoinsLast) return true;
            change = _redo.Pop();
        }
    }

    bool Do(Change change)
    {
        if (change.IsNone) return false;
        Put(change, back: false);
        _undo.Add(change);
        if (_undo.Count > UndoDepth) _undo.RemoveAt(0);
        _redo.Clear();
        return true;
    }

    void Put(Change change, bool back)
    {
        if (change.X >= 0) _cells[change.X, change.Y] = back ? change.OldCode : change.NewCode;
        Clock = back ? change.OldClock : change.NewClock;
        Name = back ? change.OldName : change.NewName;
        Version++;
    }

    /// <summary>One change of the history: a cell, the clock or the name, before and after, and whether it goes with the one before.</summary>
    readonly record struct Change(int X, int Y, int OldCode, int NewCode, int OldClock, int NewClock, string OldName, string NewName, bool JoinsLast = false)
    {
        public bool IsNone => OldCode == NewCode && OldClock == NewClock && OldName == NewName;
    }
}
