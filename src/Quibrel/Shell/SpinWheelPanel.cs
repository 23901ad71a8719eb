/*
 * Builds the wheel's modal under a hidden root and a separate object holding the wheel, the
 * controller and the timer. Build first lays out the visuals, then adds the behaviours and hands
 * them the widgets they drive, and stores the balance text and the root in the given HomePopup.
 * The behaviours' object is switched on last, while the returned root stays hidden until something
 * activates it.
 */
using System.Numerics;
using Quibrel.Art;
using Quibrel.Economy;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Rewards;
using Quibrel.Platform.Ui;
using Quibrel.Ui;

namespace Quibrel.Shell;

/// <summary>The spin wheel panel of the home screen: the wheel, its amounts, the countdown, SPIN and CLOSE; the wheel itself is "UIPrizeWheel".</summary>
public static class SpinWheelPanel
{
    public const string Name = "UIPrizeWheel";

    public static GameObject Build(HomePopup home)
    {
        var (root, body) = UiKit.Modal("SpinPanel", 440, new Vector2(500f, 820f), 0.72f);
        root.SetActive(false);
        // The wheel's workings live outside the panel, so that the countdown runs while it is closed.
        var works = new GameObject(Name);
        // Kept off while components are added and filled in below, so none of them runs with its
        // references still missing.
        works.SetActive(false);
        var header = UiKit.Text(body, "Header", "SPIN THE WHEEL", new Vector2(0.5f, 0f), new Vector2(0f, 58f), new Vector2(380f, 56f), 40f, UiKit.Gold).GameObject;
        var lightLeft = UiKit.Image(body, "Effect1", GameArt.Sparkle, new Vector2(0f, 0f), new Vector2(44f, 60f), new Vector2(56f, 56f), Rgba.Hex(0xFFF0A0));
        var lightRight = UiKit.Image(body, "Effect2", GameArt.Sparkle, new Vector2(1f, 0f), new Vector2(-44f, 60f), new Vector2(56f, 56f), Rgba.Hex(0xFFF0A0));

        var balance = UiKit.Image(body, "Balance", GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(0f, 112f), new Vector2(200f, 50f), new Rgba(1f, 1f, 1f, 0.16f), 18f);
        UiKit.Image(balance.GameObject, "Token", GameArt.IconToken, new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(38f, 38f));
        home._coinTxtSpin = UiKit.Text(balance.GameObject, "ZeltoSpin", "0", new Vector2(0.5f, 0.5f), new Vector2(14f, -1f), new Vector2(140f, 40f), 28f, UiKit.Gold);

        var face = UiKit.Image(body, "Wheel", GameArt.PrizeWheel, new Vector2(0.5f, 0f), new Vector2(0f, 370f), new Vector2(400f, 400f));
        var labels = new UIText[PrizeWheel.Slices];
        var symbols = new GameObject[PrizeWheel.Slices];
        // Shares the wheel's anchor and offset, so the slices centre on it; move both together.
        var hub = UiKit.Rect(body, "WheelHub", new Vector2(0.5f, 0f), new Vector2(0f, 370f), new Vector2(1f, 1f));
        // Index i ties a slice's label to its token, while object names count from 1, so index 0
        // is "Slice1". Every spot starts at the hub's centre.
        for (var i = 0; i < labels.Length; i++)
        {
            var spot = UiKit.Rect(hub, "Slice" + (i + 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 64f));
            labels[i] = spot.AddComponent<UIText>();
            labels[i].FontSize = 34f;
            labels[i].Color = Rgba.White;
            labels[i].Transform.LocalPosition = Vector3.Zero;
            symbols[i] = UiKit.Image(spot, "Token", GameArt.IconToken, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(26f, 26f)).GameObject;
        }
        // Offsets grow downwards from the panel's top: the wheel's centre at 370 less half its
        // height of 400 gives 170, so the pointer sits on the upper rim.
        UiKit.Image(body, "Pointer", GameArt.WheelPointer, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(54f, 72f));

        var wheel = works.AddComponent<PrizeWheel>();
        wheel.Face = face;
        wheel.Labels = labels;

        var infoBase = UiKit.Text(body, "InfoBase", "", new Vector2(0.5f, 1f), new Vector2(0f, -208f), new Vector2(460f, 34f), 24f, UiKit.Cream);
        var info = UiKit.Text(body, "Info", "", new Vector2(0.5f, 1f), new Vector2(0f, -174f), new Vector2(460f, 36f), 30f, UiKit.Gold);
        // Added before the SPIN button, whose click handler is bound to this instance.
        var controller = works.AddComponent<SpinWheelController>();
        var spin = UiKit.Button(body, "SpinNormal", "SPIN", new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(260f, 76f), controller.ClickedSpin,
            Rgba.Hex(0x7BE08A), 36f);
        var close = UiKit.Button(body, "CloseBtn", "CLOSE", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(200f, 60f), home.ClickedCloseSpinPanel,
            Rgba.Hex(0xFFB0B0), 26f);

        var timer = works.AddComponent<TimedRewards>();
        // Duration and store key are set before the object is switched on, so the timer starts
        // with both in place.
        timer.maxTime = SpinWheelController.CountdownSeconds;
        timer.StoreKey = PrefKeys.FreeSpinCountdown;
        timer.CountsFromFirstRun = true;

        controller.SpinNormal = spin;
        // The same array the wheel holds in Labels, so a text changed through one shows through
        // the other.
        controller.pricetext = labels;
        controller.textInfobase = infoBase;
        controller.textInfo = info;
        controller.Countdown = timer;
        controller.wheel = wheel;
        controller.Effect1 = lightLeft;
        controller.Effect2 = lightRight;
        controller.CloseBtn = close;
        controller._headerObj = header;
        controller.coinsSym = symbols;
        home._popupSpin = root;
        // Must stay after every assignment above; it starts the behaviours, not the panel.
        works.SetActive(true);
        return root;
    }
}
