/*
 * Runs the level map's paging, balances and keyboard focus on top of PageTouch. Start restores the
 * saved page and jumps the strip there; after that a drag or key press gives GroupMove a target,
 * and GroupIndex changes only when the slide arrives. The saved page and the dots change as soon
 * as the turn begins, so during a slide they are ahead of GroupIndex.
 */
using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Stage;

namespace Quibrel.Progress;

/// <summary>
/// The level map screen's navigation: the world's levels in five groups, one per page, turned by
/// dragging; a tap on an open level plays it. Remembers the page under <see cref="PrefKeys.WorldGroupMap"/>.
/// </summary>
public sealed partial class SelectMapTouch : PageTouch
{
    /// <summary>
    /// Has to stay one less than WorldData.Groups.
    /// </summary>
    public const int LastGroup = 4;
    public const float PageWidth = 5.5f;
    public const float StripY = 0.09f;
    public const float StripZ = -1f;

    public static int GroupIndex { get => S.GroupIndex; set => S.GroupIndex = value; }

    /// <summary>The shown world, 1-based, as the preference keys name it.</summary>
    public static int world { get => S.world; set => S.world = value; }

    public GameObject? LoadingPanel;

    public UIText? _coinText;
    public UIText? _coinTxt;
    public UIText? _ZeltoTxt;

    protected override int LastPage => LastGroup;
    protected override int Index => GroupIndex;
    protected override string BackScene => GlobalConsts.SCENE_WORLD_SELECT;

    protected internal override void Start()
    {
        // The panel is the first child of the tagged overlay, or null when there is no overlay or
        // it has no children.
        LoadingPanel = GameObject.FindWithTag("LoadingPanel") is { } overlay && overlay.Transform.ChildCount > 0 ? overlay.GetChild(0) : null;
        UpdateCoinAndZeltoTxt();
        // WorldData counts worlds from 0 and the preference keys from 1. This must come before the
        // next line, which builds its key from it.
        world = WorldData.world + 1;
        GroupIndex = Math.Clamp(Prefs.GetInt(PrefKeys.WorldGroupMap(world)), 0, LastGroup);
        MoveStripTo(GroupIndex);
        ButtonBotSetting(GroupIndex);
        StartLevelEntry();
        if (_coinText != null) _coinText.Text = Grouped(CoinBalance);
    }

    protected internal override void Update()
    {
        // While the panel is open, drags and taps are not read at all. Back then closes the panel
        // instead of leaving the screen, and only when no native alert is up.
        if (!isShowPanel) TouchProcess();
        else if (Engine.Input.BackPressed && panelB != null && panelB.ActiveSelf && NativeAlert.Current == null) CloseBtn();
    }

    public void MoveStripTo(int index)
    {
        if (worldparent != null) worldparent.Transform.LocalPosition = new Vector3(-PageWidth * index, StripY, StripZ);
    }

    public override void ButtonBotSetting(int index) => MarkDot(index);

    protected override void SlideTo(int page)
    {
        var mover = worldparent?.GetComponent<GroupMove>();
        // Only the target is set here; the strip moves in StripMove.Update. Page 2 gives -11.
        if (mover != null) mover.X = -PageWidth * page;
    }

    protected override void StorePage(int page) => Prefs.SetInt(PrefKeys.WorldGroupMap(world), page);

    protected override IEnumerable<Selectable> PageItems(int page) =>
        worldparent?.FindChild($"Group{page + 1}")?.Transform.Children.Select(c => c.GameObject.GetComponent<Selectable>()).OfType<Selectable>() ?? [];

    /// <summary>The keyboard starts on the player's current level when it is on the shown page.</summary>
    public override Component? FirstFocus
    {
        get
        {
            var items = PageItems(GroupIndex).ToList();
            // Takes the last open level on this page. With levels 1 to 25 open, the first page
            // starts on 20, the second on 25, and the third, having none open, on its first
            // button.
            return items.LastOrDefault(s => s.GameObject.GetComponent<LevelButton>() is { map.UnLocked: true }) ?? items.FirstOrDefault();
        }
    }

    public void UpdateCoinAndZeltoTxt()
    {
        if (_coinTxt != null) _coinTxt.Text = Grouped(CoinBalance);
        if (_ZeltoTxt != null) _ZeltoTxt.Text = Grouped(Prefs.GetInt(PrefKeys.Tokens));
    }
}

/// <summary>Slides the group strip to the page it was given.</summary>
public sealed class GroupMove : StripMove
{
    /// <summary>
    /// A float, since odd pages lie at half units such as -5.5. Real targets go no lower than -22,
    /// clear of NoTarget's -100.
    /// </summary>
    public float X = NoTarget;

    protected override float Target => X;

    protected override void ClearTarget() => X = NoTarget;

    protected override void Arrived(bool towardsLeft)
    {
        // The index follows the direction of the last step, one page per slide, and stays within 0
        // and LastGroup.
        if (towardsLeft)
        {
            if (SelectMapTouch.GroupIndex < SelectMapTouch.LastGroup) SelectMapTouch.GroupIndex++;
        }
        else if (SelectMapTouch.GroupIndex > 0)
        {
            SelectMapTouch.GroupIndex--;
        }
    }
}
