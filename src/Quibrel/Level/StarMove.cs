using System.Collections;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;
using Quibrel.Session;

namespace Quibrel.Level;

/// <summary>
/// The star's flight: a bright star effect that homes in on the star jewel for 2.24 seconds,
/// then switches on the star's own twinkle and removes itself. Presentation only.
/// </summary>
public sealed class StarMove : Behaviour
{
    /// <summary>Target of the flight; −1 means there is nothing left to travel on that axis.</summary>
    public float X = -1f, Y = -1f;

    /// <summary>Units per second along x and along y; closer than <see cref="Snap"/> the flight lands.</summary>
    public const float SpeedX = 6f, SpeedY = 8f, Snap = 0.15f;

    /// <summary>Seconds of the approach and of the hover over the star before the hand-over.</summary>
    public const float Approach = 0.74f, Hover = 1.5f;

    protected internal override void Start() => StartCoroutine(Fly());

    IEnumerator Fly()
    {
        X = 0f;
        Y = 0f;
        yield return Wait.Seconds(Approach);
        yield return Wait.Seconds(Hover);
        var badge = GameObject.Find("StarWin(Clone)");
        var twinkle = badge?.Transform.Children.Select(c => c.GameObject.GetComponentInChildren<Animator>()).FirstOrDefault(a => a != null);
        if (twinkle != null) twinkle.Enabled = true;
        GameObject.Destroy(GameObject);
    }

    protected internal override void Update()
    {
        // The star may already be gone (the level ended); the flight then keeps its last target.
        if (GameObject.Alive(Round.StarJewel))
        {
            var at = Round.StarJewel!.Transform.Position;
            X = at.X;
            Y = at.Y;
        }
        var p = Transform.LocalPosition;
        var step = Engine.Time.SmoothDeltaTime;
        if (X != -1f && X != p.X) p.X = Toward(p.X, X, SpeedX * step, out X);
        if (Y != -1f && Y != p.Y) p.Y = Toward(p.Y, Y, SpeedY * step, out Y);
        Transform.LocalPosition = p;
    }

    /// <summary>One step from <paramref name="from"/> towards <paramref name="target"/>; on arrival the target is cleared to −1.</summary>
    static float Toward(float from, float target, float step, out float left)
    {
        left = target;
        if (MathF.Abs(target - from) > Snap) return from + MathF.Sign(target - from) * step;
        left = -1f;
        return target;
    }
}
