using System.Numerics;
using Quibrel.Platform.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Ui;

namespace Quibrel.Platform.Host;

/// <summary>
/// Runs the engine without a window or sound: fixed 1/60 s frames, input fed by code.
/// Tests and the playing bot drive the game through it. A new host starts a world of its own,
/// enters it and seeds its rules' randomness, so every run on it can be repeated; each step enters
/// the host's world again, so several hosts can take turns on one thread.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameSeconds = GameTime.StepSeconds;

    public const int DefaultSeed = 1;

    public HeadlessHost(int width = 540, int height = 960, int seed = DefaultSeed, World? world = null)
    {
        World = (world ?? new World(parent: World.Entered)).Enter();
        GameRandom.Seed(seed);
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Audio = new SilentAudio();
        Engine.Audio = Audio;
    }

    public SilentAudio Audio { get; }

    /// <summary>The world this host runs.</summary>
    public World World { get; }

    public long Frames => World.Loop.Time.FrameCount;

    public void Step(int frames = 1)
    {
        World.Enter();
        var loop = World.Loop;
        for (var i = 0; i < frames; i++) loop.Step(FrameSeconds);
    }

    /// <summary>Steps until the condition holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        World.Enter();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Loop.Step(FrameSeconds);
        }
        return condition();
    }

    /// <summary>Steps the given scaled-time span (rounded up to whole frames at time scale 1).</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>Presses and releases at a screen point over two frames.</summary>
    public void Tap(Vector2 screen)
    {
        Engine.Input.Press(screen);
        Step();
        Engine.Input.Release(screen);
        Step();
    }

    /// <summary>The window losing the focus (or being minimised), as the window host reports it; the next step sees it.</summary>
    public void LoseFocus() => Engine.Input.SetFocus(false);

    public void RegainFocus() => Engine.Input.SetFocus(true);

    public void TapWorld(Vector2 world) => Tap(Engine.Camera.WorldToScreen(world, Engine.Screen));

    /// <summary>Press at one world point, move to another over a few frames, release.</summary>
    public void DragWorld(Vector2 from, Vector2 to, int frames = 4)
    {
        var a = Engine.Camera.WorldToScreen(from, Engine.Screen);
        var b = Engine.Camera.WorldToScreen(to, Engine.Screen);
        Engine.Input.Press(a);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            Engine.Input.MovePointer(Vector2.Lerp(a, b, i / (float)frames));
            Step();
        }
        Engine.Input.Release(b);
        Step();
    }

    /// <summary>Clicks a UI button now, as the player would, and runs a frame.</summary>
    public bool Click(UIButton button)
    {
        var rect = button.GameObject.GetComponent<UIRect>();
        if (rect == null) return false;
        var (x, y, w, h, _) = rect.ScreenRect(Engine.Screen);
        Tap(new Vector2(x + w / 2f, y + h / 2f));
        return true;
    }
}
