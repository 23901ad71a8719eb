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
public sealed class ProcessABC : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public float DropTimer;
        public bool ShowStar;
    }

    static State S => World.Current.Get<State>();

    /// <summary>Seconds of quiet left before the next drop; every destruction sets it to 0.45.</summary>
    public static float DropTimer { get => S.DropTimer; set => S.DropTimer = value; }

    /// <summary>Set when the last block clears: the star enters at the next drop.</summary>
    public static bool showstar { get => S.ShowStar; set => S.ShowStar = value; }

    public bool isdroped = true;

    /// <summary>The star has been brought in during this level.</summary>
    public bool one;

    public GameObject? star;
    public GameObject? stareff;

    JewelSpawn? _spawner;

    protected internal override void Awake() => _spawner = GameObject.GetComponent<JewelSpawn>();

    protected internal override void Update() => DropTimerCd();

    void DropTimerCd()
    {
        if (DropTimer > 0f)
        {
            isdroped = false;
            DropTimer -= Engine.Time.SmoothDeltaTime;
            return;
        }
        if (isdroped) return;
        isdroped = true;
        EditorMatch.DropAll();
        _spawner?.SpawnJe();
        ShowStar();
    }

    void ShowStar()
    {
        if (!showstar || one) return;
        one = true;
        showstar = false;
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
            Effect.SpawnStarWin(jewel, star, false);
            var picture = jewel.Render?.GetComponent<SpriteRenderer>();
            if (picture != null) picture.Enabled = false;
            Round.StarJewel = jewel.GameObject;
            if (stareff != null) GameObject.Instantiate(stareff);
            EditorMatch.down = false;
            yield break;
        }
    }
}
