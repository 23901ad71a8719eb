using System.Numerics;
using Quibrel.Audio;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Session;
using Quibrel.Settings;

namespace Quibrel.Board;

/// <summary>The board's score popups, its free-standing blasts and flashes, and the badges on jewels.</summary>
public sealed class Effect : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public int SetCount;
        public int BonusLighting;
    }

    static State S => World.Current.Get<State>();

    /// <summary>Score popups since the last bonus line jewel.</summary>
    public static int SetCount { get => S.SetCount; set => S.SetCount = value; }

    /// <summary>Score popups since the last bonus lightning strike.</summary>
    public static int bonusLighting { get => S.BonusLighting; set => S.BonusLighting = value; }

    /// <summary>The bomb glow behind a jewel's picture.</summary>
    public static GameObject? SpawnEnchan(GameObject? template, Jewel jewel) =>
        Attach(template, jewel, new Vector3(0.13f, 0.13f, -1.1f), new Vector3(2f, 2f, 1f), 0f);

    /// <summary>The colour-bomb badge.</summary>
    public static GameObject? SpawnType9(GameObject? template, Jewel jewel) =>
        Attach(template, jewel, new Vector3(0f, 0f, -1.1f), new Vector3(1.44f, 1.44f, 1f), 0f);

    /// <summary>The clock badge of a clock jewel.</summary>
    public static GameObject? SpawnClock(GameObject? template, Jewel jewel, float rotation) =>
        Attach(template, jewel, new Vector3(0f, 0f, -1.1f), Vector3.One, rotation);

    /// <summary>
    /// The star badge. Its first child's animator is switched on or off in the template before the
    /// copy is made, so the copy's star animates or stands still.
    /// </summary>
    public static GameObject? SpawnStarWin(Jewel jewel, GameObject? template, bool show)
    {
        if (template == null) return null;
        if (template.Transform.ChildCount > 0)
        {
            var spin = template.GetChild(0).GetComponent<Animator>();
            if (spin != null) spin.Enabled = show;
        }
        return Attach(template, jewel, new Vector3(0f, 0f, -1.2f), Vector3.One, 0f);
    }

    /// <summary>Replaces whatever badge the jewel's picture carries by a copy of <paramref name="template"/>.</summary>
    static GameObject? Attach(GameObject? template, Jewel jewel, Vector3 at, Vector3 scale, float rotation)
    {
        var render = jewel.Render;
        if (template == null || render == null) return null;
        foreach (var child in render.Transform.Children.ToArray()) GameObject.Destroy(child.GameObject);
        var copy = GameObject.Instantiate(template, render);
        copy.Transform.LocalPosition = at;
        copy.Transform.LocalScale = scale;
        copy.Transform.LocalRotation = rotation;
        return copy;
    }

    /// <summary>Depth of the free-standing effects and the score popups.</summary>
    public const float Depth = -1.2f;

    /// <summary>Popups between two bonus lightning strikes, and between two bonus line jewels.</summary>
    public const int StrikeEvery = 21, LineJewelEvery = 30;

    /// <summary>The combo tier of a popup shown at combo <paramref name="combo"/>: a third of the combo, at most 12.</summary>
    public static int Tier(int combo) => combo < 39 ? Math.Max(0, combo / 3) : 12;

    /// <summary>
    /// The score popup of one destroyed jewel: scores by the combo tier (unless the level is over),
    /// feeds the classic progress, raises the combo, and every 21st popup strikes, every 30th makes a line jewel.
    /// </summary>
    public static GameObject? SpawnNumber(Vector3 position, GameObject? template, Sprite[] sprites, float life)
    {
        EffectTimer.isResetCombo = false;
        var copy = template == null || !Engine.Visuals ? null : GameObject.Instantiate(template);
        var tier = Tier(EffectTimer.Combo);
        if (!Round.IsWin && !Round.IsLose) Round.score += 10 * tier + 10;
        if (Round.Mode == 0) GameObject.Find("TopPanel")?.GetComponent<IRoundHud>()?.scoreinc(5 * tier + 5);
        if (copy != null)
        {
            var picture = copy.FindChild("Render")?.GetComponent<SpriteRenderer>();
            if (picture != null && tier < sprites.Length) picture.Sprite = sprites[tier];
            copy.Transform.LocalPosition = new Vector3(position.X, position.Y, Depth);
            // A long combo's popups stand out: up to 30 % larger at the top tier.
            var big = 1f + 0.3f * tier / 12f;
            copy.Transform.LocalScale = new Vector3(copy.Transform.LocalScale.X * big, copy.Transform.LocalScale.Y * big, copy.Transform.LocalScale.Z);
        }
        GameObject.Find("Screen")?.GetComponent<IScoreLine>()?.Scoreupdate();
        EffectTimer.Combo += 1;
        bonusLighting += 1;
        SetCount += 1;
        if (bonusLighting == StrikeEvery)
        {
            EditorMatch.LightingRandomPoint();
            bonusLighting = 0;
        }
        if (SetCount == LineJewelEvery)
        {
            SetCount = 0;
            EditorMatch.addLighting();
        }
        if (copy != null) GameObject.Destroy(copy, EffectClock.Lasting(life));
        return copy;
    }

    /// <summary>The bomb's explosion at <paramref name="position"/>, with its sound; gone after <paramref name="life"/>.</summary>
    public static GameObject? SpawnBoom(Vector3 position, GameObject? template, float life)
    {
        SoundController.Sound?.BombSound();
        return Place(template, new Vector3(position.X, position.Y, Depth), life);
    }

    /// <summary>The row lightning's flash across the board at world height <paramref name="y"/>, with its sound.</summary>
    public static GameObject? RowLighting(float y, GameObject? template)
    {
        SoundController.Sound?.ElecSound();
        return Place(template, new Vector3(0f, y, Depth), LineLife);
    }

    /// <summary>The column lightning's flash along the board at world x <paramref name="x"/>, with its sound.</summary>
    public static GameObject? ColumnLighting(float x, GameObject? template)
    {
        SoundController.Sound?.ElecSound();
        return Place(template, new Vector3(x, 0f, Depth), LineLife);
    }

    /// <summary>A lightning bolt striking <paramref name="position"/>, with its sound.</summary>
    public static GameObject? LightingPoint(Vector3 position, GameObject? template)
    {
        SoundController.Sound?.blitzSound();
        return Place(template, new Vector3(position.X, position.Y, Depth), PointLife);
    }

    /// <summary>Seconds a row or column flash stays, and a lightning point.</summary>
    public const float LineLife = 0.4f, PointLife = 0.5f;

    static GameObject? Place(GameObject? template, Vector3 at, float life)
    {
        if (template == null || !Engine.Visuals) return null;
        var copy = GameObject.Instantiate(template);
        copy.Transform.LocalPosition = at;
        GameObject.Destroy(copy, EffectClock.Lasting(life));
        return copy;
    }

    /// <summary>The row or column marker of a line jewel: turned a quarter for row lightning (2).</summary>
    public static GameObject? SpawnSet(Jewel jewel, GameObject? template, int power) =>
        Attach(template, jewel, new Vector3(0f, 0f, -1.2f), Vector3.One, power == 2 ? 90f : 0f);
}
