using System.Numerics;
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Community;

/// <summary>
/// The community screen: the server's new and top levels on two tabs, a row each (its name, its
/// author, its plays and likes), the level card a row opens, and the level code box with OPEN and
/// PASTE CODE. Without the server the rows show the player's own levels (from the editor) and a
/// line says the lists need the server; a code still opens.
/// </summary>
public static class CommunityScene
{
    public const string Title = "COMMUNITY";

    /// <summary>Rows of one list on the screen.</summary>
    public const int Rows = 6;

    const float RowTop = 232f, RowStep = 72f;

    /// <param name="ownLevels">The player's own levels (their names and codes), shown when the server does not answer.</param>
    public static void Build(Func<IReadOnlyList<(string Name, string Code)>>? ownLevels = null)
    {
        SharedObjects.Create();
        Engine.Camera.Position = Vector2.Zero;
        new GameObject("Main Camera").AddComponent<FixMapAndWorld>();
        SceneParts.Backdrop(GameArt.BackgroundMenu);
        var music = MusicController.Music;
        if (music != null && music.Source.Clip != music.MusicClips[0]) music.BG_menu();

        var ui = UiKit.Rect(null, "CommunityUI", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        var screen = ui.AddComponent<CommunityScreen>();
        screen.Server = new CommunityServer(() => OnlineSettings.Current.AccountServer);
        screen.OwnLevels = ownLevels;
        UiKit.Button(ui, "BackBtn", "BACK", Vector2.Zero, new Vector2(78f, 50f), new Vector2(128f, 64f), screen.ClickedBack, Rgba.Hex(0xFFB0B0), 28f);
        UiKit.Text(ui, "Title", Title, new Vector2(0.5f, 0f), new Vector2(70f, 50f), new Vector2(300f, 60f), 40f, UiKit.Gold);
        screen.Tabs =
        [
            UiKit.Button(ui, "TabNew", "NEW", new Vector2(0.5f, 0f), new Vector2(-110f, 126f), new Vector2(200f, 58f), () => screen.ShowList(0), fontSize: 24f),
            UiKit.Button(ui, "TabTop", "TOP", new Vector2(0.5f, 0f), new Vector2(110f, 126f), new Vector2(200f, 58f), () => screen.ShowList(1), fontSize: 24f),
        ];
        screen.Status = UiKit.Text(ui, "Status", "", new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(480f, 34f), 18f, UiKit.Cream);
        screen.Empty = UiKit.Text(ui, "Empty", "", new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(460f, 90f), 24f, UiKit.Cream);
        for (var i = 0; i < Rows; i++)
        {
            var index = i;
            var row = UiKit.Button(ui, $"Level{i + 1}", "", new Vector2(0.5f, 0f), new Vector2(0f, RowTop + i * RowStep), new Vector2(480f, 64f),
                () => screen.ClickedRow(index), new Rgba(1f, 1f, 1f, 0.9f));
            var name = UiKit.Text(row.GameObject, "Name", "", new Vector2(0f, 0.5f), new Vector2(232f, -13f), new Vector2(440f, 30f), 24f, Rgba.White, TextAlign.Left);
            var info = UiKit.Text(row.GameObject, "Info", "", new Vector2(0f, 0.5f), new Vector2(232f, 15f), new Vector2(440f, 24f), 18f, UiKit.Cream, TextAlign.Left);
            // Names and authors are players' own words: shown as written, never read as markup.
            name.RichText = false;
            info.RichText = false;
            screen.RowParts.Add((row, name, info));
        }

        UiKit.Text(ui, "CodeLabel", "Open a level code or link", new Vector2(0.5f, 0f), new Vector2(0f, 672f), new Vector2(480f, 30f), 20f, UiKit.Cream);
        var box = UiKit.Image(ui, "CodeField", GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(-72f, 724f), new Vector2(336f, 58f),
            new Rgba(0.16f, 0.1f, 0.3f, 0.95f), 20f);
        var field = box.GameObject.AddComponent<UIInputField>();
        field.Placeholder = "Level code";
        field.FontSize = 18f;
        field.CharacterLimit = ShareCode.MaxLength + ShareCode.LinkPrefix.Length;
        field.Submitted += text => screen.OpenCode(text);
        screen.Field = field;
        UiKit.Button(ui, "Open", "OPEN", new Vector2(0.5f, 0f), new Vector2(172f, 724f), new Vector2(128f, 58f), () => screen.OpenCode(field.Text),
            Rgba.Hex(0x7BE08A), 26f);
        UiKit.Button(ui, "Paste", "PASTE CODE", new Vector2(0.5f, 0f), new Vector2(0f, 806f), new Vector2(280f, 64f), screen.ClickedPaste,
            Rgba.Hex(0xFFD9A0), 26f).PreferredFocus = true;
        screen.Message = UiKit.Text(ui, "Message", "", new Vector2(0.5f, 0f), new Vector2(0f, 880f), new Vector2(500f, 56f), 18f, UiKit.Gold);
        screen.Message.RichText = false;
        screen.Card = LevelCard.Build(screen);
        SceneParts.OnBackKey(screen.BackKey);
    }
}
