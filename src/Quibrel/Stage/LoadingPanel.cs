using System.Numerics;
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Ui;

namespace Quibrel.Stage;

/// <summary>
/// The loading overlay, kept across scenes and found by its tag; its first child is the overlay
/// itself, hidden until a screen shows it.
/// </summary>
public sealed class LoadingPanel : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public LoadingPanel? Instance;
    }

    static State S => World.Current.Get<State>();

    public static LoadingPanel? Instance { get => S.Instance; set => S.Instance = value; }

    protected internal override void Awake()
    {
        if (Instance != null && Instance != this && GameObject.Alive(Instance.GameObject))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>Builds the overlay holder: tagged "LoadingPanel", drawn above every screen.</summary>
    public static GameObject Create()
    {
        var holder = UiKit.Rect(null, "LoadingPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        holder.Tag = "LoadingPanel";
        holder.GetComponent<UIRect>()!.Order = 1000;
        var overlay = UiKit.Image(holder, "Overlay", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000f, 4000f),
            new Rgba(0.03f, 0.02f, 0.08f, 0.86f));
        overlay.BlocksPointer = true;
        UiKit.Text(overlay.GameObject, "Text", "Loading...", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 60f), 40f, UiKit.Gold);
        overlay.GameObject.SetActive(false);
        overlay.GameObject.AddComponent<LoadingInterstitials>();
        holder.AddComponent<LoadingPanel>();
        return holder;
    }
}

/// <summary>
/// What the loading overlay does each time it comes up: its whoosh, and from the fourth counted
/// play on a full-screen advertisement, which holds the load until it closes.
/// </summary>
public sealed class LoadingInterstitials : Behaviour
{
    /// <summary>Plays counted before the loading screen starts showing interstitials.</summary>
    public const int FreePlays = 3;

    protected internal override void OnEnable()
    {
        Whoosh();
        ShowInterstitialIfDue();
    }

    public static void Whoosh() => SoundController.Sound?.ButtonMove();

    public static void ShowInterstitialIfDue()
    {
        if (DataManager.Instance != null && DataManager.Instance.PlayTimes > FreePlays) GameServices.Instance?.ShowInterstitials();
    }
}
