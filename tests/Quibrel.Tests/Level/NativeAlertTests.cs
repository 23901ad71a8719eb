/*
 * Checks the alert box: a question reports its answer through a callback and closes, and an open
 * alert keeps presses from what lies under it. Each test opens an alert over the home scene, gives
 * it 20 frames, and presses its buttons through the host.
 */
using System.Numerics;
using Quibrel.Platform;
using Quibrel.Services;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Tests.Level;

[Collection("Engine")]
public sealed class NativeAlertTests
{
    /// <summary>
    /// Finds a button by its label in the open alert; NativeAlert.Current is null once the alert
    /// has closed, so call this only while one shows.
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
        var beneath = UiKit.Button(null, "Beneath", "UNDER", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500f, 900f), () => pressed++);
        var oks = 0;
        NativeAlert.Show("Success", "Done", () => oks++);
        game.Host.Step(20);

        game.Host.Tap(new Vector2(30f, 30f));
        game.Host.Click(beneath);
        Assert.Equal(0, pressed);

        game.Host.Click(AlertButton("OK"));
        game.Host.Click(beneath);
        // The same press that counted for nothing now counts once, so the alert was what blocked
        // it. The single OK shows that the earlier taps did not answer the alert.
        Assert.Equal((1, 1), (oks, pressed));
    }
}
