using System.Globalization;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Session;

namespace Quibrel.Progress;

/// <summary>
/// One level button of the map: an open level shows its stars and its number within the world;
/// a locked one shows the locked look, no stars and no number, and answers a tap with a shake.
/// </summary>
public sealed class LevelButton : Behaviour
{
    public LevelRecord map = new();

    /// <summary>The child that shows the star rating (the first child).</summary>
    public GameObject? star;

    /// <summary>The button's own looks; index 1 is the locked look.</summary>
    public Sprite[] mapsprite = [];

    /// <summary>The star-rating looks by star count 0..3.</summary>
    public Sprite[] starSprite = [];

    /// <summary>The number written on the button.</summary>
    public int lvshow;

    protected override void OnCloned(Component original) => map = new LevelRecord();

    protected internal override void Start()
    {
        // A copy's field still names the template's star: take the copy's own.
        if (star?.Parent != GameObject) star = GameObject.Transform.ChildCount > 0 ? GameObject.GetChild(0) : null;
        var label = GameObject.Transform.ChildCount > 1 ? GameObject.GetChild(1).GetComponent<UIText>() : null;
        var look = GameObject.GetComponent<SpriteRenderer>();
        if (map.UnLocked)
        {
            if (star != null)
            {
                star.SetActive(true);
                var r = star.GetComponent<SpriteRenderer>();
                if (r != null && starSprite.Length > 0) r.Sprite = starSprite[Math.Clamp(map.Stars, 0, starSprite.Length - 1)];
            }
            lvshow = WorldData.LabelNumber(map.Level);
            if (label != null) label.Text = lvshow.ToString(CultureInfo.InvariantCulture);
            return;
        }
        if (look != null && mapsprite.Length > 1) look.Sprite = mapsprite[1];
        star?.SetActive(false);
        if (label != null) label.Text = "";
    }
}
