/*
 * Builds the world-select and level-map screens in code and gives both the same frame. Each Build
 * lays the stage and canvas, then creates the touch handler, because the back button and the cards
 * or level buttons are bound to its methods. It then hands that handler the strip, texts and dots
 * to drive; the handler's Start later fills in balances and marks the saved page. Cards and groups
 * are looked up again by name, so the names given here must match those WorldTouch and
 * SelectMapTouch search for. Two small behaviours run on top: one pulses the highest open level,
 * the other shades what is pressed.
 */
using System.Numerics;
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Physics;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Progress;

/// <summary>What the two browsing screens share: the backdrop, the top bar with back and balances, the dots.</summary>
internal static class MapScreenParts
{
    public static void Stage()
    {
        SharedObjects.Create();
        Engine.Camera.Position = Vector2.Zero;
        new GameObject("Main Camera").AddComponent<FixMapAndWorld>();
        SceneParts.Backdrop(GameArt.BackgroundMenu);
        var music = MusicController.Music;
        // The menu track is asked for only when another clip is loaded, so going from one browsing
        // screen to the other makes no second request for it.
        if (music != null && music.Source.Clip != music.MusicClips[0]) music.BG_menu();
    }

    public static GameObject Canvas(string name) =>
        UiKit.Rect(null, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));

    /// <summary>The back button and the coin and token balances; returns the two balance texts.</summary>
    public static (UIText Coins, UIText Tokens) TopBar(GameObject ui, Action back)
    {
        UiKit.Button(ui, "BackBtn", "BACK", new Vector2(0f, 0f), new Vector2(78f, 50f), new Vector2(128f, 64f), back,
            Rgba.Hex(0xFFB0B0), 28f);
        var coins = Balance(ui, "CoinBar", GameArt.IconCoin, new Vector2(-246f, 50f), 160f);
        var tokens = Balance(ui, "ZeltoBar", GameArt.IconToken, new Vector2(-84f, 50f), 152f);
        return (coins, tokens);
    }

    /// <summary>
    /// The text is 48 narrower than the bar and sits 16 to the right, which leaves room for the
    /// icon at the left edge: a bar of 160 gives 112 of text. The "0" stands until the screen's
    /// Start writes the real balance.
    /// </summary>
    static UIText Balance(GameObject ui, string name, Sprite icon, Vector2 offset, float width)
    {
        var bar = UiKit.Image(ui, name, GameArt.Panel, new Vector2(1f, 0f), offset, new Vector2(width, 56f), new Rgba(1f, 1f, 1f, 0.92f), 26f);
        UiKit.Image(bar.GameObject, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(44f, 44f));
        return UiKit.Text(bar.GameObject, "Txt", "0", new Vector2(0.5f, 0.5f), new Vector2(16f, 0f), new Vector2(width - 48f, 40f), 24f, UiKit.Gold);
    }

    /// <summary>A row of page dots centred at world height <paramref name="y"/>.</summary>
    public static SpriteRenderer[] Dots(int count, float y)
    {
        var dots = new SpriteRenderer[count];
        for (var i = 0; i < count; i++)
        {
            var dot = new GameObject($"Dot{i + 1}");
            // Subtracting half of count - 1 centres the row on x = 0: three dots stand at -0.5, 0
            // and 0.5, five at -1 to 1 in steps of 0.5.
            dot.Transform.LocalPosition = new Vector3((i - (count - 1) / 2f) * 0.5f, y, -2f);
            dots[i] = dot.AddComponent<SpriteRenderer>();
            // All dots start with the normal look; MarkDot gives one of them the current look once
            // the screen's Start knows the page.
            dots[i].Sprite = GameArt.PageDots[0];
        }
        return dots;
    }

    /// <summary>A text riding on a world object, as its child.</summary>
    public static UIText Label(GameObject parent, string name, Vector2 offset, Vector2 size, float fontSize, Rgba colour)
    {
        var go = parent.CreateChild(name);
        var rect = go.AddComponent<UIRect>();
        rect.Anchor = Vector2.Zero;
        rect.Size = size;
        go.AddComponent<WorldLabel>().Offset = offset;
        // The text is left unset here, so the caller or a later component has to write it.
        var text = go.AddComponent<UIText>();
        text.FontSize = fontSize;
        text.Color = colour;
        return text;
    }
}

/// <summary>The world-select screen: the three worlds on a strip, one per page, with their open counts.</summary>
public static class WorldSelectScene
{
    public static void Build()
    {
        MapScreenParts.Stage();
        var ui = MapScreenParts.Canvas("WorldUI");
        var touch = new GameObject("Screen").AddComponent<WorldTouch>();
        var (coins, tokens) = MapScreenParts.TopBar(ui, touch.ClickedBackBtn);
        touch._coinTxt = coins;
        touch._ZeltoTxt = tokens;
        UiKit.Text(ui, "Heading", "CHOOSE A WORLD", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(460f, 44f), 30f, UiKit.Cream);

        var title = new GameObject("Title");
        title.Transform.LocalPosition = new Vector3(0f, 2.45f, -1f);
        touch.title = title.AddComponent<SpriteRenderer>();
        touch.titlesprite = GameArt.WorldTitles;
        touch.titleTxt = MapScreenParts.Label(title, "TitleTxt", new Vector2(0f, 0.04f), new Vector2(400f, 60f), 44f, UiKit.Cream);

        var strip = new GameObject("WorldParent");
        strip.AddComponent<WorldMove>();
        // This must be the same width that spaces the cards below, or the idea of which page is
        // current no longer fits the strip.
        strip.AddComponent<CurrentPageOnly>().PageWidth = WorldTouch.PageWidth;
        touch.worldparent = strip;
        var worlds = new GameObject[DataLoader.Worlds];
        for (var w = 0; w < worlds.Length; w++)
        {
            // WorldTouch.ClickProcess and PageItems recognise a card by this exact name; a renamed
            // card would ignore taps and drop out of keyboard picking.
            var card = strip.CreateChild($"World{w + 1}");
            // Cards stand at x = 0, 5 and 10 within the strip, so moving the strip to -5 times the
            // page brings that page's card to the centre.
            card.Transform.LocalPosition = new Vector3(WorldTouch.PageWidth * w, 0f, 0f);
            card.AddComponent<SpriteRenderer>().Sprite = GameArt.WorldCards[w];
            // TouchChecker finds objects by their collider, so the collider takes the size of the
            // card's sprite.
            card.AddComponent<BoxCollider2D>().Size = new Vector2(GameArt.WorldCards[w].Width, GameArt.WorldCards[w].Height);
            card.AddComponent<Selectable>().AddListener(touch.ClickProcess);
            var cover = card.CreateChild("Lock");
            cover.Transform.LocalPosition = new Vector3(0f, 0f, -0.2f);
            cover.AddComponent<SpriteRenderer>().Sprite = GameArt.WorldLock;
            MapScreenParts.Label(card, "Count", new Vector2(0f, -1.5f), new Vector2(260f, 50f), 34f, UiKit.Gold);
            MapScreenParts.Label(card, "Name", new Vector2(0f, 1.68f), new Vector2(300f, 50f), 30f, UiKit.Cream).Text = $"WORLD {w + 1}";
            worlds[w] = card;
        }
        // The array is in world order, so index 0 is the card of the first world.
        new GameObject("DataLoader").AddComponent<DataLoader>().WorldButtons = worlds;
        touch.GameObject.AddComponent<PressShade>().Touch = touch;

        touch.botButton = MapScreenParts.Dots(worlds.Length, -3.45f);
        touch.botButtonSprite = GameArt.PageDots;
    }
}

/// <summary>The level map: the shown world's 99 levels in five groups of up to twenty, one group per page.</summary>
public static class MapSelectScene
{
    public static void Build()
    {
        MapScreenParts.Stage();
        var ui = MapScreenParts.Canvas("MapUI");
        var touch = new GameObject("Screen").AddComponent<SelectMapTouch>();
        var (coins, tokens) = MapScreenParts.TopBar(ui, touch.ClickedBackBtn);
        touch._coinTxt = coins;
        touch._ZeltoTxt = tokens;
        // WorldData.LoadWorldRecords clamps the same value to the same range, so the heading and
        // the buttons agree on the world, and the WorldNames index stays valid.
        var w = Math.Clamp(WorldData.world, 0, DataLoader.Worlds - 1);
        UiKit.Text(ui, "Heading", $"WORLD {w + 1}  ·  {WorldTouch.WorldNames[w]}", new Vector2(0.5f, 0f), new Vector2(0f, 122f),
            new Vector2(480f, 50f), 34f, UiKit.Gold);

        var strip = new GameObject("GroupParent");
        strip.AddComponent<GroupMove>();
        strip.AddComponent<CurrentPageOnly>().PageWidth = SelectMapTouch.PageWidth;
        touch.worldparent = strip;
        var groups = new GameObject[WorldData.Groups];
        for (var g = 0; g < groups.Length; g++)
        {
            // SelectMapTouch.PageItems looks a group up by this name, counted from 1 while pages
            // count from 0.
            groups[g] = strip.CreateChild($"Group{g + 1}");
            // The four columns stand at -1, 0, 1 and 2: shift them so the page is centred.
            groups[g].Transform.LocalPosition = new Vector3(SelectMapTouch.PageWidth * g - 0.5f, 2.2f, 0f);
        }

        // WorldData.PlaceLevel clones this template for each level and then gives the copy its own
        // record and position, so a change here reaches every level button.
        var template = GameObject.CreateTemplate("level1");
        template.AddComponent<SpriteRenderer>().Sprite = GameArt.LevelButtons[0];
        template.AddComponent<BoxCollider2D>().Size = new Vector2(GameArt.LevelButtons[0].Width, GameArt.LevelButtons[0].Height);
        template.AddComponent<Selectable>().AddListener(touch.ClickProcess);
        var button = template.AddComponent<LevelButton>();
        button.mapsprite = GameArt.LevelButtons;
        button.starSprite = GameArt.LevelStars;
        var star = template.CreateChild("Star");
        star.Transform.LocalPosition = new Vector3(0f, -0.4f, -0.05f);
        star.AddComponent<SpriteRenderer>().Sprite = GameArt.LevelStars[0];
        button.star = star;
        MapScreenParts.Label(template, "Label", new Vector2(0f, 0.06f), new Vector2(100f, 50f), 36f, UiKit.Cream);

        // Its Start draws the map from the two fields set below; PlaceLevel places nothing when
        // the template is missing or a group has no parent.
        var builder = new GameObject("WorldData").AddComponent<WorldData>();
        builder.LevelTemplate = template;
        builder.GroupParents = groups;

        new GameObject("CurrentLevel").AddComponent<CurrentLevelGlow>();
        touch.GameObject.AddComponent<PressShade>().Touch = touch;

        touch.botButton = MapScreenParts.Dots(groups.Length, -3.5f);
        touch.botButtonSprite = GameArt.PageDots;
        LevelPanel.Build(touch);
    }
}

/// <summary>The player's current level, the highest open one of the shown world, breathes gently to be found at a glance.</summary>
public sealed class CurrentLevelGlow : Behaviour
{
    /// <summary>
    /// Kept once found, so the search over all level buttons is not repeated each frame.
    /// </summary>
    GameObject? _current;
    float _phase;

    protected internal override void Update()
    {
        // The buttons exist only after WorldData's Start has placed them. Until an open one turns
        // up MaxBy gives null, and the next frame searches again.
        _current ??= Engine.FindAll<LevelButton>().Where(b => b.map.UnLocked).MaxBy(b => b.map.Level)?.GameObject;
        if (_current == null) return;
        _phase += Engine.Time.DeltaTime;
        // The scale swings between 0.94 and 1.06, and one breath takes 2π / 4, about 1.6 seconds.
        var k = 1f + 0.06f * MathF.Sin(_phase * 4f);
        _current.Transform.LocalScale = new Vector3(k, k, 1f);
    }
}

/// <summary>Darkens the world card or level button under a press until the press ends or turns into a drag.</summary>
public sealed class PressShade : Behaviour
{
    static readonly Rgba Pressed = new(0.8f, 0.8f, 0.8f, 1f);

    public PageTouch? Touch;
    /// <summary>
    /// The one renderer darkened at the moment, or null; it is remembered so that its colour can be
    /// put back.
    /// </summary>
    SpriteRenderer? _shaded;

    protected internal override void Update()
    {
        SpriteRenderer? target = null;
        // Past the drag threshold isMove is set and the target stays null, which lifts the shade.
        // TouchProcess clears isHold only when it runs, so the input's own held state is checked
        // too.
        if (Touch != null && Touch.isHold && !Touch.isMove && Engine.Input.PointerHeld)
        {
            target = PageTouch.TouchChecker(Engine.Input.PointerPosition)?.GetComponent<SpriteRenderer>();
        }
        // Colours are touched only when the target changes, including when the pointer slides from
        // one button onto another.
        if (target == _shaded) return;
        // White is taken as the resting colour of whatever was shaded. The object may have been
        // destroyed during the press, hence the alive check.
        if (_shaded != null && GameObject.Alive(_shaded.GameObject)) _shaded.Color = Rgba.White;
        _shaded = target;
        if (_shaded != null) _shaded.Color = Pressed;
    }
}
