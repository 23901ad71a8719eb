using System.Numerics;
using Quibrel.Platform.Content;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Session;

namespace Quibrel.Board;

/// <summary>
/// Builds the board's cells from the level map when the play scene is created, and slides the
/// finished grid into place once the level start lets it move.
/// </summary>
public sealed class CellScript : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public int[,] Map = new int[MapText.Columns, MapText.Rows];
        public Cell?[,] Cells = new Cell?[MapText.Columns, MapText.Rows];
        public Vector2 Offset;
        public bool MoveDone = true;
        public string? LoadError;
        public readonly List<CellScript> Boards = new();
    }

    static State S => World.Current.Get<State>();

    /// <summary>Where the sliding grid comes to rest (local x of the board root).</summary>
    public const float RestX = -2.87f;

    const float SlideSpeed = 8f;

    /// <summary>The cell code of each position [x, y].</summary>
    public static int[,] map { get => S.Map; set => S.Map = value; }

    /// <summary>The cell built at each position, or null over a hole.</summary>
    public static Cell?[,] Cells { get => S.Cells; set => S.Cells = value; }

    /// <summary>How far this level's grid is moved so that its used cells sit centred (see <see cref="BoardFrame"/>).</summary>
    public static Vector2 Offset { get => S.Offset; set => S.Offset = value; }

    /// <summary>False while the grid slides into view.</summary>
    public static bool movedone
    {
        get => S.MoveDone;
        set
        {
            var s = S;
            s.MoveDone = value;
            // A board's frame step only slides the grid: once it rests the step sleeps until the next slide.
            foreach (var board in s.Boards) board.UpdateAsleep = value;
        }
    }

    /// <summary>Why this level's map could not be used, or null when the board was built.</summary>
    public static string? LoadError { get => S.LoadError; set => S.LoadError = value; }

    public GameObject CellPrefab = null!;
    public Vector2 Size = new(MapText.Columns, MapText.Rows);
    public GameObject parent = null!;

    protected internal override void OnDestroy() => S.Boards.Remove(this);

    protected internal override void Awake()
    {
        S.Boards.Add(this);
        UpdateAsleep = movedone;
        Cells = new Cell?[MapText.Columns, MapText.Rows];
        map = new int[MapText.Columns, MapText.Rows];
        LoadError = null;
        Offset = Vector2.Zero;
        var name = Round.MapPlayer?.Name ?? "";
        try
        {
            // A shared level's map was read by the loader when its code was opened.
            map = Round.Shared is { } shared ? (int[,])shared.Cells.Clone() : mapReader(name);
        }
        catch (MapRefusedException e)
        {
            LoadError = e.Message;
            Log.Error("Level map refused: " + e.Message);
            return;
        }
        Offset = BoardFrame.Centring(map, allCells: Round.Mode != 1);
        if (parent != null) parent.Transform.LocalPosition += new Vector3(0f, Offset.Y, 0f);
        GribCreate(map);
    }

    /// <summary>Reads the level map named <paramref name="mapname"/> from the game's resources.</summary>
    public int[,] mapReader(string mapname)
    {
        if (string.IsNullOrWhiteSpace(mapname)) throw new MapRefusedException("no level map is named for this level");
        var text = Resources.LoadText("Maps/" + mapname, MapText.MaxBytes, out var tooLarge);
        if (tooLarge) throw new MapRefusedException($"map '{mapname}' is larger than {MapText.MaxBytes / 1024} KB; a map is a few hundred bytes");
        if (text == null) throw new MapRefusedException($"map '{mapname}' is missing (looked for Maps/{mapname})");
        return MapText.Parse(text, mapname);
    }

    /// <summary>Builds every cell of the grid: all 63 in the endless mode, the non-holes in map mode.</summary>
    public void GribCreate(int[,] codes)
    {
        var template = CellPrefab.GetComponent<Cell>()!;
        if (Round.Mode != 1)
        {
            for (var y = 0; y < MapText.Rows; y++)
            {
                for (var x = 0; x < MapText.Columns; x++) Build(x, y, template.cellsprite[0], codes[x, y]);
            }
            return;
        }
        Round.CellNotEmpty = 0;
        for (var y = 0; y < Size.Y; y++)
        {
            for (var x = 0; x < Size.X; x++)
            {
                var c = codes[x, y];
                if (c <= 0) continue;
                Build(x, y, template.cellsprite[c < 10 ? c : c / 10], c);
                Round.CellNotEmpty++;
            }
        }
    }

    void Build(int x, int y, Sprite sprite, int code)
    {
        CellPrefab.GetComponent<SpriteRenderer>()!.Sprite = sprite;
        var copy = GameObject.Instantiate(CellPrefab, parent);
        copy.Transform.LocalPosition = new Vector3(x, y, -0.2f);
        copy.Transform.LocalScale = new Vector3(1.98f, 1.945f, 1f);
        var cell = copy.GetComponent<Cell>()!;
        cell.Type = code;
        Cells[x, y] = cell;
    }

    protected internal override void Update()
    {
        if (!movedone) GribMove();
    }

    /// <summary>One step of the slide: left at 8 units a second until the rest position.</summary>
    void GribMove()
    {
        var p = parent.Transform.LocalPosition;
        var rest = RestX + Offset.X;
        if (p.X > rest)
        {
            parent.Transform.LocalPosition = p with { X = p.X - SlideSpeed * Engine.Time.SmoothDeltaTime };
            return;
        }
        parent.Transform.LocalPosition = p with { X = rest };
        movedone = true;
    }

    /// <summary>The slide ends at once: the board stands at its rest position (the banner was skipped).</summary>
    public void EndSlide()
    {
        parent.Transform.LocalPosition = parent.Transform.LocalPosition with { X = RestX + Offset.X };
        movedone = true;
    }
}
