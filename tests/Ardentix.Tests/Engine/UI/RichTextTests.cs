/*
 * Checks the parser that splits marked-up text into visible characters, coloured runs and links. A
 * test parses a source string and compares the visible text, the links, or a compact description
 * of the runs produced by a helper. Run and link positions count visible characters, not source
 * characters, and a RichText can be parsed again, which replaces its earlier result.
 */
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Engine.UI;

public class RichTextTests
{
    // Source → visible text and its runs, written as [text|colour|link] per run (colour "-" = the label's own).
    [Theory]
    [InlineData("plain", "plain", "[plain|-|-]")]
    [InlineData("a<color=red>b</color>c", "abc", "[a|-|-][b|FF0000FF|-][c|-|-]")]
    [InlineData("<COLOR=Yellow>x</Color>", "x", "[x|FFFF00FF|-]")]
    [InlineData("<color=#12AbEf>x", "x", "[x|12ABEFFF|-]")]
    [InlineData("<color=#11223344>x", "x", "[x|11223344|-]")]
    [InlineData("<color=\"green\">x</color>", "x", "[x|008000FF|-]")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>d", "abcd", "[a|FF0000FF|-][b|0000FFFF|-][c|FF0000FF|-][d|-|-]")]
    [InlineData("<link=\"https://a.example/p\">Privacy</link> ok", "Privacy ok", "[Privacy|-|0][ ok|-|-]")]
    [InlineData("<link=id>a</link><link=\"x\">b", "ab", "[a|-|0][b|-|1]")]
    [InlineData("<color=#FF0000><link=\"x\">L</link></color>", "L", "[L|FF0000FF|0]")]
    [InlineData("</color>a</link>", "a", "[a|-|-]")]
    // Malformed or unknown tags stay as written.
    [InlineData("<color=notacolor>x", "<color=notacolor>x", "[<color=notacolor>x|-|-]")]
    [InlineData("<color=#12345>x", "<color=#12345>x", "[<color=#12345>x|-|-]")]
    [InlineData("<color=#GGGGGG>x", "<color=#GGGGGG>x", "[<color=#GGGGGG>x|-|-]")]
    [InlineData("<color=#+2345F>x", "<color=#+2345F>x", "[<color=#+2345F>x|-|-]")]
    [InlineData("<color=>x", "<color=>x", "[<color=>x|-|-]")]
    [InlineData("<color=red", "<color=red", "[<color=red|-|-]")]
    [InlineData("<color = red>x", "<color = red>x", "[<color = red>x|-|-]")]
    [InlineData("<link=\"\">x", "<link=\"\">x", "[<link=\"\">x|-|-]")]
    [InlineData("<link=\"open>x", "<link=\"open>x", "[<link=\"open>x|-|-]")]
    [InlineData("<b>bold</b>", "<b>bold</b>", "[<b>bold</b>|-|-]")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", "[1 < 2 > 0|-|-]")]
    [InlineData("<<color=red>x", "<x", "[<|-|-][x|FF0000FF|-]")]
    [InlineData("a<>b", "a<>b", "[a<>b|-|-]")]
    [InlineData("", "", "")]
    public void ParsesColourAndLinkRunsAndKeepsAnythingElseLiteral(string source, string visible, string runs)
    {
        var text = new RichText();
        // Colours nest: in the red and blue case, closing blue returns to red and closing red to
        // the label's own colour. Six hex digits get an alpha of FF, eight carry their own. A
        // closing tag with nothing open is dropped, while a rejected opening tag stays in the
        // visible text.
        text.Parse(source);

        Assert.Equal(visible, text.Visible.ToString());
        Assert.Equal(runs, Describe(text));
    }

    [Fact]
    public void LinksKeepTheirIdentifierAndExtentAndAnOpenLinkRunsToTheEnd()
    {
        var text = new RichText();
        text.Parse("See <link=\"https://a.example/privacy?x=1&y=2\">the policy</link> and <link=\"second\">more");

        var links = text.Links.ToArray();
        // In "See the policy and more" the first link starts at 4 and is 10 long; " and " fills 14
        // to 19, where the unclosed link takes the last 4 characters.
        Assert.Equal([new TextLink("https://a.example/privacy?x=1&y=2", 4, 10), new TextLink("second", 19, 4)], links);
    }

    [Fact]
    public void WithoutRichTextEveryCharacterIsVisibleAndReparsingForgetsTheOldRuns()
    {
        var text = new RichText();
        text.Parse("<color=red>x</color>", richText: false);
        Assert.Equal("<color=red>x</color>", text.Visible.ToString());

        text.Parse("<link=a>one</link>");
        // The second parse on the same object must leave neither the run nor the link of the
        // first.
        text.Parse("two");
        Assert.Equal("[two|-|-]", Describe(text));
        Assert.True(text.Links.IsEmpty);
    }

    private static string Describe(RichText text)
    {
        var visible = text.Visible;
        var parts = new List<string>();
        // Runs are written in order, so a gap, an overlap or a needless split between them changes
        // the string. Empty text has no runs and gives an empty string.
        foreach (var run in text.Runs)
        {
            var color = run.HasColor ? $"{run.Color.R:X2}{run.Color.G:X2}{run.Color.B:X2}{run.Color.A:X2}" : "-";
            // A negative index marks a run outside any link; the others count links from 0 in
            // source order.
            var link = run.LinkIndex < 0 ? "-" : run.LinkIndex.ToString();
            parts.Add($"[{visible.Slice(run.Start, run.Length).ToString()}|{color}|{link}]");
        }

        return string.Concat(parts);
    }
}
