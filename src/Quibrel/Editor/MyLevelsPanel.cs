/*
 * Lists the levels held by the editor screen's keeper and lets the player open or delete them.
 * Build makes the window and a fixed set of rows once, hidden; later only their texts and
 * visibility change. Open starts at the first page, and Show refills the rows after a page turn or
 * a delete. A row button knows only its place on the page, so OpenRow and DeleteRow go through At,
 * which combines that place with _page to find the level.
 */
using System.Numerics;
using Quibrel.Audio;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Ui;

namespace Quibrel.Editor;

/// <summary>
/// MY LEVELS over the editor: the player's kept levels, newest first, a page of five at a time,
/// each with its last check; OPEN edits one, DELETE (asked first) takes it away.
/// </summary>
public sealed class MyLevelsPanel : Behaviour
{
    public const int PageSize = 5;

    const float RowTop = 120f, RowStep = 112f;

    EditorScreen _screen = null!;
    GameObject _root = null!;
    readonly List<(UIText Name, UIText Check, UIButton Open, UIButton Delete)> _rows = new();
    UIText _empty = null!;
    UIButton _previous = null!, _next = null!;
    int _page;

    public bool IsOpen => _root.ActiveSelf;

    public static MyLevelsPanel Build(EditorScreen screen)
    {
        var (root, panel) = UiKit.Modal("MyLevels", 300, new Vector2(500f, 800f));
        var view = root.AddComponent<MyLevelsPanel>();
        view._screen = screen;
        view._root = root;
        var top = new Vector2(0.5f, 0f);
        UiKit.Text(panel, "Title", "MY LEVELS", top, new Vector2(0f, 56f), new Vector2(400f, 50f), 36f, UiKit.Gold);
        view._empty = UiKit.Text(panel, "Empty", "No levels yet: SAVE keeps the one you are making.", top, new Vector2(0f, 200f),
            new Vector2(420f, 60f), 20f, UiKit.Cream);
        for (var i = 0; i < PageSize; i++)
        {
            var y = RowTop + i * RowStep;
            // Each pass needs its own copy for the button handlers: a for loop has a single i, so
            // handlers capturing it would all see 5 after the loop.
            var row = i;
            var name = UiKit.Text(panel, $"Level{i + 1}", "", top, new Vector2(-62f, y), new Vector2(330f, 34f), 22f, UiKit.Cream, TextAlign.Left);
            var check = UiKit.Text(panel, $"Level{i + 1}Check", "", top, new Vector2(-62f, y + 46f), new Vector2(330f, 48f), 18f,
                Rgba.Hex(0xFFE9B0), TextAlign.Left);
            var open = UiKit.Button(panel, $"Open{i + 1}", "OPEN", top, new Vector2(172f, y), new Vector2(112f, 44f), () => view.OpenRow(row),
                Rgba.Hex(0x7BE08A), 20f);
            var delete = UiKit.Button(panel, $"Delete{i + 1}", "DELETE", top, new Vector2(172f, y + 52f), new Vector2(112f, 44f),
                () => view.DeleteRow(row), Rgba.Hex(0xFF9A8A), 20f);
            view._rows.Add((name, check, open, delete));
        }
        var bottom = new Vector2(0.5f, 1f);
        view._previous = UiKit.Button(panel, "Previous", "<", bottom, new Vector2(-170f, -60f), new Vector2(80f, 56f), () => view.Turn(-1),
            Rgba.Hex(0xD8C8FF), 28f);
        view._next = UiKit.Button(panel, "NextPage", ">", bottom, new Vector2(-70f, -60f), new Vector2(80f, 56f), () => view.Turn(1),
            Rgba.Hex(0xD8C8FF), 28f);
        UiKit.Button(panel, "Close", "CLOSE", bottom, new Vector2(110f, -60f), new Vector2(180f, 64f), view.Close, Rgba.Hex(0xFFC48A), 26f)
            .PreferredFocus = true;
        root.SetActive(false);
        return view;
    }

    public void Open()
    {
        _page = 0;
        UiKit.ShowPanel(_root);
        Show();
    }

    public void Close()
    {
        SoundController.Sound?.ClickSound();
        _root.SetActive(false);
    }

    /// <summary>
    /// Read through the screen at each use and not cached, so a save or delete is seen at the next
    /// Show.
    /// </summary>
    IReadOnlyList<PlayerLevel> Levels => _screen.Keeper.Levels.Levels;

    /// <summary>
    /// Rounds up, and an empty list still has one page, which keeps the clamps on _page valid: 11
    /// levels give (11 + 4) / 5 = 3, none give 4 / 5 = 0, raised to 1.
    /// </summary>
    int Pages => Math.Max(1, (Levels.Count + PageSize - 1) / PageSize);

    void Turn(int by)
    {
        SoundController.Sound?.ClickSound();
        _page = Math.Clamp(_page + by, 0, Pages - 1);
        Show();
    }

    /// <summary>
    /// Page 1, row 2 is index 1 * 5 + 2 = 7; with 7 levels or fewer that is past the end and gives
    /// null, which leaves the row blank.
    /// </summary>
    PlayerLevel? At(int row)
    {
        var i = _page * PageSize + row;
        return i < Levels.Count ? Levels[i] : null;
    }

    void OpenRow(int row)
    {
        if (At(row) is not { } level) return;
        SoundController.Sound?.ClickSound();
        _screen.Open(level);
        _root.SetActive(false);
    }

    void DeleteRow(int row)
    {
        if (At(row) is not { } level) return;
        SoundController.Sound?.ClickSound();
        // The level is taken before the question, so the one deleted is the one named in it, found
        // by its id and not by its row.
        NativeAlert.Ask("Delete level", $"Delete \"{level.Name}\" from My levels?", answer =>
        {
            if (answer != 1) return;
            _screen.Keeper.Levels.Delete(level.Id);
            // The draft must not go on naming a level that is gone; the draft itself stays in the
            // editor.
            if (_screen.Keeper.Draft.SavedId == level.Id) _screen.Keeper.Draft.SavedId = null;
            // Deleting the only level of the last page removes that page: with 6 levels and _page
            // 1, 5 remain, Pages falls to 1 and _page goes back to 0.
            _page = Math.Clamp(_page, 0, Pages - 1);
            Show();
        });
    }

    void Show()
    {
        _empty.GameObject.SetActive(Levels.Count == 0);
        for (var i = 0; i < _rows.Count; i++)
        {
            var level = At(i);
            var (name, check, open, delete) = _rows[i];
            foreach (var go in new[] { name.GameObject, check.GameObject, open.GameObject, delete.GameObject }) go.SetActive(level != null);
            if (level == null) continue;
            name.Text = level.Name;
            // A check counts only while its code equals the level's present code. CodeOf gives
            // null for a refused map or clock, which matches no check, so such a level reads "not
            // checked yet".
            var checkedLine = level.Check is { } c && c.Code == PlayerLevels.CodeOf(level) ? c.Line() : "not checked yet";
            check.Text = $"{level.Clock} s. {checkedLine}";
        }
        _previous.Interactable = _page > 0;
        _next.Interactable = _page < Pages - 1;
    }
}
