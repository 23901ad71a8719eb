using System.Numerics;
using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Physics;
using Quibrel.Session;

namespace Quibrel.Level;

/// <summary>
/// The player's swap: a press on a jewel picks it and moving onto a neighbour tries the swap, kept
/// only when it makes a run (or sets off a colour bomb). An armed board item acts on the picked
/// jewel instead. The keyboard's cursor picks and swaps through the same steps.
/// </summary>
public sealed class SwapInput(Touch touch)
{
    const float RestSeconds = 0.2f;

    public GameObject? JewelSelected;
    public GameObject? JewelMatch;

    /// <summary>Drawn over the picked jewel's cell.</summary>
    public GameObject? SelectionFrame;

    /// <summary>True for a moment after a swap was tried: no pick starts while the jewels move.</summary>
    public bool Resting { get; private set; }

    /// <summary>A jewel is picked and waits for its partner.</summary>
    public bool Holding { get; private set; }

    /// <summary>Swaps the player made that the board kept (a run or a colour bomb).</summary>
    public int MovesKept { get; private set; }

    float _restLeft = RestSeconds;
    bool _partnerTried;
    GameObject? _frame;

    public void CountDownRest()
    {
        if (!Resting) return;
        if (_restLeft > 0f) _restLeft -= Engine.Time.DeltaTime;
        if (_restLeft > 0f) return;
        _restLeft = RestSeconds;
        Resting = false;
    }

    /// <summary>A press picks a jewel; holding on and moving onto a neighbour tries the swap.</summary>
    public void ReadPointer(InputState input)
    {
        PickUnderPointer(input);
        FollowHold();
    }

    void PickUnderPointer(InputState input)
    {
        if (!input.PointerDown || input.PointerOverUi || Holding || JewelSelected != null) return;
        var hit = UnderPointer();
        if (hit != null && hit.Name.Contains("Jewel"))
        {
            var j = hit.GetComponent<Jewel>();
            if (j != null && !j.isMove && !j.isDestroy)
            {
                JewelSelected = hit;
                AddFrame(j);
                Holding = true;
                ApplyArmedItems(j);
            }
        }
        _partnerTried = false;
    }

    void FollowHold()
    {
        if (!Holding) return;
        Round.supportTime = 3f;
        touch.Hints.ClearHint();
        var hit = UnderPointer();
        if (hit == null || !hit.Name.Contains("Jewel") || hit == JewelSelected || _partnerTried) return;
        _partnerTried = true;
        JewelMatch = hit;
        if (SwapRules.DistanceCheck(JewelSelected, JewelMatch))
        {
            TrySwap(JewelSelected!, JewelMatch);
        }
        else
        {
            RemoveFrame();
            JewelSelected = null;
            JewelMatch = null;
            _partnerTried = false;
        }
        Holding = false;
    }

    /// <summary>The keyboard's pick of the jewel under the cursor: the hint rests while it waits for a partner.</summary>
    public void PickWithKey(Jewel j)
    {
        JewelSelected = j.GameObject;
        AddFrame(j);
        Holding = true;
        _partnerTried = false;
        Round.supportTime = 3f;
        touch.Hints.ClearHint();
        ApplyArmedItems(j);
    }

    /// <summary>The keyboard's swap of the picked jewel with its neighbour.</summary>
    public void SwapWithKey(GameObject partner)
    {
        JewelMatch = partner;
        _partnerTried = true;
        Holding = false;
        TrySwap(JewelSelected!, partner);
    }

    /// <summary>Puts the pick down again without a swap.</summary>
    public void DropPick()
    {
        RemoveFrame();
        JewelSelected = null;
        Holding = false;
    }

    /// <summary>An armed board item acts on the picked jewel, which it uses up: the pick does not wait for a partner.</summary>
    void ApplyArmedItems(Jewel j)
    {
        var used = false;
        if (Round.isBoom == 1)
        {
            j.StartCoroutine(j.UseItem_Boom1());
            used = true;
        }
        if (Round.isRowLighting == 1)
        {
            j.StartCoroutine(j.UseItem_RowLighting2());
            used = true;
        }
        if (Round.isColumnLighting == 1)
        {
            j.StartCoroutine(j.UseItem_ColumnLighting3());
            used = true;
        }
        if (Round.isGodLighting == 1)
        {
            UseColourClear(j);
            return;
        }
        if (!used) return;
        RemoveFrame();
        Holding = false;
        _partnerTried = false;
        JewelSelected = null;
        JewelMatch = null;
    }

    /// <summary>The colour clear: every jewel of the picked one's type clears, unless the star was picked (then nothing does).</summary>
    void UseColourClear(Jewel j)
    {
        Round.isGodLighting = 0;
        RemoveFrame();
        Round.supportTimeRp = 1.5f;
        Resting = true;
        if (j.type != 99)
        {
            touch.StartCoroutine(EditorMatch.DestroyAllType(j));
            j.Destroying();
        }
        Holding = false;
        _partnerTried = false;
        JewelSelected = null;
        JewelMatch = null;
        touch.Menu?.CheckForActiveAllItem();
    }

    /// <summary>The object under the pointer, read only while the pointer is pressed (as a finger would be).</summary>
    static GameObject? UnderPointer()
    {
        var input = Engine.Input;
        if (!input.PointerHeld && !input.PointerDown) return null;
        var world = Engine.Camera.ScreenToWorld(input.PointerPosition, Engine.Screen);
        return Physics2D.OverlapPoint(world)?.GameObject;
    }

    void AddFrame(Jewel j)
    {
        RemoveFrame();
        var cell = CellScript.Cells[(int)j.PosMap.X, (int)j.PosMap.Y];
        if (SelectionFrame == null || cell == null) return;
        _frame = GameObject.Instantiate(SelectionFrame, cell.GameObject);
        _frame.Name = SelectionFrame.Name;
        _frame.Transform.LocalPosition = new Vector3(0f, 0f, -1.1f);
    }

    /// <summary>The frame is removed by reference: a cell's first child may be its lock or ice, which must stay.</summary>
    public void RemoveFrame()
    {
        GameObject.Destroy(_frame);
        _frame = null;
    }

    /// <summary>Tries the swap of <paramref name="a"/> and <paramref name="b"/>: kept when it makes a run, else both nudge and stay.</summary>
    void TrySwap(GameObject a, GameObject b)
    {
        RemoveFrame();
        Round.supportTimeRp = 1.5f;
        Resting = true;
        var ja = a.GetComponent<Jewel>()!;
        var jb = b.GetComponent<Jewel>()!;
        if ((ja.type == 9 && jb.type != 99) || (jb.type == 9 && ja.type != 99))
            Engine.FindFirst<ComboCallout>()?.ColourBomb((a.Transform.Position + b.Transform.Position) / 2f);
        if (ja.type == 9 && jb.type != 99)
        {
            MovesKept++;
            touch.StartCoroutine(EditorMatch.DestroyAllType(b));
            SwapRules.JewelSwap(ja, jb);
            ja.Destroying();
            jb.Destroying();
        }
        else if (jb.type == 9 && ja.type != 99)
        {
            MovesKept++;
            touch.StartCoroutine(EditorMatch.DestroyAllType(a));
            SwapRules.JewelSwap(ja, jb);
            ja.Destroying();
            jb.Destroying();
        }
        else if (SwapRules.BackChecker(ja, jb) || SwapRules.BackChecker(jb, ja))
        {
            MovesKept++;
            SwapRules.ListSwap(ja, jb);
            ja.JewelProcessing();
            jb.JewelProcessing();
            SwapRules.JewelSwap(ja, jb);
        }
        else
        {
            ja.PlayMoveAnimation(jb.PosMap);
            jb.PlayMoveAnimation(ja.PosMap);
            SoundController.Sound?.UnswapSound();
        }
        Holding = false;
        JewelSelected = null;
        JewelMatch = null;
    }
}
