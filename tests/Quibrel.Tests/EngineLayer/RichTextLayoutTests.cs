
using Quibrel.Platform.Ui;

namespace Quibrel.Tests.EngineLayer;

/// <summary>The rich-text tags of UI texts and the laying out of a text in lines that fit.</summary>
public sealed class RichTextLayoutTests
{
    static string Show(IReadOnlyList<RichText.Run> runs) =>
        string.Join("|", runs.Select(r => (r.Effect == TextEffect.None ? "" : r.Effect + ":") + (r.Color is { } c ? $"[{c.R:0.#},{c.G:0.#},{c.B:0.#}]" : "") + r.Text));

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("is <expl> <color=yellow>2,500</color> </expl> tokens", "is |Explode: |Explode:[1,1,0]2,500|Explode: | tokens")]
    [InlineData("<bounce>You need <color=yellow>5</color> coins</bounce>.", "Bounce:You need |Bounce:[1,1,0]5|Bounce: coins|.")]
    [InlineData("<share>Play now!</share>", "Shake:Play now!")]
    [InlineData("<bounce>a<share>b</share>c</bounce>", "Bounce:a|Shake:b|Bounce:c")]
    [InlineData("a</bounce>b", "a</bounce>b")]                          // a closing tag with nothing open stays as text
    [InlineData("<bounce>a</share>b</bounce>", "Bounce:a</share>b")]     // and so does one that closes another stretch
    [InlineData("<wobble>a", "<wobble>a")]
    public void Tags_colour_and_move_their_stretch_and_unknown_tags_stay_as_text(string text, string runs) =>
        Assert.Equal(runs, Show(RichText.Parse(text)));

    /// <summary>Every character 10 wide: widths are easy to follow.</summary>
    static float Measure(string s) => s.Length * 10f;

    static string[] Lay(string text, float width) =>
        TextLayout.Lines(text, rich: true, width, Measure).Select(l => string.Concat(l.Select(r => r.Text))).ToArray();

    [Theory]
    [InlineData("one two three", 130f, new[] { "one two three" })]
    [InlineData("one two three", 129f, new[] { "one two", "three" })]
    [InlineData("one two three", 70f, new[] { "one two", "three" })]
    [InlineData("one two three", 60f, new[] { "one", "two", "three" })]
    [InlineData("unbreakable word", 50f, new[] { "unbreakable", "word" })]   // a word wider than the room stands alone
    [InlineData("a\n\nb", 100f, new[] { "a", "", "b" })]                      // the text's own breaks, empty lines kept
    [InlineData("need  <color=yellow>50</color>  coins", 70f, new[] { "need", "50", "coins" })] // blanks at a break are left out
    [InlineData("co<color=red>in</color>s here", 50f, new[] { "coins", "here" })] // a colour change inside a word is no place to break
    public void Lines_break_between_words_where_the_room_ends(string text, float width, string[] lines) =>
        Assert.Equal(lines, Lay(text, width));

    [Fact]
    public void A_stretch_keeps_its_colour_and_movement_across_a_break_of_the_text_and_of_the_wrap()
    {
        var lines = TextLayout.Lines("<bounce>up\n<color=yellow>and down again</color></bounce>", rich: true, 70f, Measure);

        Assert.Equal(["Bounce:up", "Bounce:[1,1,0]and", "Bounce:[1,1,0]down", "Bounce:[1,1,0]again"], lines.Select(Show).ToArray());
    }
}
