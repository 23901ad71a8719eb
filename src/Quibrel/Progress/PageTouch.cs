using System.Globalization;
using System.Numerics;
using Quibrel.Audio;
using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Physics;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Ui;

namespace Quibrel.Progress;

/// <summary>
/// The drag-or-tap handling both browsing screens share: a horizontal drag of more than 20 pixels
/// turns one page (the strip slides there), a press released without a drag taps the object under
/// the pointer, and the back key leaves the screen.
/// </summary>
public abstract class PageTouch : Behaviour, Services.ITakesBackKey, IKeyboardScreen
{
    /// <summary>Pixels the pointer must travel before a press counts as a drag.</summary>
    public const float DragThreshold = 20f;

    /// <summary>Scaled seconds after which the drag reference follows the pointer.</summary>
    public const float ReferenceDelay = 0.4f;

    public bool isHold;
    public Vector3 PreviousPosition;
    public bool isMove;

    /// <summary>The strip that carries the pages.</summary>
    public GameObject? worldparent;

    /// <summary>The page indicator dots and their two looks: [0] normal, [1] current.</summary>
    public SpriteRenderer[] botButton = [];
    public Sprite[] botButtonSprite = [];

    protected abstract int LastPage { get; }
    protected abstract int Index { get; }
    protected abstract string BackScene { get; }

    /// <summary>Gives the strip's mover the target of page <paramref name="page"/>.</summary>
    protected abstract void SlideTo(int page);

    /// <summary>Stores <paramref name="page"/> as the page this screen opens on.</summary>
    protected abstract void StorePage(int page);

    public abstract void ButtonBotSetting(int index);

    public abstract void ClickProcess(GameObject obj);

    /// <summary>The world objects of page <paramref name="page"/> the keyboard can pick, in reading order.</summary>
    protected abstract IEnumerable<Selectable> PageItems(int page);

    /// <summary>Where the keyboard starts on the shown page.</summary>
    public virtual Component? FirstFocus => PageItems(Index).FirstOrDefault();

    /// <summary>The strip is sliding towards a page.</summary>
    public bool Turning => worldparent?.GetComponent<StripMove>() is { IsMoving: true };

    /// <summary>Left past the first item turns back a page and Right past the last turns on; the new page's nearest item takes the focus.</summary>
    public Component? MoveOff(NavMove move)
    {
        var target = move switch
        {
            NavMove.Left when Index > 0 => Index - 1,
            NavMove.Right when Index < LastPage => Index + 1,
            _ => -1,
        };
        if (target < 0) return null;
        SlideTo(target);
        ButtonBotSetting(target);
        StorePage(target);
        var items = PageItems(target).ToList();
        return move == NavMove.Right ? items.FirstOrDefault() : items.LastOrDefault();
    }

    protected void MarkDot(int index)
    {
        for (var i = 0; i < botButton.Length; i++)
        {
            if (botButtonSprite.Length > 1) botButton[i].Sprite = botButtonSprite[i == index ? 1 : 0];
        }
    }

    protected void TouchProcess()
    {
        var input = Engine.Input;
        var pointer = new Vector3(input.PointerPosition, 0f);
        if (input.PointerDown)
        {
            isHold = true;
            isMove = false;
            PreviousPosition = pointer;
        }
        else if (input.PointerUp)
        {
            var moved = isMove;
            isHold = false;
            if (!moved)
            {
                var obj = TouchChecker(input.PointerPosition);
                if (obj != null) ClickProcess(obj);
            }
        }
        if (isHold)
        {
            Invoke(() => PreviousPosition = new Vector3(Engine.Input.PointerPosition, 0f), ReferenceDelay);
            var dx = pointer.X - PreviousPosition.X;
            if (MathF.Abs(dx) > DragThreshold)
            {
                isMove = true;
                var target = dx < 0f && Index < LastPage ? Index + 1 : dx > 0f && Index > 0 ? Index - 1 : -1;
                if (target >= 0)
                {
                    SlideTo(target);
                    ButtonBotSetting(target);
                    StorePage(target);
                }
            }
        }
        if (input.BackPressed) Scenes.Load(BackScene);
    }

    /// <summary>The object whose collider holds the world point under <paramref name="position"/>, or null.</summary>
    public static GameObject? TouchChecker(Vector2 position)
    {
        var world = Engine.Camera.ScreenToWorld(position, Engine.Screen);
        return Physics2D.OverlapPoint(world)?.GameObject;
    }

    /// <summary>The back button: a click, then the previous screen a moment later.</summary>
    public void ClickedBackBtn()
    {
        SoundController.Sound?.ClickSound();
        StartCoroutine(DoBackBtn());
    }

    System.Collections.IEnumerator DoBackBtn()
    {
        yield return Wait.Seconds(0.1f);
        Scenes.Load(BackScene);
    }

    /// <summary>A balance as the screens show it: digits grouped by thousands, no decimals.</summary>
    public static string Grouped(long value) => value.ToString("n0", CultureInfo.InvariantCulture);

    protected static int CoinBalance => DataManager.Instance?.Coins ?? 0;
}

/// <summary>Slides a page strip along x towards a target at a fixed speed, then snaps and reports the arrival.</summary>
public abstract class StripMove : Behaviour
{
    public const float Speed = 10f;
    public const float SnapDistance = 0.15f;
    public const float NoTarget = -100f;

    /// <summary>True when the last step went towards smaller x.</summary>
    public bool left;

    protected abstract float Target { get; }

    /// <summary>True until the strip has arrived at the target it was given.</summary>
    public bool IsMoving => Target != NoTarget && Target != Transform.LocalPosition.X;

    protected abstract void ClearTarget();

    /// <summary>The slide arrived: the page index follows its direction.</summary>
    protected abstract void Arrived(bool towardsLeft);

    protected internal override void Update()
    {
        var target = Target;
        var p = Transform.LocalPosition;
        if (target == NoTarget || target == p.X) return;
        if (MathF.Abs(target - p.X) > SnapDistance)
        {
            var step = Speed * Engine.Time.SmoothDeltaTime;
            left = target < p.X;
            Transform.LocalPosition = p with { X = left ? p.X - step : p.X + step };
            return;
        }
        Transform.LocalPosition = p with { X = target };
        ClearTarget();
        Arrived(left);
    }
}
