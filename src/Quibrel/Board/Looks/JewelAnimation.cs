using System.Numerics;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Settings;

namespace Quibrel.Board;

/// <summary>
/// A jewel's looks by its "state": rest, the landing squash, the four refused-swap nudges,
/// the hint pulse, and the destruction of each kind of jewel.
/// </summary>
internal sealed class JewelAnimation : IAnimationController
{
    /// <summary>Local y of the board's top edge (row 8 plus half a cell).</summary>
    const float TopEdge = 8.5f;

    static void SetClip(GameObject go, float? worldY)
    {
        var r = go.GetComponent<SpriteRenderer>();
        if (r != null) r.ClipAbove = worldY;
        foreach (var child in go.Transform.Children) SetClip(child.GameObject, worldY);
    }

    public void Animate(Animator animator, float deltaTime)
    {
        var go = animator.GameObject;
        var t = animator.StateTime;
        var state = animator.GetInteger("state");
        var picture = go.GetComponent<SpriteRenderer>();
        Vector3 offset = Vector3.Zero, scale = Vector3.One;
        float alpha = 1f, turn = 0f;
        switch (state)
        {
            case Jewel.StateLanding:
                if (t < 0.22f)
                {
                    var k = MathF.Sin(MathF.PI * t / 0.22f);
                    scale = new Vector3(1f + 0.12f * k, 1f - 0.14f * k, 1f);
                    offset = new Vector3(0f, -0.06f * k, 0f);
                }
                else
                {
                    animator.SetInteger("state", Jewel.StateRest);
                }
                break;
            case >= 10 and <= 13:
                var dir = state switch { 10 => Vector3.UnitY, 11 => -Vector3.UnitY, 12 => -Vector3.UnitX, _ => Vector3.UnitX };
                offset = dir * 0.2f * MathF.Sin(MathF.PI * Math.Clamp(t / 0.2f, 0f, 1f));
                break;
            case Jewel.StateHint when PlayerSettings.ReducedMotion:
                // Still, but plainly larger than its neighbours.
                scale = Vector3.One * 1.12f;
                break;
            case Jewel.StateHint:
                var pulse = 0.5f - 0.5f * MathF.Cos(MathF.Tau * t * 1.6f);
                scale = Vector3.One * (1f + 0.12f * pulse);
                turn = 8f * MathF.Sin(MathF.Tau * t * 1.6f);
                break;
            case >= 0 and <= 9:
                // Destruction: a quick swell, then a spinning shrink into nothing.
                var u = Math.Clamp(t / 0.45f, 0f, 1f);
                var grow = u < 0.2f ? 1f + 0.35f * (u / 0.2f) : 1.35f * (1f - (u - 0.2f) / 0.8f);
                scale = Vector3.One * MathF.Max(0f, grow) * (state == 9 ? 1.2f : 1f);
                alpha = 1f - u * u;
                turn = 160f * u;
                break;
        }
        go.Transform.LocalPosition = offset;
        go.Transform.LocalScale = scale;
        go.Transform.LocalRotation = turn;
        if (picture != null) picture.Color = Rgba.White.WithAlpha(alpha);
        // Jewels coming in from above slide out from under the board's top edge instead of crossing its frame and the HUD.
        SetClip(go, EntryClip(go));
    }

    /// <summary>The world y of the board's top edge while the jewel's cell stands above it; null once it is inside.</summary>
    static float? EntryClip(GameObject go)
    {
        if (go.Parent is not { } holder) return null;
        var height = holder.Transform.LocalPosition.Y;
        if (height <= TopEdge - 0.5f) return null;
        var unit = holder.Parent?.Transform.WorldScale.Y ?? 1f;
        return holder.Transform.Position.Y + (TopEdge - height) * unit;
    }
}

/// <summary>The star's slow turn and shimmer.</summary>
internal sealed class StarTwinkle : IAnimationController
{
    public void Animate(Animator animator, float deltaTime)
    {
        var t = PlayerSettings.ReducedMotion ? 0f : animator.StateTime;
        animator.Transform.LocalRotation = 10f * MathF.Sin(t * 2.2f);
        var s = 1f + 0.06f * MathF.Sin(t * 4.4f);
        animator.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
