/*
 * Opens alerts over the home or loading scene and checks which answer reaches the callback, that
 * the alert then goes away, and that input stays with it while it shows. Answers are gathered in
 * lists or counters, so a callback that ran twice would fail as surely as a wrong answer.
 * NativeAlert.Current is the shared handle to the open alert, and the tests step the host to let
 * an alert appear before pressing anything.
 */
using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Tests.Level;

public sealed class NativeAlertTests
{
    /// <summary>
    /// Works only while an alert is open, because it starts from Current; a button's object is
    /// found by its label.
    /// </summary>
    static UIButton AlertButton(string label) => NativeAlert.Current!.GameObject.FindChild("Panel")!.FindChild(label)!.GetComponent<UIButton>()!;

    [Theory]
    [InlineData("YES", 1)]
    [InlineData("NO", 0)]
    public void A_question_answers_1_for_YES_and_0_for_NO_and_closes(string press, int result)
    {
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        var answers = new List<int>();
        NativeAlert.Ask("Alert", "Are you sure?", answers.Add);
        game.Host.Step(20);

        game.Host.Click(AlertButton(press));

        Assert.Equal([result], answers);
        Assert.Null(NativeAlert.Current);
        Assert.Null(GameObject.Find("NativeAlert"));
    }

    [Fact]
    public void While_an_alert_shows_nothing_beneath_it_can_be_pressed()
    {
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        var pressed = 0;
        // Made before the alert and large, so the alert has something pressable to cover.
        var beneath = UiKit.Button(null, "Beneath", "UNDER", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500f, 900f), () => pressed++);
        var oks = 0;
        NativeAlert.Show("Success", "Done", () => oks++);
        game.Host.Step(20);

        game.Host.Tap(new Vector2(30f, 30f));
        game.Host.Click(beneath);
        Assert.Equal(0, pressed);

        game.Host.Click(AlertButton("OK"));
        // The same click now counts, which shows that the alert had blocked it and not the
        // button's position.
        game.Host.Click(beneath);
        Assert.Equal((1, 1), (oks, pressed));
    }

    public static TheoryData<string, int> Cancelling => new()
    {
        { "ask", NativeAlert.No },
        { "show", NativeAlert.No },
        { "exit", 1 },          // "Yes" (0) would quit: the back key says "No"
    };

    [Theory]
    [MemberData(nameof(Cancelling))]
    public void The_back_key_answers_an_alert_by_its_cancelling_choice_once_and_goes_no_further(string kind, int expected)
    {
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step(5);
        var answers = new List<int>();
        switch (kind)
        {
            case "ask": NativeAlert.Ask("Alert", "Are you sure?", answers.Add); break;
            // Show's callback takes no argument, so the test adds No itself; this case proves only
            // that the callback ran once.
            case "show": NativeAlert.Show("Alert", "Done", () => answers.Add(NativeAlert.No)); break;
            // The 1 after the choices marks the cancelling one, "No", whose position and value are
            // both 1 here.
            default: NativeAlert.Choose("Exit Game", "Do you want to exit?", [("Yes", 0), ("No", 1)], 1, answers.Add); break;
        }
        game.Host.Step(20);

        Engine.Input.PressBack();
        game.Host.Step(3);

        Assert.Equal([expected], answers);
        Assert.Null(NativeAlert.Current);
        Assert.False(Engine.QuitRequested);
        Assert.False(Engine.FindFirst<Quibrel.Shell.ConfirmDialog>()!.IsShown);   // the same Escape does not go on to ask about leaving
    }

    [Fact]
    public void The_back_key_that_opens_an_alert_does_not_also_close_it()
    {
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_LOADING);
        game.Host.Step(5);

        Engine.Input.PressBack();          // on the splash, the back key asks before leaving
        game.Host.Step(3);

        // If the key press had also closed the alert, Current would be null and the comparison
        // would fail without throwing.
        Assert.Equal("Exit Game", NativeAlert.Current?.Title?.PlainText);
    }
}
