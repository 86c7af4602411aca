using Pimo.Engine.Rendering;

namespace Pimo.Engine.Tests.Rendering;

[Parallel]
public class RichTextTests
{
    // Each case: the text, then its runs as "text@#RRGGBBAA" joined by " | " (white is the base colour).
    [Theory]
    // plain text and the game's own tags
    [InlineData("LEVEL 12", "LEVEL 12@#FFFFFFFF")]
    [InlineData("<color=red>3</color> left", "3@#FF0000FF |  left@#FFFFFFFF")]
    [InlineData("<color=#00FF00>go</color>", "go@#00FF00FF")]
    [InlineData("<color=#11223344>dim</color>", "dim@#11223344")]
    [InlineData("<#00FFFF>Blue</#> wins", "Blue@#00FFFFFF |  wins@#FFFFFFFF")]
    [InlineData("<#00FFFF>Blue</color>!", "Blue@#00FFFFFF | !@#FFFFFFFF")]
    [InlineData("<color=\"yellow\">q</color>", "q@#FFFF00FF")]
    // nesting and unclosed tags
    [InlineData("a<color=red>b<color=blue>c</color>d</color>e", "a@#FFFFFFFF | b@#FF0000FF | c@#0000FFFF | d@#FF0000FF | e@#FFFFFFFF")]
    [InlineData("<color=red>open", "open@#FF0000FF")]
    [InlineData("x</color>y", "xy@#FFFFFFFF")]
    // style tags drop out, anything else that looks like a tag stays text
    [InlineData("<b>bold</b> <size=40>big</size>", "bold big@#FFFFFFFF")]
    [InlineData("a < b > c", "a < b > c@#FFFFFFFF")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x@#FFFFFFFF")]
    [InlineData("I <3 you", "I <3 you@#FFFFFFFF")]
    [InlineData("", "")]
    public void Parses_the_colour_tags_the_game_writes(string text, string expected)
    {
        var runs = RichText.Parse(text, Color.white);
        Assert.Equal(expected, string.Join(" | ", runs.Select(r => r.Text + "@" + r.Color.ToHex())));
    }

    [Fact]
    public void A_tag_colour_fades_with_the_text()
    {
        var runs = RichText.Parse("<color=red>x</color>", Color.white.WithAlpha(0.5f));
        Assert.Equal(0.5f, runs[0].Color.a, 3);
        Assert.Equal("3 left", RichText.Strip("<color=red>3</color> left"));
    }

    [Fact]
    public void Layout_wraps_at_spaces_and_keeps_colours_across_lines()
    {
        // Half an em per character: at size 10 each character is 5 wide, so 40 holds eight.
        var runs = RichText.Parse("one <color=red>two three</color>\nfour", Color.white);
        var lines = TextLayout.Layout(runs, 10, 40, true, EstimateMeasurer.Instance);
        Assert.Equal(["one two", "three", "four"], lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
        Assert.Equal(Color.red, lines[1].Runs[0].Color);
        Assert.Equal(35, lines[0].Width, 3);
    }
}
