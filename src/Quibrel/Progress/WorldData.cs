using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Session;

namespace Quibrel.Progress;

/// <summary>
/// The level map builder: copies the shown world's 99 records out of the level table and places one
/// level button per level in five groups of up to twenty, four to a row.
/// </summary>
public sealed class WorldData : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public List<LevelRecord> Maps = new();
        public int world;
    }

    static State S => World.Current.Get<State>();

    public const int Groups = 5;
    public const int Rows = 5;
    public const float RowStep = 1.15f;
    static readonly int[] Columns = [-1, 0, 1, 2];

    /// <summary>The shown world's records, in level order.</summary>
    public static List<LevelRecord> Maps { get => S.Maps; set => S.Maps = value; }

    /// <summary>The shown world, 0-based.</summary>
    public static int world { get => S.world; set => S.world = value; }

    /// <summary>The number shown for a level: every world counts 1..99.</summary>
    public static int LabelNumber(int level) => level <= 99 ? level : level <= 198 ? level - 99 : level - 198;

    public GameObject? LevelTemplate;
    public GameObject[] GroupParents = [];

    /// <summary>Level buttons placed so far.</summary>
    int _placed;

    protected internal override void Start()
    {
        DataLoader.EnsureLoaded();
        LoadWorldRecords();
        MapDraw();
    }

    public void LoadWorldRecords()
    {
        Maps = new List<LevelRecord>();
        var first = DataLoader.WorldSize * Math.Clamp(world, 0, DataLoader.Worlds - 1);
        for (var i = first; i < first + DataLoader.WorldSize && i < DataLoader.DataPlayer.Count; i++) Maps.Add(DataLoader.DataPlayer[i]);
    }

    public void MapDraw()
    {
        _placed = 0;
        for (var g = 0; g < Groups; g++) LoadLevelToGroup(g);
    }

    public void LoadLevelToGroup(int g)
    {
        for (var r = 0; r < Rows; r++)
        {
            foreach (var c in Columns)
            {
                if (_placed >= Maps.Count) return;
                PlaceLevel(_placed, g, c, -RowStep * r);
                _placed++;
            }
        }
    }

    public void PlaceLevel(int index, int g, float x, float y)
    {
        if (LevelTemplate == null || g >= GroupParents.Length) return;
        var copy = GameObject.Instantiate(LevelTemplate, GroupParents[g]);
        copy.GetComponent<LevelButton>()!.map = Maps[index];
        copy.Transform.LocalPosition = new Vector3(x, y, 0f);
    }
}
