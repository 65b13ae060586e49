/*
 * Checks how a label turns marked-up text into runs on screen: which link lies under a point,
 * where wrapped and aligned lines are drawn, and how a fitted width feeds a row layout. The tests
 * set properties and then step the test bed, because layout and drawing happen in that step, and
 * read hits, positions or recorded draw calls afterwards. The expected pixels follow from the
 * sink's fixed character width.
 */
using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Engine.UI;

public class LabelTests
{
    // The recording sink measures 0.5 × font size per character: at font size 20 a character is 10 px wide.
    private static (UITestBed Bed, Label Label) LabelAt(string text, float width = 400, float height = 40)
    {
        var bed = new UITestBed();
        var label = UIFactory.CreateLabel(bed.Root, "Label", text, fontSize: 20);
        label.Rect.Place(100, 100, width, height);
        // Start alignment puts the first line at the label's top, y 100, so the tests can probe
        // text by absolute position.
        label.VerticalAlignment = UIAlign.Start;
        bed.Step();
        return (bed, label);
    }

    [Fact]
    public void LinkHitTestReturnsTheLinkUnderThePointAndNothingBetweenLinks()
    {
        var (_, label) = LabelAt("Read <link=\"https://a.example/terms\">terms</link> and <link=\"https://a.example/privacy\">privacy</link>.");

        // "Read " is 5 chars (50 px), "terms" 50 px, " and " 50 px, "privacy" 70 px.
        Assert.Equal("https://a.example/terms", label.FindLinkAt(new Vector2(151, 110)));
        // The first link spans x 150 to 200, so 151 and 199 probe just inside its two ends.
        Assert.Equal("https://a.example/terms", label.FindLinkAt(new Vector2(199, 110)));
        Assert.Null(label.FindLinkAt(new Vector2(225, 110)));
        Assert.Equal("https://a.example/privacy", label.FindLinkAt(new Vector2(251, 110)));
        Assert.Equal(1, label.FindLinkIndexAt(new Vector2(319, 110)));
        Assert.Null(label.FindLinkAt(new Vector2(321, 110)));
        Assert.Null(label.FindLinkAt(new Vector2(160, 140)));
        Assert.Null(label.FindLinkAt(new Vector2(110, 110)));
    }

    [Fact]
    public void LinkHitTestFollowsAlignmentAndWrappedLines()
    {
        var (bed, label) = LabelAt("aaaa bbbb <link=\"x\">cccc</link> dddd", width: 100, height: 200);
        label.Wrap = true;
        label.HorizontalAlignment = UIAlign.Center;
        bed.Step();

        // Lines of 10 px characters in 100 px: "aaaa bbbb" (90), "cccc dddd" (90), each centred (5 px in), 25 px apart.
        Assert.Equal(45, label.TextHeight);
        Assert.Equal("x", label.FindLinkAt(new Vector2(106, 135)));
        Assert.Null(label.FindLinkAt(new Vector2(104, 135)));
        Assert.Null(label.FindLinkAt(new Vector2(106, 110)));

        // The sink holds one step's calls at a time, so this reference shows just the frame drawn
        // next.
        var texts = bed.Draws;
        bed.Step();
        var drawn = texts.Calls.OfType<DrawTextCall>().Select(t => (t.Text, t.TopLeft)).ToList();
        // The space after the link belongs to the following run, so " dddd" starts at 105 + 4 × 10
        // = 145.
        Assert.Equal([("aaaa bbbb", new Vector2(105, 100)), ("cccc", new Vector2(105, 125)), (" dddd", new Vector2(145, 125))], drawn);
    }

    [Fact]
    public void DrawsEachRunInItsColourAndAChangedTextAtTheNextLayout()
    {
        var (bed, label) = LabelAt("CPU: <color=#00FF00>75</color>%");
        label.Color = new Color32(200, 200, 200);
        var sink = bed.Draws;
        bed.Step();

        var calls = sink.Calls.OfType<DrawTextCall>().Select(t => (t.Text, t.Color, t.TopLeft.X)).ToList();
        Assert.Equal([("CPU: ", new Color32(200, 200, 200), 100f), ("75", new Color32(0, 255, 0), 150f), ("%", new Color32(200, 200, 200), 170f)], calls);

        label.SetText("GPU: 9%".AsSpan());
        bed.Step();
        Assert.Equal(["GPU: 9%"], sink.Texts);
        Assert.Equal("GPU: 9%", label.Text);
    }

    [Fact]
    public void LabelsThatFitTheirTextSitSideBySideInARow()
    {
        var bed = new UITestBed(2560, 1600);
        var row = UIFactory.CreateRect(bed.Root, "Row").Place(10, 10, 600, 30);
        UIFactory.AddHorizontalLayout(row.Object, spacing: 10);
        var max = UIFactory.CreateLabel(row.Object, "Max", "Max : <color=red>30000</color>", fontSize: 20);
        var cpu = UIFactory.CreateLabel(row.Object, "Cpu", "CPU: 75%", fontSize: 20);
        max.FitWidth = cpu.FitWidth = true;
        bed.Step();

        // 11 and 8 characters of 10 units; drawn at scale 2.
        Assert.Equal(110, max.Rect.Size.X);
        // 110 for the first label plus the gap of 10. On screen the row's own offset joins in and
        // the scale doubles it: (10 + 120) × 2 = 260.
        Assert.Equal(120, cpu.Rect.Position.X);
        Assert.Equal(20 + 240, cpu.Rect.WorldRect.X);

        // Seven characters now take 70, so the neighbour moves to 70 + 10 = 80.
        max.Text = "Max : 5";
        bed.Step();
        Assert.Equal(80, cpu.Rect.Position.X);
    }
}
