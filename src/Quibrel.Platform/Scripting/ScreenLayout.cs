using System.Numerics;
using System.Text;
using System.Text.Json;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Physics;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;

namespace Quibrel.Platform.Scripting;

/// <summary>A rectangle in window pixels, origin top left.</summary>
public readonly record struct PixelRect(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;

    public bool Contains(PixelRect r, float slack = 0f) =>
        r.X >= X - slack && r.Y >= Y - slack && r.Right <= Right + slack && r.Bottom <= Bottom + slack;

    public bool Overlaps(PixelRect r) => r.X < Right && X < r.Right && r.Y < Bottom && Y < r.Bottom;

    /// <summary>The area both share (zero when apart).</summary>
    public float Shared(PixelRect r) =>
        MathF.Max(0f, MathF.Min(Right, r.Right) - MathF.Max(X, r.X)) * MathF.Max(0f, MathF.Min(Bottom, r.Bottom) - MathF.Max(Y, r.Y));
}

/// <summary>A text a player can see: the words, where they are drawn, their height in pixels, and the panel they sit on.</summary>
public sealed record LayoutText(string Text, PixelRect Rect, float Px, PixelRect Panel);

/// <summary>Something a player can press: its label (or name), where it is, whether it takes a press, whether the focus ring is on it.</summary>
public sealed record LayoutControl(string Label, PixelRect Rect, bool Enabled, bool Focused);

/// <summary>
/// What is on screen at one step, as a player would read it: every visible text and every
/// interactable within reach. A text covered by an opaque picture drawn above it, fully
/// transparent or off the window is not visible; a control under a panel's dim, or under
/// another control, is out of reach and left out.
/// </summary>
public sealed record ScreenLayout(int Width, int Height, IReadOnlyList<LayoutText> Texts, IReadOnlyList<LayoutControl> Controls)
{
    /// <summary>Takes the layout of the current frame; text widths come from the host's font.</summary>
    public static ScreenLayout Capture()
    {
        var screen = Engine.Screen;
        var order = UiOrder.Walk().ToList();
        var window = new PixelRect(0f, 0f, screen.Width, screen.Height);
        return new ScreenLayout(screen.Width, screen.Height, VisibleTexts(order, screen, window), ReachableControls(order, screen));
    }

    static List<LayoutText> VisibleTexts(List<GameObject> order, ScreenInfo screen, PixelRect window)
    {
        var texts = new List<LayoutText>();
        for (var i = 0; i < order.Count; i++)
        {
            var text = order[i].GetComponent<UIText>();
            if (text is not { Enabled: true } || text.Color.A <= 0.003f || text.PlainText.Trim().Length == 0) continue;
            var (x, y, w, h, scale) = order[i].GetComponent<UIRect>()!.ScreenRect(screen);
            var size = TextPlacement.Size(text, scale.Y);
            var spacing = TextPlacement.Spacing(size);
            var lines = TextPlacement.Layout(text, x, y, w, h, size, piece => Engine.Shell.TextWidth(piece, size, spacing));
            var drawn = lines.Where(l => l.Runs.Count > 0).ToList();
            if (drawn.Count == 0) continue;
            var left = drawn.Min(l => l.Left);
            var top = drawn.Min(l => l.Top);
            var rect = new PixelRect(left, top, drawn.Max(l => l.Left + l.Width) - left, drawn.Max(l => l.Top) + size - top);
            if (!window.Overlaps(rect) || CoveredAbove(order, i, rect, screen)) continue;
            texts.Add(new LayoutText(text.PlainText, rect, size, PanelOf(order[i], screen, window)));
        }
        return texts;
    }

    /// <summary>An opaque picture drawn later that hides the whole of the text.</summary>
    static bool CoveredAbove(List<GameObject> order, int at, PixelRect rect, ScreenInfo screen)
    {
        for (var j = at + 1; j < order.Count; j++)
        {
            var img = order[j].GetComponent<UIImage>();
            if (img is not { Enabled: true, Sprite: not null } || img.Color.A < 0.99f || img.FillAmount < 1f) continue;
            if (Pixels(order[j].GetComponent<UIRect>()!, screen).Contains(rect)) return true;
        }
        return false;
    }

    /// <summary>The rectangle of the nearest picture or button the text is drawn on (its own, its panel's), else the window.</summary>
    static PixelRect PanelOf(GameObject go, ScreenInfo screen, PixelRect window)
    {
        for (var p = go; p != null; p = p.Parent)
        {
            var rect = p.GetComponent<UIRect>();
            if (rect == null) break;
            var picture = p.GetComponent<UIImage>() is { Enabled: true, Sprite: not null } img && img.Color.A > 0.003f;
            if (picture || p.GetComponent<UIButton>() is { Enabled: true }) return Pixels(rect, screen);
        }
        return window;
    }

    static List<LayoutControl> ReachableControls(List<GameObject> order, ScreenInfo screen)
    {
        var controls = new List<LayoutControl>();
        var coverAt = UiNavigation.Covered(order, screen);
        var focused = UiNavigation.RingVisible ? UiNavigation.Focused : null;
        for (var i = coverAt + 1; i < order.Count; i++)
        {
            var go = order[i];
            Component? c = go.GetComponent<UIButton>() is { Enabled: true } b ? b : go.GetComponent<UIInputField>() is { Enabled: true } f ? f : null;
            if (c == null) continue;
            var rect = Pixels(go.GetComponent<UIRect>()!, screen);
            var centre = new Vector2(rect.X + rect.W / 2f, rect.Y + rect.H / 2f);
            if (!OnScreen(centre, screen) || UiSystem.TopmostAt(centre, screen) != go) continue;
            var enabled = c switch { UIButton button => button.Interactable, UIInputField field => field.Interactable, _ => false };
            controls.Add(new LayoutControl(Label(go), rect, enabled, c == focused));
        }
        if (coverAt >= 0) return controls;
        foreach (var s in Engine.FindAll<Selectable>())
        {
            if (!s.IsActiveAndEnabled) continue;
            var (centre, size) = UiNavigation.Box(s, screen);
            if (!OnScreen(centre, screen) || UiSystem.TopmostAt(centre, screen) != null) continue;
            var collider = s.GameObject.GetComponent<BoxCollider2D>();
            if (collider != null && Physics2D.OverlapPoint(Engine.Camera.ScreenToWorld(centre, screen)) != collider) continue;
            controls.Add(new LayoutControl(Label(s.GameObject), new PixelRect(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y), s.Interactable, s == focused));
        }
        return controls;
    }

    /// <summary>The words on a control (its own text and its children's), else its object's name.</summary>
    static string Label(GameObject go)
    {
        // A field's own words are what is typed in it: it goes by what it asks for.
        if (go.GetComponent<UIInputField>() is { } field) return field.Placeholder.Length > 0 ? field.Placeholder : go.Name;
        var words = Words(go).Select(t => t.PlainText.Trim()).Where(t => t.Length > 0).ToList();
        return words.Count > 0 ? string.Join(" ", words) : go.Name;
    }

    static IEnumerable<UIText> Words(GameObject go)
    {
        if (go.GetComponent<UIText>() is { Enabled: true } own && go.ActiveInHierarchy) yield return own;
        foreach (var child in go.Transform.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            foreach (var t in Words(child.GameObject)) yield return t;
        }
    }

    static PixelRect Pixels(UIRect rect, ScreenInfo screen)
    {
        var (x, y, w, h, _) = rect.ScreenRect(screen);
        return new PixelRect(MathF.Min(x, x + w), MathF.Min(y, y + h), MathF.Abs(w), MathF.Abs(h));
    }

    static bool OnScreen(Vector2 p, ScreenInfo screen) => p.X >= 0f && p.Y >= 0f && p.X < screen.Width && p.Y < screen.Height;

    /// <summary>The first visible text containing <paramref name="text"/>, ignoring case, or null.</summary>
    public LayoutText? TextContaining(string text) => Texts.FirstOrDefault(t => t.Text.Contains(text, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The layout as JSON: <c>{"size":[W,H],"texts":[{"text","rect":[x,y,w,h],"px","panel":[x,y,w,h]}],
    /// "controls":[{"label","rect","enabled","focused"}]}</c>, pixels to a tenth.
    /// </summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            json.WriteStartObject();
            json.WriteStartArray("size");
            json.WriteNumberValue(Width);
            json.WriteNumberValue(Height);
            json.WriteEndArray();
            json.WriteStartArray("texts");
            foreach (var t in Texts)
            {
                json.WriteStartObject();
                json.WriteString("text", t.Text);
                WriteRect(json, "rect", t.Rect);
                json.WriteNumber("px", Tenth(t.Px));
                WriteRect(json, "panel", t.Panel);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("controls");
            foreach (var c in Controls)
            {
                json.WriteStartObject();
                json.WriteString("label", c.Label);
                WriteRect(json, "rect", c.Rect);
                json.WriteBoolean("enabled", c.Enabled);
                json.WriteBoolean("focused", c.Focused);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static ScreenLayout FromJson(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        var size = root.GetProperty("size");
        var texts = root.GetProperty("texts").EnumerateArray().Select(t => new LayoutText(t.GetProperty("text").GetString()!,
            ReadRect(t.GetProperty("rect")), t.GetProperty("px").GetSingle(), ReadRect(t.GetProperty("panel")))).ToList();
        var controls = root.GetProperty("controls").EnumerateArray().Select(c => new LayoutControl(c.GetProperty("label").GetString()!,
            ReadRect(c.GetProperty("rect")), c.GetProperty("enabled").GetBoolean(), c.GetProperty("focused").GetBoolean())).ToList();
        return new ScreenLayout(size[0].GetInt32(), size[1].GetInt32(), texts, controls);
    }

    static void WriteRect(Utf8JsonWriter json, string name, PixelRect r)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(Tenth(r.X));
        json.WriteNumberValue(Tenth(r.Y));
        json.WriteNumberValue(Tenth(r.W));
        json.WriteNumberValue(Tenth(r.H));
        json.WriteEndArray();
    }

    static PixelRect ReadRect(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle());

    static double Tenth(float v) => Math.Round(v, 1, MidpointRounding.AwayFromZero);
}
