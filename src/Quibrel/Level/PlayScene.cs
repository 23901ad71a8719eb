using System.Numerics;
using Quibrel.Art;
using Quibrel.Board;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Session;
using Quibrel.Stage;

namespace Quibrel.Level;

/// <summary>The play scene: camera, backdrop, board frame, the sliding board root, the level controller and the HUD strip.</summary>
public static class PlayScene
{
    /// <summary>Where the board root starts, off the right edge, before it slides in.</summary>
    public const float BoardStartX = 7.5f;

    /// <summary>World y of the bottom row; the nine rows stand above it.</summary>
    public const float BoardY = ScreenFit.PlayBoardY;

    public static readonly Vector2 CameraCentre = ScreenFit.PlayCameraCentre;

    /// <summary>Where the star's flight sets out: the middle of the board, so the whole flight is seen.</summary>
    public static readonly Vector3 StarFlightStart = new(CellScript.RestX + 3f, BoardY + 4f, -2f);

    public static void Build()
    {
        PlayRuns.LevelBuilt();
        SharedObjects.Create();
        Engine.Camera.Position = CameraCentre;
        new GameObject("Main Camera").AddComponent<FixScreensizePlayScene>();
        SceneParts.Backdrop(GameArt.BackgroundPlay);

        var frame = new GameObject("BoardFrame");
        var frameLook = frame.AddComponent<SpriteRenderer>();
        frameLook.Sprite = GameArt.BoardBack;

        var root = new GameObject("Board");
        root.Transform.LocalPosition = new Vector3(BoardStartX, BoardY, 0f);

        // Fields are set before the builder wakes: it reads the map and builds the cells at once.
        new GameObject("CellScript").Attach(new CellScript { CellPrefab = CellLooks.CellTemplate(), parent = root });
        FitFrame(frame, frameLook);

        var hud = Hud.Build();
        var screen = new GameObject("Screen");
        var star = JewelLooks.StarTemplate();
        screen.Attach(new JewelSpawn
        {
            JewelSprites = GameArt.Jewels,
            JewelPrefab = JewelLooks.JewelTemplate(),
            parent = root,
            clock = JewelLooks.ClockTemplate(),
            star = star,
        });
        var flight = JewelLooks.StarFlightEffect(StarFlightStart);
        flight.AddComponent<StarMove>();
        screen.Attach(new DropController { StarTemplate = star, StarFlight = flight }).Enabled = false;
        var loader = screen.AddComponent<MapLoader>();
        loader.lv = LevelBanner.Templates();
        loader.numbersprite = GameArt.Digits;
        loader.LevelTxt = hud.Level;
        loader.ScoreTxt = hud.Score;
        loader.HiScoreTxt = hud.Best;
        loader.ShowRefusal = reason => Refusal.Show(reason);

        PlayControls.Build(root, GameObject.Find("TopPanel")?.GetComponent<Menu>());
    }

    /// <summary>Puts the frame around the cells the level uses, where the grid comes to rest.</summary>
    static void FitFrame(GameObject frame, SpriteRenderer look)
    {
        var (min, max) = CellScript.LoadError == null ? BoardFrame.Around(CellScript.map, allCells: Round.Mode != 1) : BoardFrame.Full;
        var centre = (min + max) / 2f + CellScript.Offset;
        frame.Transform.LocalPosition = new Vector3(CellScript.RestX + centre.X, BoardY + centre.Y, 1f);
        look.Size = max - min;
        look.SliceBorder = BoardFrame.CornerBorder;
    }
}
