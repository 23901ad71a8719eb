using System.Numerics;
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Session;

namespace Quibrel.Board;

/// <summary>One cell of the board: a block of layers, perhaps under a lock or ice overlay.</summary>
public sealed class Cell : Behaviour
{
    /// <summary>Seconds the overlay's breaking animation shows before it is removed.</summary>
    const float OverlayBreakSeconds = 0.5f;

    /// <summary>The cell's current code (layers left, or an overlay code).</summary>
    public int Type;

    /// <summary>Index 0 classic cell, 1 gray, 2 blue, 3 red.</summary>
    public Sprite[] cellsprite = GameArt.CellSprites;

    /// <summary>Overlay templates: 0 lock, 1 ice.</summary>
    public GameObject[] CellEffect = [];

    public int x;
    public int y;
    public bool isEmpty;

    AnimationPlayer? _clips;

    protected internal override void Start()
    {
        _clips = GameObject.GetComponent<AnimationPlayer>();
        var p = Transform.LocalPosition;
        x = (int)MathF.Round(p.X);
        y = (int)MathF.Round(p.Y);
        if (Type < 11) return;
        var index = Type % 10 - 4;
        if (index < 0 || index >= CellEffect.Length) return;
        var overlay = GameObject.Instantiate(CellEffect[index], GameObject);
        overlay.Transform.LocalPosition = new Vector3(0f, 0f, -1.2f);
        if (Type % 10 == 5) overlay.Transform.LocalScale = new Vector3(0.4f, 0.41f, 1f);
        var animator = overlay.GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
    }

    /// <summary>Peels one block layer (the jewel on this cell was destroyed).</summary>
    public void playAnimation()
    {
        if (Transform.ChildCount > 0) GameObject.Destroy(GameObject.GetChild(0));
        if (Round.Mode != 1) return;
        if (Type < 0) Type = 0;
        if (Type > 0)
        {
            var clip = Type switch { 3 => "redtoblue", 2 => "bluetogray", 1 => "graytotranf", _ => null };
            if (clip != null) _clips?.Play(clip);
            Type--;
            if (Type > 0) return;
        }
        if (isEmpty) return;
        isEmpty = true;
        Round.CellNotEmpty--;
        if (Round.CellNotEmpty <= 0 && !Round.StarFreed)
        {
            Round.StarFreed = true;
            DropController.StarDue = true;
        }
    }

    /// <summary>Removes the lock or ice overlay, leaving the block beneath.</summary>
    public void RemoveCellEffect()
    {
        var t = Type;
        if (t <= 10) return;
        Type = t / 10;
        CellScript.map[x, y] = t / 10;
        var jewel = JewelSpawn.JewelList[x, y];
        if (jewel == null || jewel.IsDestroyed) return;
        jewel.GetComponent<Jewel>()?.JewelProcessing();
        if (t % 10 == 4 && checkmap())
        {
            BreakOverlay();
            SoundController.Sound?.LockSound(x, CellScript.map.GetLength(0));
        }
        else
        {
            SoundController.Sound?.IceSound(x, CellScript.map.GetLength(0));
            BreakOverlay();
        }
    }

    void BreakOverlay()
    {
        if (Transform.ChildCount == 0) return;
        var overlay = GameObject.GetChild(0);
        var animator = overlay.GetComponent<Animator>();
        if (animator != null) animator.Enabled = true;
        GameObject.Destroy(overlay, OverlayBreakSeconds);
    }

    /// <summary>True when no position above this cell in its column holds a lock code.</summary>
    public bool checkmap()
    {
        for (var yy = y + 1; yy < MapText.Rows; yy++)
        {
            if (CellScript.map[x, yy] % 10 == 4) return false;
        }
        return true;
    }
}
