/*
 * Runs short scripts on a headless host and checks what their layout and absent actions see. A
 * test builds UI objects with Ui, Label and Picture, then Play parses a script and steps host and
 * script together until it ends. Layouts are written to a temporary folder and read back through
 * ScreenLayout.FromJson. Host and objects outlast a run, so a second Play sees the same screen
 * with whatever was added or hidden in between.
 */
using System.Numerics;
using System.Text.Json;
using Quibrel.Platform.Host;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Scripting;
using Quibrel.Platform.Ui;

namespace Quibrel.Tests.Scripting;

/// <summary>The layout a script writes: what a player can read and press, and nothing hidden from them.</summary>
public sealed class ScreenLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own folder, which
    /// Dispose removes.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("quibrel-layout-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static GameObject Ui(string name, float x, float y, float w, float h, GameObject? parent = null, int order = 0)
    {
        // A root object is anchored at the canvas corner, so x and y are canvas positions; a child
        // is anchored at its parent's middle, so they are offsets from there.
        var go = parent == null ? new GameObject(name) : parent.CreateChild(name);
        var rect = go.AddComponent<UIRect>();
        rect.Anchor = parent == null ? Vector2.Zero : new Vector2(0.5f, 0.5f);
        rect.Size = new Vector2(w, h);
        rect.Order = order;
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        return go;
    }

    static UIText Label(GameObject go, string text, float size = 20f)
    {
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        return t;
    }

    static UIImage Picture(GameObject go, float alpha = 1f, bool blocks = false)
    {
        var img = go.AddComponent<UIImage>();
        img.Sprite = new Sprite("panel", 16, 16);
        img.Color = Rgba.White.WithAlpha(alpha);
        img.BlocksPointer = blocks;
        return img;
    }

    static ScriptRunner Play(HeadlessHost host, string text)
    {
        // The name given here is the one that failure messages start with.
        var runner = new ScriptRunner(ScriptFormat.Parse(text), "test.txt");
        var input = new StepInput(runner);
        while (!runner.Finished)
        {
            input.BeforeStep();
            // BeforeStep can stop the script; the host then takes no further step, and the caller
            // reads the outcome from the runner.
            if (runner.Stopped) break;
            host.Step();
            runner.AfterStep();
        }
        return runner;
    }

    [Fact]
    public void The_layout_names_what_shows_and_what_can_be_pressed_but_not_what_a_panel_hides()
    {
        // Twice the 540 by 960 canvas, so the expected pixels are double the design values.
        var host = new HeadlessHost(1080, 1920);
        var play = Ui("Play", 270f, 500f, 200f, 80f);
        play.AddComponent<UIButton>();
        Label(play, "PLAY", 30f);
        var locked = Ui("Locked", 270f, 700f, 200f, 80f);
        locked.AddComponent<UIButton>().Interactable = false;
        var hidden = Ui("Hidden", 270f, 100f, 400f, 60f);
        Label(hidden, "UNDER THE CARD");
        // The card has the same centre as the hidden text, is larger and has a higher order. It is
        // opaque but does not block the pointer, so covering alone must drop the text.
        Picture(Ui("Card", 270f, 100f, 500f, 120f, order: 5));
        var faded = Ui("Faded", 270f, 200f, 400f, 60f);
        Label(faded, "GONE").Color = Rgba.White.WithAlpha(0f);

        var file = Path.Combine(_dir, "home.json");
        var runner = Play(host, $"at 0 layout {file}\nat 0.1 quit");

        Assert.Null(runner.Failure);
        var json = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        Assert.Equal("[1080,1920]", json.GetProperty("size").GetRawText());
        var layout = ScreenLayout.FromJson(File.ReadAllText(file));
        var text = Assert.Single(layout.Texts);
        Assert.Equal("PLAY", text.Text);
        Assert.Equal(60f, text.Px);                        // 30 design pixels, twice the canvas
        Assert.True(new PixelRect(340f, 920f, 400f, 160f).Contains(text.Rect), $"{text.Rect}");
        // The button's centre (270, 500) and size 200 by 80 give a corner at (170, 460); doubled,
        // that is (340, 920) with a size of 400 by 160.
        Assert.Equal(new PixelRect(340f, 920f, 400f, 160f), text.Panel);
        // The locked button has no text of its own, so its label is the object's name. It is
        // listed as not enabled instead of being left out.
        Assert.Equal([("PLAY", true), ("Locked", false)], layout.Controls.Select(c => (c.Label, c.Enabled)));
        Assert.Equal(new PixelRect(340f, 920f, 400f, 160f), layout.Controls[0].Rect);

        // A dim over the screen puts what lies beneath out of reach; the dialog's own button is in reach, and the ring shows on it.
        var dialog = Ui("Dialog", 270f, 480f, 540f, 960f, order: 10);
        Picture(Ui("Dim", 0f, 0f, 4000f, 4000f, dialog), alpha: 0.6f, blocks: true);
        var ok = Ui("Ok", 0f, 200f, 160f, 70f, dialog);
        ok.AddComponent<UIButton>().PreferredFocus = true;
        Label(ok, "OK");
        var covered = Path.Combine(_dir, "dialog.json");
        // Tab comes 0.1 seconds before the layout, so the focus is on the button when the file is
        // written.
        runner = Play(host, $"at 0 key Tab\nat 0.1 layout {covered}\nat 0.2 quit");
        Assert.Null(runner.Failure);
        layout = ScreenLayout.FromJson(File.ReadAllText(covered));
        var control = Assert.Single(layout.Controls);
        Assert.Equal(("OK", true, true), (control.Label, control.Enabled, control.Focused));
        Assert.Contains(layout.Texts, t => t.Text == "PLAY");       // dimmed, still readable
    }

    [Fact]
    public void Absent_fails_the_script_while_the_text_shows_and_passes_once_it_has_gone()
    {
        var host = new HeadlessHost();
        var question = Ui("Question", 270f, 480f, 400f, 80f);
        Label(question, "Leave the game?");

        var runner = Play(host, "at 0 absent \"leave THE game\"\nat 1 quit");
        // The text matches in part and without regard to case. The message gives the script's
        // name, the line number, the line itself and the text that was found.
        Assert.Equal("test.txt:1: at 0 absent \"leave THE game\": a visible text contains \"leave THE game\": \"Leave the game?\"", runner.Failure);

        question.SetActive(false);
        runner = Play(host, "at 0 absent \"Leave the game\"\nat 0.1 quit");
        Assert.Null(runner.Failure);
    }
}
