/*
 * Checks how rich text markup becomes a display string plus styled spans, and which markup is left
 * standing as ordinary characters. Describe runs RichText.Parse and flattens the spans into one
 * comparable line, while the tests interested only in the visible characters call RichText.Strip.
 */
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI.Text;

namespace Darvok.Runtime.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Parse fills the list with ranges into the string it returns, not into the source, so the
    /// text is cut from display. Each span reads text:style:colour:size, with "-" where no tag set
    /// a colour; the base size is 20.
    /// </summary>
    private static string Describe(string source, FontStyle style = FontStyle.Regular)
    {
        var spans = new List<TextSpan>();
        var display = RichText.Parse(source, style, 20, spans);
        return string.Join(" | ", spans.Select(s =>
            $"{display.Substring(s.Start, s.Length)}:{s.Style}:{(s.Color is { } c ? Hex(c) : "-")}:{s.Size}"));
    }

    private static string Hex(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }

    /// <summary>
    /// Closing a tag brings back the enclosing value, as the second "red" shows. A percentage is
    /// taken of the base size: 50% of 20 gives 10.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain:Regular:-:20")]
    [InlineData("a <b>bold</b> word", "a :Regular:-:20 | bold:Bold:-:20 |  word:Regular:-:20")]
    [InlineData("<b><i>both</i></b>", "both:BoldItalic:-:20")]
    [InlineData("<color=#FF0000>red <color=#00FF0080>green</color> red</color>", "red :Regular:#FF0000FF:20 | green:Regular:#00FF0080:20 |  red:Regular:#FF0000FF:20")]
    [InlineData("<size=50>big</size><size=50%>half</size>", "big:Regular:-:50 | half:Regular:-:10")]
    // Tags of different kinds may close out of order.
    [InlineData("<b><color=#11201D>CONTROLS</b></color> x", "CONTROLS:Bold:#11201DFF:20 |  x:Regular:-:20")]
    [InlineData("<COLOR=\"yellow\">named</COLOR>", "named:Regular:#FFFF00FF:20")]
    public void Tags_style_the_text_they_enclose_and_nest(string source, string expected) => Assert.Equal(expected, Describe(source));

    /// <summary>
    /// In "&lt;&lt;b&gt;&gt;" the first bracket stays, the valid &lt;b&gt; inside is consumed
    /// although nothing closes it, and the last bracket remains, giving "&lt;&gt;".
    /// </summary>
    [Theory]
    // Unknown, malformed or unmatched tags stay as written.
    [InlineData("<u>under</u>", "<u>under</u>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("x </b> y", "x </b> y")]
    [InlineData("<color=#GG0000>c</color>", "<color=#GG0000>c</color>")]
    [InlineData("<color=#FFF>c", "<color=#FFF>c")]
    [InlineData("<size=-3>s</size>", "<size=-3>s</size>")]
    [InlineData("<size=>s", "<size=>s")]
    [InlineData("open <b", "open <b")]
    [InlineData("<<b>>", "<>")]
    [InlineData("5 <i>x</i> < 6", "5 x < 6")]
    public void Broken_or_unknown_tags_are_shown_as_plain_text(string source, string display) => Assert.Equal(display, RichText.Strip(source));

    [Fact]
    public void The_base_style_applies_outside_tags_and_closing_it_returns_to_regular()
    {
        // The italic tag adds to the bold base instead of replacing it. In the second case no tag
        // is open, so the closing one is kept as text.
        Assert.Equal("a:Bold:-:20 | b:BoldItalic:-:20", Describe("a<i>b</i>", FontStyle.Bold));
        Assert.Equal("</b>x:Regular:-:20", Describe("</b>x"));
    }

    [Fact]
    public void The_welcome_text_reads_as_intended()
    {
        var text = "Welcome to Darvok \n \n<b><color=#11201D>CONTROLS</b></color> \nARROW KEYS to move";
        Assert.Equal("Welcome to Darvok \n \nCONTROLS \nARROW KEYS to move", RichText.Strip(text));
    }
}
