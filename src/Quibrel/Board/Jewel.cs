using System.Collections;
using System.Numerics;
using Quibrel.Audio;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Physics;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Routines;
using Quibrel.Session;

namespace Quibrel.Board;

/// <summary>
/// One jewel: it falls into its cell, glides when swapped, tests itself for runs, drops into gaps,
/// and when destroyed peels its cell, breaks neighbouring overlays, fires its power-up and scores.
/// </summary>
public sealed class Jewel : Behaviour
{
    const float FallSpeed = 10f;
    const float SwapSpeed = 8f;
    const float Snap = 0.15f;

    public const int StateRest = 100;
    public const int StateHint = 101;
    public const int StateLanding = 103;

    public Vector2 PosMap;
    public List<Vector2> listX = new();
    public List<Vector2> listY = new();
    public int indexinlist = -1;
    public int type;
    // The three move targets (-1 while there is none). A jewel with none left to reach has nothing
    // to do in its frame step, so it asks the engine to skip it: most of the board is at rest most
    // frames. A swap sets both targets and clears only the one it moved along, so the other (already
    // reached) counts as none. Only the jewel's own steps move it, and each ends by setting a target.
    float _x = -1f, _y = -1f, _baseY = -1f;

    public float TargetX { get => _x; set { _x = value; Rest(); } }
    public float TargetY { get => _y; set { _y = value; Rest(); } }
    public float baseY { get => _baseY; set { _baseY = value; Rest(); } }

    void Rest() => UpdateAsleep = _baseY == -1f && (_x == -1f || _x == Transform.LocalPosition.X) && (_y == -1f || _y == Transform.LocalPosition.Y);

    public Jewel() => Rest();
    public bool isDestroy;
    public int PowerUp;
    public bool isMove;
    public int x;
    public int y;
    public float droptime = 0.45f;
    public float BonusTime = 20f;

    /// <summary>0 bomb glow, 1 colour-bomb badge, 2 explosion, 3 row lightning, 4 column lightning, 5 lightning point, 6 row/column marker.</summary>
    public GameObject?[] effect = new GameObject?[7];

    public GameObject? Number;
    public Sprite[] NumberSprite = [];

    /// <summary>Makes the look of this jewel breaking at a world point; the template's looks set it.</summary>
    public Action<Vector3, int>? ShatterLook;
    public bool isSound;

    BoxCollider2D? _collider;
    GameObject? _render;
    Animator? _animator;

    /// <summary>The child that carries the picture, its badges and its animator.</summary>
    public GameObject? Render => _render;

    protected internal override void Awake()
    {
        _collider = GameObject.GetComponent<BoxCollider2D>();
        _render = GameObject.FindChild("Render");
        _animator = _render?.GetComponent<Animator>();
    }

    protected override void OnCloned(Component original)
    {
        listX = new List<Vector2>();
        listY = new List<Vector2>();
        effect = (GameObject?[])((Jewel)original).effect.Clone();
    }

    protected internal override void Update()
    {
        if (baseY != -1f) MoveToStart();
        if (TargetX != -1f && TargetX != Transform.LocalPosition.X) MoveToX(TargetX);
        if (TargetY != -1f && TargetY != Transform.LocalPosition.Y) MoveToY(TargetY);
    }

    void SetState(int state) => _animator?.SetInteger("state", state);

    void SetCollider(bool on)
    {
        if (_collider != null) _collider.Enabled = on;
    }

    static void ResetHintTimers()
    {
        Round.supportTime = 3f;
        Round.supportTimeRp = 1.5f;
    }

    /// <summary>One step of the fall into the cell at row <see cref="baseY"/>; tests for runs on landing.</summary>
    public void MoveToStart()
    {
        TargetY = -1f;
        isMove = true;
        ResetHintTimers();
        var p = Transform.LocalPosition;
        if (p.Y > baseY + Snap)
        {
            SetCollider(false);
            Transform.LocalPosition = p with { Y = p.Y - FallSpeed * Engine.Time.SmoothDeltaTime };
            return;
        }
        Transform.LocalPosition = p with { Y = baseY };
        baseY = -1f;
        isMove = false;
        if (CellScript.map[(int)PosMap.X, (int)PosMap.Y] % 10 != 4) JewelProcessing();
        if (type == 99 && WinChecker()) CallWin();
        SetState(StateLanding);
        SetCollider(true);
    }

    public void MoveToX(float target) => SwapStep(target, horizontal: true);

    public void MoveToY(float target) => SwapStep(target, horizontal: false);

    void SwapStep(float target, bool horizontal)
    {
        isMove = true;
        var p = Transform.LocalPosition;
        var current = horizontal ? p.X : p.Y;
        if (MathF.Abs(current - target) > Snap)
        {
            SetCollider(false);
            var step = SwapSpeed * Engine.Time.SmoothDeltaTime * MathF.Sign(target - current);
            Transform.LocalPosition = horizontal ? p with { X = p.X + step } : p with { Y = p.Y + step };
            return;
        }
        Transform.LocalPosition = horizontal ? p with { X = target } : p with { Y = target };
        if (horizontal) TargetX = -1f;
        else TargetY = -1f;
        isMove = false;
        SetCollider(true);
        if (type == 99 && WinChecker()) CallWin();
    }

    /// <summary>True when the star rests in the lowest cell of its column.</summary>
    public bool WinChecker() => (int)MathF.Round(Transform.LocalPosition.Y) == EditorMatch.MinCell((int)PosMap.X);

    static void CallWin() => GameObject.Find("TopPanel")?.GetComponent<IRoundHud>()?.Win();

    /// <summary>Tests this jewel for runs, one frame from now.</summary>
    public void JewelProcessing() => StartCoroutine(JewelProcess());

    IEnumerator JewelProcess()
    {
        yield return null;
        x = (int)PosMap.X;
        y = (int)PosMap.Y;
        listX.Clear();
        listY.Clear();
        listX = JewelController.RowChecker(type, y, x);
        listY = JewelController.ColumnChecker(type, x, y);
        var n = listX.Count + listY.Count;
        var own = new Vector2(x, y);
        if (n == 3)
        {
            CallDestroy(EditorMatch.None, 0);
        }
        else if (n == 4)
        {
            var p = EditorMatch.powerUp1(listX, listY);
            if (p == own)
            {
                if (PowerUp != 0)
                {
                    CallDestroy(p, 0);
                    Destroying();
                }
                else
                {
                    CallDestroy(p, 0);
                    PowerUp = 1;
                    Effect.SpawnEnchan(effect[0], this);
                }
            }
            else
            {
                CallDestroy(p, 0);
            }
        }
        else if (n >= 5)
        {
            var p = EditorMatch.PowerUpType(listX, listY);
            if (p == own)
            {
                CallDestroy(p, 0);
                var picture = _render?.GetComponent<SpriteRenderer>();
                if (picture != null) picture.Sprite = null;
                PowerUp = 9;
                type = 9;
                Effect.SpawnType9(effect[1], this);
                EditorMatch.LightingRandomPoint();
            }
            else
            {
                Destroying();
            }
        }
    }

    /// <summary>Destroys this jewel's runs, sparing <paramref name="UnDestroyPosition"/>, which becomes the bomb.</summary>
    public void CallDestroy(Vector2 UnDestroyPosition, int pow)
    {
        var all = new List<Vector2>(listX.Count + listY.Count + 1);
        all.AddRange(listX);
        all.Add(new Vector2(x, y));
        all.AddRange(listY);
        for (var i = 0; i < all.Count; i++)
        {
            var v = all[i];
            var k = EditorMatch.JewelAt(v);
            if (v == UnDestroyPosition)
            {
                if (k != null && !k.isDestroy && k.type == type) k.DoPowerUp(1);
                continue;
            }
            if (i == 0 && k != null && k.PowerUp == 0) k.isSound = true;
            if (k != null && !k.isDestroy && k.type == type && (k.listX.Count == 0 || k.listY.Count == 0)) k.Destroying();
        }
    }

    /// <summary>Turns this jewel into a bomb (only for 1, and only a jewel without a power-up).</summary>
    public void DoPowerUp(int pow)
    {
        if (pow != 1 || PowerUp != 0) return;
        PowerUp = 1;
        Effect.SpawnEnchan(effect[0], this);
        EditorMatch.LightingRandomPoint();
        CellScript.Cells[(int)PosMap.X, (int)PosMap.Y]?.playAnimation();
    }

    /// <summary>The bomb item on this jewel: the 3 x 3 square around it clears.</summary>
    public IEnumerator UseItem_Boom1() => UseItem(() => Round.isBoom, () => Round.isBoom = 0, 1);

    /// <summary>The row-lightning item on this jewel: its row clears.</summary>
    public IEnumerator UseItem_RowLighting2() => UseItem(() => Round.isRowLighting, () => Round.isRowLighting = 0, 2);

    /// <summary>The column-lightning item on this jewel: its column clears.</summary>
    public IEnumerator UseItem_ColumnLighting3() => UseItem(() => Round.isColumnLighting, () => Round.isColumnLighting = 0, 3);

    IEnumerator UseItem(Func<int> flag, Action lower, int power)
    {
        yield return Wait.Until(() => flag() == 1);
        lower();
        GameObject.Find("TopPanel")?.GetComponent<IRoundHud>()?.CheckForActiveAllItem();
        PowerUps.Fire(this, power);
    }

    /// <summary>Starts the destruction; a jewel already on its way out is left alone.</summary>
    public void Destroying()
    {
        if (isDestroy) return;
        StartCoroutine(destroy());
    }

    IEnumerator destroy()
    {
        ResetHintTimers();
        if (type >= 99) yield break;
        SetCollider(false);
        DropController.DropTimer = droptime;
        int px = (int)PosMap.X, py = (int)PosMap.Y;
        // Out of the grid at once, so that it stops blocking falls and runs.
        if (JewelSpawn.JewelList[px, py] == GameObject) JewelSpawn.JewelList[px, py] = null;
        isDestroy = true;
        CellScript.Cells[px, py]?.playAnimation();
        yield return Wait.Seconds(0.2f);
        SetState(type);
        ShatterLook?.Invoke(Transform.Position, type);
        EditorMatch.cellprocess(px, py);
        PowerProcess(PowerUp);
        Effect.SpawnNumber(Transform.Position, Number, NumberSprite, 0.5f);
        if (isSound) SoundController.Sound?.ClearSound(px, JewelSpawn.JewelList.GetLength(0));
        GameObject.Destroy(GameObject, 0.5f);
    }

    /// <summary>Fires power-up <paramref name="power"/> at this jewel's position.</summary>
    public void PowerProcess(int power) => PowerUps.Fire(this, power);

    /// <summary>Lets this jewel fall into the lowest free cell below it, stopping at a lock.</summary>
    public void JewelDrop()
    {
        int px = (int)PosMap.X, py = (int)PosMap.Y;
        var t = PosChecker(px, py);
        indexinlist = t;
        if (t == -1 || t == py) return;
        isMove = true;
        JewelSpawn.JewelList[px, py] = null;
        JewelSpawn.JewelList[px, t] = GameObject;
        PosMap = new Vector2(px, t);
        baseY = t;
    }

    /// <summary>The row a jewel at (x, y) falls to: past holes, never through a lock; -1 on a lock.</summary>
    public static int PosChecker(int x, int y)
    {
        var map = CellScript.map;
        if (map[x, y] % 10 == 4) return -1;
        var jewels = JewelSpawn.JewelList;
        var target = y;
        for (var i = y - 1; i >= 0; i--)
        {
            var code = map[x, i];
            if (code % 10 == 4) break;
            if (code >= 1 && jewels[x, i] == null) target = i;
        }
        return target;
    }

    /// <summary>The refused-swap nudge towards <paramref name="posmap2"/>, then back to rest.</summary>
    public void PlayMoveAnimation(Vector2 posmap2) => StartCoroutine(Nudge(posmap2));

    IEnumerator Nudge(Vector2 other)
    {
        var state = other.X > PosMap.X ? 13 : other.X < PosMap.X ? 12 : other.Y > PosMap.Y ? 10 : other.Y < PosMap.Y ? 11 : StateRest;
        SetState(state);
        yield return Wait.Seconds(0.2f);
        SetState(StateRest);
    }
}
