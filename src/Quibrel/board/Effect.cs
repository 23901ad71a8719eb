using System.Numerics;
using Quibrel.Platform;

namespace Quibrel.Board;

/// <summary>The board's badges and score popups.</summary>
public sealed class Effect : Behaviour
{
    /// <summary>Score popups shown this level.</summary>
    public static int SetCount;

    /// <summary>Popups towards the next bonus lightning strike.</summary>
    public static int bonusLighting;

    /// <summary>Raised for every score popup asked for (world position); the popup itself is drawn by the score display.</summary>
    public static event Action<Vector3>? NumberRequested;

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

    /// <summary>The score popup of one destroyed jewel.</summary>
    public static void SpawnNumber(Vector3 position, GameObject? template, Sprite[] sprites, float life) => NumberRequested?.Invoke(position);

    internal static void ResetStatics() => NumberRequested = null;
}
