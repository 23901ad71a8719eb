using System.Numerics;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Session;

namespace Quibrel.Board;

/// <summary>
/// Puts jewels on the board: the full fill from eleven rows above (again until the board offers a
/// move), and the column refills after each drop.
/// </summary>
public sealed class JewelSpawn : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public GameObject?[,] JewelList = new GameObject?[MapText.Columns, MapText.Rows];
        public int[] PosX = new int[MapText.Columns];
        public bool SpawnStart = true;
        public bool IsRespawn;
        public readonly List<JewelSpawn> Spawners = new();
    }

    static State S => World.Current.Get<State>();

    /// <summary>Fills that found no move before the spawner gives up on a map and says so.</summary>
    public const int MaxFillAttempts = 500;

    /// <summary>The jewel on each position [x, y], or null while it is empty.</summary>
    public static GameObject?[,] JewelList { get => S.JewelList; set => S.JewelList = value; }

    /// <summary>Jewels spawned per column in the current refill: their starting heights.</summary>
    public static int[] posX { get => S.PosX; set => S.PosX = value; }

    /// <summary>Refills (and the hint search) run only while this is set.</summary>
    public static bool spawnStart { get => S.SpawnStart; set => S.SpawnStart = value; }

    /// <summary>Set to empty and refill the whole board on the next frame.</summary>
    public static bool isRespawn
    {
        get => S.IsRespawn;
        set
        {
            var s = S;
            s.IsRespawn = value;
            // A spawner's frame step only answers this: it sleeps until a refill is asked for.
            foreach (var spawner in s.Spawners) spawner.UpdateAsleep = !value;
        }
    }

    public Sprite[] JewelSprites = [];
    public GameObject JewelPrefab = null!;
    public GameObject parent = null!;
    public GameObject? clock;
    public GameObject? star;
    public Supporter sp = new();

    bool _started;

    protected internal override void Awake()
    {
        S.Spawners.Add(this);
        UpdateAsleep = !isRespawn;
    }

    protected internal override void OnDestroy() => S.Spawners.Remove(this);

    protected internal override void OnEnable()
    {
        if (_started) return;
        _started = true;
        spawnStart = true;
        JewelList = new GameObject?[MapText.Columns, MapText.Rows];
        posX = new int[MapText.Columns];
        sp = new Supporter();
    }

    protected internal override void Update()
    {
        if (!isRespawn) return;
        isRespawn = false;
        Respawn();
    }

    /// <summary>A colour: 0..5 in map mode (fewer on a small board, see <see cref="FillRule.MapColoursFor"/>), 0..6 in classic mode.</summary>
    public static int RandomJewel() => GameRandom.Range(0, Round.Mode == 1 ? FillRule.MapColoursFor(CellScript.map) : FillRule.ClassicColours);

    /// <summary>Empties the board and fills it again, until the new board offers a move.</summary>
    public void Respawn()
    {
        for (var attempt = 1; attempt <= MaxFillAttempts; attempt++)
        {
            Clear();
            StartGameSpawn();
            if (sp.MoveSupportGameObject()[0] != null) return;
        }
        Log.Error($"No fill of map '{Round.MapPlayer?.Name}' offers a move after {MaxFillAttempts} tries; keeping the last one");
    }

    static void Clear()
    {
        for (var x = 0; x < MapText.Columns; x++)
        {
            for (var y = 0; y < MapText.Rows; y++)
            {
                GameObject.Destroy(JewelList[x, y]);
                JewelList[x, y] = null;
            }
        }
    }

    /// <summary>One fill of the whole board; the star, if any, is rebuilt in its cell.</summary>
    public void StartGameSpawn()
    {
        var starAt = EditorMatch.None;
        if (GameObject.Alive(Round.StarJewel))
        {
            var s = Round.StarJewel!.GetComponent<Jewel>();
            if (s != null) starAt = s.PosMap;
        }
        foreach (var (x, y) in FillRule.FillOrder(CellScript.map))
        {
            var c = RandomJewel();
            var isStar = starAt == new Vector2(x, y);
            var jewel = NewJewel(new Vector3(x, y + 11, -1f), isStar ? null : JewelSprites[c]);
            jewel.type = c;
            jewel.PosMap = new Vector2(x, y);
            jewel.baseY = y;
            if (isStar)
            {
                jewel.type = 99;
                jewel.PowerUp = 99;
                Effect.SpawnStarWin(jewel, star, true);
                var badge = GameObject.Find("StarWin(Clone)");
                var spin = badge != null && badge.Transform.ChildCount > 0 ? badge.GetChild(0).GetComponent<Animator>() : null;
                if (spin != null) spin.Enabled = true;
                Round.StarJewel = jewel.GameObject;
            }
            JewelList[x, y] = jewel.GameObject;
        }
    }

    /// <summary>Tops up every column from its topmost lock (or the bottom) upwards.</summary>
    public void RefillColumns()
    {
        if (!spawnStart) return;
        var map = CellScript.map;
        for (var x = 0; x < MapText.Columns; x++)
        {
            posX[x] = 0;
            var start = 0;
            for (var y = MapText.Rows - 1; y >= 0; y--)
            {
                if (map[x, y] % 10 != 4) continue;
                start = y + 1;
                break;
            }
            for (var y = start; y < MapText.Rows; y++)
            {
                if (map[x, y] <= 0) continue;
                var there = EditorMatch.JewelAt(x, y);
                if (there == null || there.isDestroy) Spawn(x, y);
            }
        }
    }

    /// <summary>A falling jewel for (x, y), starting above the board at its column's next free height.</summary>
    public Jewel Spawn(int x, int y)
    {
        var c = RandomJewel();
        var jewel = NewJewel(new Vector3(x, posX[x] + 11, -1f), JewelSprites[c]);
        jewel.isMove = true;
        JewelList[x, y] = jewel.GameObject;
        jewel.type = c;
        if (GameRandom.Range(0, 100) == 83 && Round.Mode == 1)
        {
            Effect.SpawnClock(clock, jewel, 0f);
            jewel.PowerUp = 4;
        }
        posX[x]++;
        jewel.PosMap = new Vector2(x, y);
        jewel.baseY = y;
        return jewel;
    }

    Jewel NewJewel(Vector3 at, Sprite? sprite)
    {
        var copy = GameObject.Instantiate(JewelPrefab, parent);
        copy.Transform.LocalPosition = at;
        var picture = copy.FindChild("Render")?.GetComponent<SpriteRenderer>();
        if (picture != null) picture.Sprite = sprite;
        return copy.GetComponent<Jewel>()!;
    }
}
