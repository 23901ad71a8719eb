using System.Collections;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Session;

namespace Quibrel.Board;

/// <summary>
/// The drop controller: once clearing has been quiet for <see cref="DropTimer"/> seconds, the
/// standing jewels fall, the columns refill, and the star comes in when it has been asked for.
/// </summary>
public sealed class DropController : Behaviour
{
    /// <summary>What StarBroughtIn world keeps of this.</summary>
    sealed class State
    {
        public float DropTimer;
        public bool StarDue;
    }

    static State S => World.Current.Get<State>();

    /// <summary>Seconds of quiet left before the next drop; every destruction sets it to 0.45.</summary>
    public static float DropTimer { get => S.DropTimer; set => S.DropTimer = value; }

    /// <summary>Set when the last block clears: the star enters at the next drop.</summary>
    public static bool StarDue { get => S.StarDue; set => S.StarDue = value; }

    /// <summary>The drop the timer last counted down to has been made; false while one is due.</summary>
    public bool Dropped = true;

    /// <summary>The star has been brought in during this level.</summary>
    public bool StarBroughtIn;

    /// <summary>The star jewel's look, and the flight that shows it coming in.</summary>
    public GameObject? StarTemplate;
    public GameObject? StarFlight;

    JewelSpawn? _spawner;

    protected internal override void Awake() => _spawner = GameObject.GetComponent<JewelSpawn>();

    protected internal override void Update() => CountDownToDrop();

    void CountDownToDrop()
    {
        if (DropTimer > 0f)
        {
            Dropped = false;
            DropTimer -= Engine.Time.SmoothDeltaTime;
            return;
        }
        if (Dropped) return;
        Dropped = true;
        EditorMatch.DropAll();
        _spawner?.RefillColumns();
        ShowStar();
    }

    void ShowStar()
    {
        if (!StarDue || StarBroughtIn) return;
        StarBroughtIn = true;
        StarDue = false;
        StartCoroutine(AddStarWin());
    }

    IEnumerator AddStarWin()
    {
        while (true)
        {
            EditorMatch.down = true;
            var map = CellScript.map;
            var columns = Enumerable.Range(0, MapText.Columns).Where(c => EditorMatch.MinCell(c) >= 0).ToArray();
            if (columns.Length == 0)
            {
                Log.Error("The star has no column to enter: the map has no cell");
                EditorMatch.down = false;
                yield break;
            }
            int column;
            do column = GameRandom.Range(0, MapText.Columns);
            while (EditorMatch.MinCell(column) < 0);
            var top = MapText.Rows - 1;
            while (map[column, top] <= 0) top--;
            yield return null;
            var jewel = EditorMatch.JewelAt(column, top);
            if (jewel == null) continue;
            jewel.type = 99;
            jewel.PowerUp = 99;
            Effect.SpawnStarWin(jewel, StarTemplate, false);
            var picture = jewel.Render?.GetComponent<SpriteRenderer>();
            if (picture != null) picture.Enabled = false;
            Round.StarJewel = jewel.GameObject;
            if (StarFlight != null) GameObject.Instantiate(StarFlight);
            EditorMatch.down = false;
            yield break;
        }
    }
}
