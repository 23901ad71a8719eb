/*
 * Checks how drags and keys turn the pages of the world and map screens. A turn has two stages:
 * the stored preference and the page dot change at once, while the strip slides on and the static
 * index follows only when the strip snaps on its page. The tests therefore read the preference or
 * dot soon after a drag, but step frames or wait with RunUntil before they read the index.
 * Movement is in screen pixels for the pointer and in world units for the strip.
 */
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Progress;
using Quibrel.Stage;

namespace Quibrel.Tests.Screens;

public sealed class PagingTests
{
    // A move of exactly 20 pixels is still a tap (world 1 opens); 21 is a drag, which turns a page when there is one.
    [Theory]
    [InlineData(-20f, 0, GlobalConsts.SCENE_MAP_SELECT)]
    [InlineData(20f, 0, GlobalConsts.SCENE_MAP_SELECT)]
    [InlineData(-21f, 1, GlobalConsts.SCENE_WORLD_SELECT)]
    [InlineData(21f, 0, GlobalConsts.SCENE_WORLD_SELECT)]
    public void A_press_turns_into_a_drag_beyond_twenty_pixels_and_a_drag_is_never_a_tap(float dx, int storedPage, string scene)
    {
        using var game = MapScreen.Game();
        game.Open(GlobalConsts.SCENE_WORLD_SELECT);

        game.Drag(dx);

        Assert.Equal(scene, Scenes.ActiveName);
        Assert.Equal(storedPage, Prefs.GetInt("WORLD"));
    }

    [Fact]
    public void The_strip_slides_at_its_speed_snaps_on_the_page_and_only_then_moves_the_index()
    {
        using var game = MapScreen.Game();
        game.Open(GlobalConsts.SCENE_WORLD_SELECT);
        var strip = MapScreen.Strip("WorldParent");

        game.Drag(-40f);
        Assert.Equal(1, MapScreen.CurrentDot(3)); // the dot moves at once
        var before = strip.Transform.LocalPosition.X;
        game.Host.Step();
        // The strip moves left, so the old X less the new one is the positive distance of one
        // frame.
        var step = before - strip.Transform.LocalPosition.X;
        Assert.Equal(StripMove.Speed * Engine.Time.SmoothDeltaTime, step, 4);
        Assert.Equal(0, WorldTouch.WorldIndex);

        Assert.True(game.Host.RunUntil(() => WorldTouch.WorldIndex == 1, 120));
        // The comparison is exact: the strip must be set on the page, since steps of speed times
        // time would seldom end there by themselves.
        Assert.Equal(-WorldTouch.PageWidth, strip.Transform.LocalPosition.X);
        Assert.Equal(WorldTouch.StripY, strip.Transform.LocalPosition.Y);
        // The mover's X reads -100 once the strip has arrived, which the test of holding still
        // relies on too.
        Assert.Equal(-100, strip.GetComponent<WorldMove>()!.X);
        game.Host.Step(30);
        Assert.Equal(1, WorldTouch.WorldIndex); // a snapped strip stays put
    }

    // A wide window shows the card in front only: the incoming card takes taps from halfway in, and the ring waits for it.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_page_turned_with_the_keys_keeps_the_ring_on_the_new_card_while_it_slides_in_so_Enter_opens_that_world(int width, int height)
    {
        // Enter opens a world only if it is unlocked, so the whole table is opened. The window's
        // size is set before the scene opens.
        using var game = MapScreen.Game(t => t.ForEach(p => p.UnLocked = true));
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        game.Open(GlobalConsts.SCENE_WORLD_SELECT);
        Engine.Input.PressKey(EditKey.Tab);
        game.Host.Step();
        Assert.Equal("World1", UiNavigation.Focused?.GameObject.Name);

        Engine.Input.PressKey(EditKey.Right);
        game.Host.Step();
        // Notes the focused object before each frame of the slide. The loop ends when the index
        // moves, and the limit of 30 frames turns a stuck slide into a failed check instead of an
        // endless test.
        var ring = new List<string?>();
        for (var i = 0; i < 30 && WorldTouch.WorldIndex == 0; i++)
        {
            ring.Add(UiNavigation.Focused?.GameObject.Name);
            if (i == 2) Engine.Input.PressKey(EditKey.Right);      // a key while it slides waits for the page
            game.Host.Step();
        }
        Assert.Equal(1, WorldTouch.WorldIndex);
        Assert.All(ring, name => Assert.Equal("World2", name));
        Engine.Input.PressKey(EditKey.Enter);
        game.Host.Step(10);

        Assert.Equal(GlobalConsts.SCENE_MAP_SELECT, Scenes.ActiveName);
        Assert.Equal(2, SelectMapTouch.world);
    }

    [Theory]
    [InlineData(-30f, 4, 4)] // the last group: nothing further to the left
    [InlineData(30f, 4, 3)]
    [InlineData(30f, 0, 0)] // the first group: nothing further to the right
    [InlineData(-30f, 0, 1)]
    public void The_map_turns_one_group_within_its_five(float dx, int startPage, int endPage)
    {
        // With all levels open, a release wrongly taken for a tap would start a level and change
        // the scene; on locked buttons the mistake would not show there.
        using var game = MapScreen.Game(t => t.ForEach(p => p.UnLocked = true));
        Prefs.SetInt("WORLD1GROUPMAP", startPage);
        game.Open(GlobalConsts.SCENE_MAP_SELECT);

        game.Drag(dx);
        game.Host.Step(90);

        Assert.Equal(GlobalConsts.SCENE_MAP_SELECT, Scenes.ActiveName); // the release over a level button was no tap
        Assert.Equal(endPage, SelectMapTouch.GroupIndex);
        Assert.Equal(endPage, Prefs.GetInt("WORLD1GROUPMAP"));
        // Groups lie 5.5 units apart, so ending on page 3 expects -16.5.
        Assert.Equal(-SelectMapTouch.PageWidth * endPage, MapScreen.Strip("GroupParent").Transform.LocalPosition.X, 4);
        Assert.Equal(endPage, MapScreen.CurrentDot(5));
    }

    [Fact]
    public void The_level_numbers_ride_with_their_buttons_as_the_groups_slide()
    {
        using var game = MapScreen.Game(t => t.ForEach(p => p.UnLocked = true));
        game.Open(GlobalConsts.SCENE_MAP_SELECT);
        // Level 21 is the first of the second group, so its button starts off the screen and
        // slides in.
        var label = MapScreen.Button(21).GameObject.GetChild(1);

        game.Drag(-40f);
        game.Host.Step(10); // mid-slide
        AssertOver(label);
        game.Host.Step(60);
        AssertOver(label);
        Assert.InRange(LabelCentre(label).X, 0f, 540f); // the second group is on screen now

        static void AssertOver(GameObject label)
        {
            // The button is placed in world units and its label in a UI rectangle, so both are
            // turned into screen pixels before they are compared. Only X matters, as the strip
            // slides sideways.
            var p = label.Parent!.Transform.Position;
            var button = Engine.Camera.WorldToScreen(new System.Numerics.Vector2(p.X, p.Y), Engine.Screen);
            Assert.Equal(button.X, LabelCentre(label).X, 2);
        }

        static System.Numerics.Vector2 LabelCentre(GameObject label)
        {
            var (x, y, w, h, _) = label.GetComponent<UIRect>()!.ScreenRect(Engine.Screen);
            return new System.Numerics.Vector2(x + w / 2f, y + h / 2f);
        }
    }

    [Fact]
    public void Holding_still_after_a_turn_turns_no_further_page_but_a_drag_that_keeps_moving_does()
    {
        using var game = MapScreen.Game();
        game.Open(GlobalConsts.SCENE_WORLD_SELECT);
        // Vector2 is a struct: p is a copy, and moving it leaves the shared Middle as it was.
        var p = MapScreen.Middle;
        Engine.Input.Press(p);
        game.Host.Step();
        p.X -= 30f;
        Engine.Input.MovePointer(p);
        game.Host.Step(60); // held still for a second: the slide arrives and the reference catches up

        Assert.Equal(1, WorldTouch.WorldIndex);
        Assert.Equal(-100, MapScreen.Strip("WorldParent").GetComponent<WorldMove>()!.X);

        // The pointer is still down from the first press. Three moves of 25 pixels add up to 75,
        // enough for a second turn without a new press.
        for (var i = 0; i < 3; i++)
        {
            p.X -= 25f;
            Engine.Input.MovePointer(p);
            game.Host.Step();
        }
        Engine.Input.Release(p);
        // The result of the wait can be ignored, because the next check fails if the index has not
        // arrived.
        game.Host.RunUntil(() => WorldTouch.WorldIndex == 2, 120);

        Assert.Equal(2, WorldTouch.WorldIndex);
        Assert.Equal(2, Prefs.GetInt("WORLD"));
    }

    [Fact]
    public void A_pressed_button_darkens_until_the_press_turns_into_a_drag()
    {
        using var game = MapScreen.Game(t => t.ForEach(p => p.UnLocked = true));
        game.Open(GlobalConsts.SCENE_MAP_SELECT);
        var button = MapScreen.Button(6).GameObject;
        var look = button.GetComponent<SpriteRenderer>()!;
        var at = Engine.Camera.WorldToScreen(new System.Numerics.Vector2(button.Transform.Position.X, button.Transform.Position.Y), Engine.Screen);

        Engine.Input.Press(at);
        game.Host.Step();
        Assert.NotEqual(Rgba.White, look.Color);

        // The pointer stays down: 30 pixels pass the limit of 20, and that alone must bring the
        // white back in the same step.
        Engine.Input.MovePointer(at - new System.Numerics.Vector2(30f, 0f));
        game.Host.Step();
        Assert.Equal(Rgba.White, look.Color);
    }
}
