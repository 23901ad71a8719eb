/*
 * Runs the world-select screen on top of PageTouch and passes the chosen world to the level map.
 * Start restores the saved page without a slide; later turns go through WorldMove, which changes
 * WorldIndex only on arrival. A tap or keyboard pick ends in ClickProcess, which either shakes a
 * locked card or stores the world and loads the map scene.
 */
using System.Numerics;
using Quibrel.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Stage;

namespace Quibrel.Progress;

/// <summary>
/// The world-select screen: three worlds on a strip, one per page, turned by dragging; a tap on an
/// open world opens its level map, a locked one shakes. Remembers the page under "WORLD".
/// </summary>
public sealed class WorldTouch : PageTouch
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public int WorldIndex;
    }

    static State S => World.Current.Get<State>();

    /// <summary>
    /// Has to match the last index of WorldNames and of the cards that WorldSelectScene builds.
    /// </summary>
    public const int LastWorld = 2;
    public const float PageWidth = 5f;
    public const float StripY = -0.8f;

    public static int WorldIndex { get => S.WorldIndex; set => S.WorldIndex = value; }

    public SpriteRenderer? title;
    public Sprite[] titlesprite = [];

    /// <summary>The world's name written on the title.</summary>
    public UIText? titleTxt;

    /// <summary>
    /// Indexed by the 0-based world; the level map's heading reads it too, so each world needs an
    /// entry.
    /// </summary>
    public static readonly string[] WorldNames = ["MEADOW", "FROST", "KEEP"];
    public UIText? _coinTxt;
    public UIText? _ZeltoTxt;

    protected override int LastPage => LastWorld;
    protected override int Index => WorldIndex;
    protected override string BackScene => GlobalConsts.SCENE_HOME;

    protected internal override void Start()
    {
        if (_coinTxt != null) _coinTxt.Text = Grouped(CoinBalance);
        if (_ZeltoTxt != null) _ZeltoTxt.Text = Grouped(Prefs.GetInt(PrefKeys.Tokens));
        // The clamp turns a stored page outside 0 to 2 into the nearest valid one.
        WorldIndex = Math.Clamp(Prefs.GetInt(PrefKeys.WorldPage), 0, LastWorld);
        MoveStripTo(WorldIndex);
        ButtonBotSetting(WorldIndex);
    }

    protected internal override void Update() => TouchProcess();

    public void MoveStripTo(int index)
    {
        if (worldparent != null) worldparent.Transform.LocalPosition = new Vector3(-PageWidth * index, StripY, 0f);
    }

    public override void ButtonBotSetting(int index)
    {
        // On a turn the index is the page being slid to, not WorldIndex, so the title changes as
        // the slide begins.
        MarkDot(index);
        if (title != null && index < titlesprite.Length) title.Sprite = titlesprite[index];
        if (titleTxt != null && index < WorldNames.Length) titleTxt.Text = WorldNames[index];
    }

    protected override void SlideTo(int page)
    {
        var mover = worldparent?.GetComponent<WorldMove>();
        // The cast loses nothing while PageWidth is a whole number: pages give 0, -5 and -10. A
        // fractional width would be cut off and the strip would stop beside the page.
        if (mover != null) mover.X = (int)(-PageWidth * page);
    }

    protected override void StorePage(int page) => Prefs.SetInt(PrefKeys.WorldPage, page);

    protected override IEnumerable<Selectable> PageItems(int page)
    {
        // A page holds a single card, so the keyboard has one item here, or none when the card is
        // not found.
        var card = worldparent?.FindChild($"World{page + 1}")?.GetComponent<Selectable>();
        return card != null ? [card] : [];
    }

    public override void ClickProcess(GameObject obj)
    {
        // Objects with any other name fall to -1 and the tap is ignored.
        var world = obj.Name switch
        {
            "World1" => 0,
            "World2" => 1,
            "World3" => 2,
            _ => -1,
        };
        if (world < 0) return;
        if (!DataLoader.WorldDisplay(world).Unlocked)
        {
            // The shake moves the card's local position, so it does not disturb the strip's own
            // slide.
            RefusedShake.Play(obj);
            return;
        }
        SoundController.Sound?.ClickSound();
        // Both are set before the load because the map scene reads WorldData.world while it is
        // being built; the first counts from 0, the second from 1.
        WorldData.world = world;
        SelectMapTouch.world = world + 1;
        Scenes.Load(GlobalConsts.SCENE_MAP_SELECT);
    }
}

/// <summary>Slides the world strip to the page it was given.</summary>
public sealed class WorldMove : StripMove
{
    public int X = (int)NoTarget;

    protected override float Target => X;

    protected override void ClearTarget() => X = (int)NoTarget;

    protected override void Arrived(bool towardsLeft)
    {
        // Moving towards smaller x means a later page: arriving at -10 from -5 takes WorldIndex
        // from 1 to 2. The bounds keep it within the three worlds.
        if (towardsLeft)
        {
            if (WorldTouch.WorldIndex < WorldTouch.LastWorld) WorldTouch.WorldIndex++;
        }
        else if (WorldTouch.WorldIndex > 0)
        {
            WorldTouch.WorldIndex--;
        }
    }
}
