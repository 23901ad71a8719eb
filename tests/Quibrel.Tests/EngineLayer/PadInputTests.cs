
/*
 * Feeds PadReader made-up controller states with a chosen elapsed time and checks which presses
 * and releases it reports. The reader remembers what was held, so the order and length of the Hold
 * calls are part of each case. Pads shows the outcome of the latest Hold; tests that count over
 * many frames gather the presses in a list of their own. The last test follows a pad event through
 * InputState to the key the game sees.
 */
using Quibrel.Platform.Input;

namespace Quibrel.Tests.EngineLayer;

/// <summary>Controllers read once a frame become pad presses: edges for buttons, a dead zone and key-like repeats for directions.</summary>
public sealed class PadInputTests
{
    const float Frame = 1f / 60f;

    sealed class Pads
    {
        readonly PadReader _reader = new();
        public readonly List<PadButton> Pressed = new();
        public readonly List<PadButton> Released = new();

        /// <summary>
        /// Stands for one frame lasting the given seconds. Buttons not named count as up, so
        /// Hold(Frame) alone lets go of everything and centres the stick. Both lists are emptied
        /// first, so read them before the next call.
        /// </summary>
        public void Hold(float seconds, float x = 0f, float y = 0f, params PadButton[] held)
        {
            Pressed.Clear();
            Released.Clear();
            _reader.Frame(new PadSnapshot(held.ToHashSet(), x, y), seconds, Pressed.Add, Released.Add);
        }
    }

    [Theory]
    [InlineData(PadButton.A)]
    [InlineData(PadButton.B)]
    [InlineData(PadButton.Start)]
    [InlineData(PadButton.Select)]
    public void A_button_counts_once_when_it_goes_down_however_long_it_is_held(PadButton button)
    {
        var pads = new Pads();
        var presses = new List<PadButton>();
        for (var frame = 0; frame < 120; frame++)
        {
            pads.Hold(Frame, held: button);
            presses.AddRange(pads.Pressed);
        }
        Assert.Empty(pads.Released);
        pads.Hold(Frame);
        Assert.Empty(pads.Pressed);
        Assert.Equal([button], pads.Released);          // it comes up once, as it is let go
        pads.Hold(Frame);
        Assert.Empty(pads.Released);
        pads.Hold(Frame, held: button);
        presses.AddRange(pads.Pressed);
        Assert.Equal([button, button], presses);
    }

    [Fact]
    public void A_held_direction_moves_at_once_then_repeats_after_a_pause_at_a_steady_rate()
    {
        var pads = new Pads();
        pads.Hold(Frame, held: PadButton.Down);
        Assert.Equal([PadButton.Down], pads.Pressed);
        // Tries the pause from both sides: 0.01 s short of it gives nothing, and 0.02 s more goes
        // past it. The repeat interval is tried the same way below.
        pads.Hold(PadReader.RepeatDelay - 0.01f, held: PadButton.Down);
        Assert.Empty(pads.Pressed);
        pads.Hold(0.02f, held: PadButton.Down);
        Assert.Equal([PadButton.Down], pads.Pressed);
        pads.Hold(PadReader.RepeatInterval - 0.01f, held: PadButton.Down);
        Assert.Empty(pads.Pressed);
        pads.Hold(0.02f, held: PadButton.Down);
        Assert.Equal([PadButton.Down], pads.Pressed);
        // After a stall of whole seconds the cursor moves on by one, not by a burst.
        pads.Hold(5f, held: PadButton.Down);
        Assert.Equal([PadButton.Down], pads.Pressed);
        // Let go (a direction says nothing as it comes up) and pressed again: at once, and the pause before repeating starts over.
        pads.Hold(Frame);
        Assert.Empty(pads.Released);
        pads.Hold(Frame, held: PadButton.Down);
        Assert.Equal([PadButton.Down], pads.Pressed);
        // Would repeat here if the time held before the release still counted; a fresh pause is
        // not over yet.
        pads.Hold(PadReader.RepeatDelay - 0.05f, held: PadButton.Down);
        Assert.Empty(pads.Pressed);
    }

    [Fact]
    public void Turning_to_another_direction_moves_that_way_at_once_and_a_second_held_direction_does_not_take_over()
    {
        var pads = new Pads();
        pads.Hold(Frame, held: PadButton.Left);
        // Left is already in charge, so adding Up reports nothing. Once Left is let go, Up counts
        // as newly pressed and moves at once.
        pads.Hold(Frame, held: [PadButton.Left, PadButton.Up]);
        Assert.Empty(pads.Pressed);
        pads.Hold(Frame, held: PadButton.Up);
        Assert.Equal([PadButton.Up], pads.Pressed);
    }

    /// <summary>
    /// Each axis is measured by itself, so -0.49 and 0.49 together stay inside the zone. A NaN on
    /// one axis voids the whole reading, even with 0.9 on the other.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, null)] // inside the dead zone
    [InlineData(-0.49f, 0.49f, null)]
    [InlineData(0.6f, 0f, PadButton.Right)]
    [InlineData(-0.9f, 0.2f, PadButton.Left)]
    [InlineData(0f, -0.6f, PadButton.Up)] // stick Y grows downwards
    [InlineData(0.55f, 0.7f, PadButton.Down)] // a diagonal goes by its stronger axis
    [InlineData(float.NaN, 0.9f, null)]
    public void The_left_stick_counts_as_the_d_pad_beyond_its_dead_zone(float x, float y, PadButton? expected)
    {
        var pads = new Pads();
        pads.Hold(Frame, x, y);
        Assert.Equal(expected is { } d ? [d] : [], pads.Pressed);
    }

    [Fact]
    public void A_stick_wobbling_about_the_edge_of_the_dead_zone_moves_once_until_it_comes_back()
    {
        var pads = new Pads();
        var presses = new List<PadButton>();
        // Once the stick counts as pushed, falling to 0.45 or 0.4 does not end the push, so the
        // later 0.55 and 0.6 are no new presses. Only the return to 0.2 below lets the next push
        // count.
        foreach (var x in new[] { 0.6f, 0.45f, 0.55f, 0.4f, 0.6f })
        {
            pads.Hold(Frame, x);
            presses.AddRange(pads.Pressed);
        }
        Assert.Equal([PadButton.Right], presses);
        pads.Hold(Frame, 0.2f);
        pads.Hold(Frame, 0.6f);
        Assert.Equal([PadButton.Right], pads.Pressed);
    }

    /// <summary>
    /// Directions and A also arrive as edit keys, B as the back flag, and Start and Select as pad
    /// buttons alone.
    /// </summary>
    [Theory]
    [InlineData(PadButton.Up, EditKey.Up, false)]
    [InlineData(PadButton.Down, EditKey.Down, false)]
    [InlineData(PadButton.Left, EditKey.Left, false)]
    [InlineData(PadButton.Right, EditKey.Right, false)]
    [InlineData(PadButton.A, EditKey.Enter, false)]
    [InlineData(PadButton.B, null, true)]
    [InlineData(PadButton.Start, null, false)]
    [InlineData(PadButton.Select, null, false)]
    public void A_pad_button_reaches_the_game_as_its_key_too(PadButton button, EditKey? key, bool back)
    {
        var input = new InputState();
        input.Apply(InputEvent.Pad(button));
        Assert.Equal([button], input.PadButtons);
        Assert.Equal(key is { } k ? [k] : [], input.EditKeys);
        Assert.Equal(back, input.BackPressed);

        // Empties the pad buttons, the keys and the back flag together, so one press is not seen
        // again after it was taken.
        input.TakeKeys();
        Assert.Empty(input.PadButtons);
        Assert.Empty(input.EditKeys);
        Assert.False(input.BackPressed);
    }
}
