/*
 * Drives the words that appear over the board as the combo grows or a colour bomb goes off. Tests
 * set the static EffectTimer.Combo, step the host and read the label through Callout and Text,
 * which look the component up afresh on each use. Effect speed and reduced motion come from the
 * preferences, written before the level loads.
 */
using System.Numerics;
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Settings;

namespace Quibrel.Tests.Level;

/// <summary>The combo's callouts over the board: at rising tiers, paced by the effect speed, still under reduced motion.</summary>
public sealed class ComboCalloutTests
{
    static ComboCallout Callout => Engine.FindFirst<ComboCallout>()!;

    static UIText Text => Callout.GameObject.GetComponent<UIText>()!;

    [Fact]
    public void Each_tier_reached_calls_out_once_in_rising_words()
    {
        using var game = PlayHud.Start();
        game.Host.Step();
        var seen = new List<string>();
        for (var combo = 0; combo <= 33; combo++)
        {
            EffectTimer.Combo = combo;
            game.Host.Step();
            // Words are noted only when they differ from the last ones, so a callout that stays up
            // over several combos appears once in the list.
            if (Text.Enabled && (seen.Count == 0 || seen[^1] != Callout.Shown)) seen.Add(Callout.Shown);
        }
        Assert.Equal(["NICE!", "GREAT!", "AMAZING!", "BRAVO!"], seen);
    }

    /// <summary>
    /// Frame counts run from the moment the combo is set. Doubling the speed halves them: still
    /// shown at 30 and gone by 36, instead of 60 and 72. Reduced motion changes the scaling but not
    /// the duration.
    /// </summary>
    [Theory]
    [InlineData(100, false, 60, 72)]
    [InlineData(200, false, 30, 36)]
    [InlineData(100, true, 60, 72)]
    public void A_callout_lasts_by_the_effect_speed_and_stands_still_under_reduced_motion(int speed, bool reduced, int shownAfter, int goneBy)
    {
        using var game = PlayHud.Start(beforeLoad: () =>
        {
            Prefs.SetInt(PrefKeys.EffectSpeed, speed);
            Prefs.SetInt(PrefKeys.ReducedMotion, reduced ? 1 : 0);
        });
        game.Host.Step();
        EffectTimer.Combo = 6;
        game.Host.Step(4);
        // Four frames in, a moving callout must be off its normal size, while under reduced motion
        // it stays at exactly one.
        Assert.Equal(reduced, Callout.Transform.LocalScale == Vector3.One);
        game.Host.Step(shownAfter - 4);
        Assert.True(Text.Enabled);
        game.Host.Step(goneBy - shownAfter);
        Assert.False(Text.Enabled);
    }

    [Fact]
    public void A_colour_bomb_calls_out_and_bursts_where_it_goes_off_and_nothing_shows_when_nobody_watches()
    {
        using var game = PlayHud.Start();
        game.Host.Step();
        Callout.ColourBomb(new Vector3(2f, 3f, 0f));
        game.Host.Step();
        Assert.Equal(ComboCallout.ColourBombWords, Callout.Shown);
        Assert.NotNull(GameObject.Find("ColourBombBurst"));
        game.Host.Step(60);
        Assert.Null(GameObject.Find("ColourBombBurst"));

        Engine.Visuals = false;
        try
        {
            EffectTimer.Combo = 0;
            // Long enough at combo 0 for the bomb's words to expire, so a label seen afterwards
            // could only come from the new combo.
            game.Host.Step(120);
            EffectTimer.Combo = 12;
            game.Host.Step();
            Assert.False(Text.Enabled);
        }
        finally
        {
            // Engine.Visuals is static, so it is restored even when an assertion fails; otherwise
            // later tests would run without visuals.
            Engine.Visuals = true;
        }
    }
}
