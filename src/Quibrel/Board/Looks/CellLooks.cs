using System.Numerics;
using Quibrel.Art;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;

namespace Quibrel.Board;

/// <summary>The cell template with its three layer clips, and the lock and ice overlays with their breaking animations.</summary>
public static class CellLooks
{
    const float ClipSeconds = 0.35f;

    public static GameObject CellTemplate()
    {
        var cell = GameObject.CreateTemplate("Cell");
        cell.AddComponent<SpriteRenderer>().Sprite = GameArt.CellSprites[1];
        var clips = cell.AddComponent<AnimationPlayer>();
        clips.AddClip(Peel("redtoblue", GameArt.CellSprites[3], GameArt.CellSprites[2], 1f));
        clips.AddClip(Peel("bluetogray", GameArt.CellSprites[2], GameArt.CellSprites[1], 1f));
        clips.AddClip(Peel("graytotranf", GameArt.CellSprites[1], GameArt.CellSprites[0], ClearedAlpha));
        var component = cell.AddComponent<Cell>();
        component.cellsprite = GameArt.CellSprites;
        component.CellEffect = [Overlay("Lock", GameArt.Lock, GameArt.LockBreak), Overlay("Ice", GameArt.Ice, GameArt.IceBreak)];
        return cell;
    }

    /// <summary>A cleared block stays as a faint slot so the board keeps its shape.</summary>
    public const float ClearedAlpha = 0.45f;

    /// <summary>A quick squash and flash, the layer underneath showing from the middle of the clip.</summary>
    static AnimationClip Peel(string name, Sprite from, Sprite to, float endAlpha) => new(name, ClipSeconds, (go, t) =>
    {
        var r = go.GetComponent<SpriteRenderer>();
        if (r == null) return;
        r.Sprite = t < 0.5f ? from : to;
        var pulse = MathF.Sin(MathF.PI * t);
        go.Transform.LocalScale = new Vector3(1.98f * (1f - 0.14f * pulse), 1.945f * (1f - 0.14f * pulse), 1f);
        var alpha = t < 0.5f ? 1f : 1f + (endAlpha - 1f) * ((t - 0.5f) * 2f);
        var flash = 1f + 0.6f * pulse;
        r.Color = new Rgba(MathF.Min(1f, flash), MathF.Min(1f, flash), MathF.Min(1f, flash), alpha);
    });

    static GameObject Overlay(string name, Sprite whole, Sprite[] breaking)
    {
        var overlay = GameObject.CreateTemplate(name);
        overlay.AddComponent<SpriteRenderer>().Sprite = whole;
        var animator = overlay.AddComponent<Animator>();
        animator.Controller = new BreakController(breaking);
        animator.Enabled = false;
        return overlay;
    }

    /// <summary>Runs through the breaking frames while swelling and fading, over half a second.</summary>
    sealed class BreakController(Sprite[] frames) : IAnimationController
    {
        Vector3? _baseScale;

        public void Animate(Animator animator, float deltaTime)
        {
            var go = animator.GameObject;
            var r = go.GetComponent<SpriteRenderer>();
            if (r == null) return;
            _baseScale ??= go.Transform.LocalScale;
            var t = Math.Clamp(animator.StateTime / 0.5f, 0f, 1f);
            r.Sprite = frames[Math.Min(frames.Length - 1, (int)(t * frames.Length))];
            go.Transform.LocalScale = _baseScale.Value * (1f + 0.3f * t);
            r.Color = Rgba.White.WithAlpha(1f - t * t);
        }

        public IAnimationController CloneFor(Animator copy) => new BreakController(frames);
    }
}
