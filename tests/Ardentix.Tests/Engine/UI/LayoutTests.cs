/*
 * Checks the arithmetic of UI layout: rows and columns placing or sizing their children, the
 * canvas scale for a window size, anchored and stretched rectangles, and content scaled to its
 * parent's width. A test builds a small tree, steps the test bed once to run layout, then compares
 * local positions, which are in the parent's units, with world rectangles, which are in window
 * pixels. After a change to the tree or the window, another step is needed before the new numbers
 * can be read.
 */
using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Engine.UI;

public class LayoutTests
{
    /// <summary>
    /// Builds a row of equal bars without stepping, so a test can still hide, reorder or scale them
    /// before the first layout. The bars are all placed at 0, 0; the layout gives them their real
    /// x.
    /// </summary>
    private static (UITestBed Bed, UIRect Field, HorizontalLayout Layout, List<UIRect> Bars) Field(int bars, float barWidth = 10)
    {
        var bed = new UITestBed();
        var field = UIFactory.CreateRect(bed.Root, "Field").Place(100, 200, 600, 300);
        var layout = UIFactory.AddHorizontalLayout(field.Object, spacing: 2, padding: new UIPadding(5, 0, 0, 0));
        var list = new List<UIRect>();
        for (var i = 0; i < bars; i++)
        {
            list.Add(UIFactory.CreateImage(field.Object, i.ToString(), Color32.Green).Rect.Place(0, 0, barWidth, 50));
        }

        return (bed, field, layout, list);
    }

    [Fact]
    public void HorizontalLayoutPlacesChildrenLeftToRightInSiblingOrderSkippingHiddenOnes()
    {
        var (bed, _, _, bars) = Field(4);
        bars[1].Object.SetActive(false);
        // Sibling order decides the place in the row, so the bar created last now comes first.
        bars[3].Object.SiblingIndex = 0;
        bed.Step();

        // Order is now 3, 0, (1 hidden), 2: padding 5, width 10, spacing 2.
        Assert.Equal(5, bars[3].Position.X);
        Assert.Equal(17, bars[0].Position.X);
        Assert.Equal(29, bars[2].Position.X);
        // World x is the field's 100 plus the local 29; y stays at the field's 200.
        Assert.Equal(new RectF(129, 200, 10, 50), bars[2].WorldRect);

        bars[1].Object.SetActive(true);
        bed.Step();
        // The bar shown again returns to its sibling place between 0 and 2, which pushes bar 2
        // from 29 to 41.
        Assert.Equal([5f, 17f, 29f, 41f], new[] { bars[3], bars[0], bars[1], bars[2] }.Select(b => b.Position.X));
    }

    [Fact]
    public void AScaledChildTakesItsScaledWidthAndAScaledFieldKeepsItsSizeOnScreen()
    {
        var (bed, field, _, bars) = Field(3);
        // The doubled bar takes 20 of the row, so the next one starts at 5 + 20 + 2 = 27 instead
        // of 17.
        bars[0].LocalScale = new Vector2(2, 1);
        bed.Step();
        Assert.Equal([5f, 27f, 39f], bars.Select(b => b.Position.X));

        // Compressing a field: width / 0.9 and scale × 0.9 keep its on-screen width, and its children shrink.
        bars[0].LocalScale = Vector2.One;
        field.Size = new Vector2(field.Size.X / 0.9f, field.Size.Y);
        field.LocalScale = new Vector2(0.9f, 1);
        bed.Step();
        Assert.Equal(600, field.WorldRect.Width, 3);
        // The bar's local x of 17 shrinks with the field: 100 + 15.3 = 115.3.
        Assert.Equal(100 + (0.9f * 17), bars[1].WorldRect.X, 3);
        Assert.Equal(9, bars[1].WorldRect.Width, 3);
        // Scaling the field leaves the children's local units alone, so the layout result is the
        // same 17 as at full size.
        Assert.Equal(17, bars[1].Position.X);
        Assert.Equal(666.667f, field.Width, 2);
    }

    /// <summary>
    /// The padding leaves 180 × 260 inside the box, and the column is 50 + 10 + 70 = 130 high.
    /// Centring therefore adds (180 − 100) / 2 = 40 across and (260 − 130) / 2 = 65 down; End adds
    /// the full 80 and 130.
    /// </summary>
    [Theory]
    [InlineData(UIAlign.Start, UIAlign.Start, 10, 20)]
    [InlineData(UIAlign.Center, UIAlign.Center, 10 + 40, 20 + 65)]
    [InlineData(UIAlign.End, UIAlign.End, 10 + 80, 20 + 130)]
    public void VerticalLayoutAlignsItsColumnAndEachChild(UIAlign main, UIAlign cross, float x, float y)
    {
        var bed = new UITestBed();
        var box = UIFactory.CreateRect(bed.Root, "Box").Place(0, 0, 200, 300);
        var layout = UIFactory.AddVerticalLayout(box.Object, spacing: 10, padding: new UIPadding(10, 20, 10, 20));
        layout.MainAlignment = main;
        layout.CrossAlignment = cross;
        var a = UIFactory.CreateRect(box.Object, "a").Place(0, 0, 100, 50);
        var b = UIFactory.CreateRect(box.Object, "b").Place(0, 0, 100, 70);
        bed.Step();

        Assert.Equal(new Vector2(x, y), a.Position);
        // The second child follows the first one's height of 50 and the gap of 10, whatever the
        // alignment.
        Assert.Equal(new Vector2(x, y + 60), b.Position);
    }

    [Fact]
    public void LayoutCanSizeChildrenAndFitItselfToThem()
    {
        var bed = new UITestBed();
        var tabs = UIFactory.CreateRect(bed.Root, "Tabs").Place(0, 0, 630, 40);
        var bar = UIFactory.AddHorizontalLayout(tabs.Object, spacing: 10, padding: UIPadding.All(5));
        // With both sizes controlled, the 1 × 1 given to the tabs is overwritten: (630 − 10
        // padding − 20 gaps) / 3 = 200 wide and 40 − 10 = 30 high.
        bar.ControlChildMainSize = true;
        bar.ControlChildCrossSize = true;
        var t = Enumerable.Range(0, 3).Select(i => UIFactory.CreateRect(tabs.Object, $"t{i}").Place(0, 0, 1, 1)).ToList();

        var list = UIFactory.CreateRect(bed.Root, "List").Place(0, 100, 300, 0);
        var rows = UIFactory.AddVerticalLayout(list.Object, spacing: 4);
        // The list starts with height 0 and grows to its rows. The hidden row adds neither its
        // height nor a gap, so four rows and three gaps count.
        rows.FitContent = true;
        rows.ControlChildCrossSize = true;
        for (var i = 0; i < 5; i++)
        {
            UIFactory.CreateRect(list.Object, $"row{i}").Place(0, 0, 10, 20).Object.SetActive(i != 2);
        }

        bed.Step();

        Assert.Equal([5f, 215f, 425f], t.Select(r => r.Position.X));
        Assert.All(t, r => Assert.Equal(new Vector2(200, 30), r.Size));
        Assert.Equal((4 * 20) + (3 * 4), list.Height);
        // Children still includes the hidden row, so index 4 is the last row; its width of 10 was
        // replaced by the list's 300.
        Assert.Equal(300, list.Object.Children[4].GetComponent<UIRect>()!.WorldRect.Width);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 800, so the reference area always fits
    /// and the other axis gains canvas units. For 1920 × 1080 that is min(1.5, 1.35) = 1.35, and
    /// 1920 / 1.35 gives 1422.22 units of width.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 1, 1280, 800)]
    [InlineData(2560, 1600, 2, 1280, 800)]
    [InlineData(1920, 1080, 1.35f, 1422.22f, 800)]
    [InlineData(1000, 800, 0.78125f, 1280, 1024)]
    public void CanvasScalesTheReferenceLayoutToFitTheWindow(float w, float h, float scale, float canvasW, float canvasH)
    {
        var bed = new UITestBed(w, h);
        var full = UIFactory.CreateRect(bed.Root, "Full").Stretch(UIPadding.All(10));
        var centred = UIFactory.CreateRect(bed.Root, "Centred").PlaceAt(new Vector2(0.5f), new Vector2(200, 100));
        bed.Step();

        Assert.Equal(scale, bed.Canvas.Scale, 4);
        Assert.Equal(canvasW, bed.Canvas.Size.X, 1);
        Assert.Equal(canvasH, bed.Canvas.Size.Y, 1);
        Assert.Equal(Round(new RectF(10 * scale, 10 * scale, w - (20 * scale), h - (20 * scale))), Round(full.WorldRect));
        Assert.Equal(w / 2, centred.WorldRect.Center.X, 2);
        Assert.Equal(h / 2, centred.WorldRect.Center.Y, 2);
        Assert.Equal(200 * scale, centred.WorldRect.Width, 3);
    }

    [Fact]
    public void ResizingTheWindowLaysOutAgainAtTheNextFrame()
    {
        var bed = new UITestBed();
        // The anchor (1, 0) pins the rectangle to the top right corner: 1280 − 100 = 1180.
        var right = UIFactory.CreateRect(bed.Root, "TopRight").PlaceAt(new Vector2(1, 0), new Vector2(100, 40));
        bed.Step();
        Assert.Equal(1180, right.WorldRect.X);

        // Height still limits the scale to 1, so the canvas widens to 1600 units and the corner
        // moves to 1500.
        bed.Scene.WindowSize = new Vector2(1600, 800);
        bed.Step();
        Assert.Equal(1500, right.WorldRect.X);
    }

    [Fact]
    public void AStretchedWidthIsReadableBeforeTheFirstLayout()
    {
        // No step is run in this test: the widths must come from the parents' sizes on reading,
        // 1600 − 20 − 30 = 1550 and then 1550 − 5 = 1545.
        var bed = new UITestBed(1600, 800);
        var field = UIFactory.CreateRect(bed.Root, "Field").Stretch(new UIPadding(20, 0, 30, 0));
        var bar = UIFactory.CreateRect(field.Object, "Bar").StretchWidth(0, 10, left: 5);

        Assert.Equal(1550, field.Width);
        Assert.Equal(1545, bar.Width);
    }

    [Theory]
    [InlineData(1280, 450, 450)]
    [InlineData(1600, 610, 610)]
    public void FlexibleChildrenShareWhatTheirFixedSiblingsLeaveAsTheWindowGrows(float windowWidth, float first, float second)
    {
        var bed = new UITestBed(windowWidth, 800);
        var row = UIFactory.CreateRect(bed.Root, "Row").StretchWidth(0, 50, 10, 10);
        UIFactory.AddHorizontalLayout(row.Object, spacing: 20, padding: UIPadding.All(10));
        var fixedLeft = UIFactory.CreateRect(row.Object, "Fixed").Place(0, 0, 300, 50);
        var flexA = UIFactory.CreateRect(row.Object, "A").Place(0, 0, 1, 50);
        var hidden = UIFactory.CreateRect(row.Object, "Hidden").Place(0, 0, 500, 50);
        // If the hidden child counted, its 500 and an extra gap would come off the share of the
        // flexible ones.
        hidden.Object.SetActive(false);
        var flexB = UIFactory.CreateRect(row.Object, "B").Place(0, 0, 1, 50);
        flexA.Flexible = true;
        flexB.Flexible = true;
        bed.Step();

        // Inner width: window − 20 margins − 20 padding; minus 300 fixed and two gaps of 20, halved.
        Assert.Equal(300, fixedLeft.Size.X);
        Assert.Equal((first, second), (flexA.Size.X, flexB.Size.X));
        Assert.Equal(10 + 300 + 20, flexA.Position.X);
        Assert.Equal(10 + 300 + 20 + first + 20, flexB.Position.X);
    }

    [Fact]
    public void AWidthScalerStretchesItsContentToItsWidthInTheSameFrameKeepingTheContentsUnits()
    {
        var bed = new UITestBed();
        var box = UIFactory.CreateRect(bed.Root, "Box").StretchWidth(0, 100);
        var content = UIFactory.CreateRect(box.Object, "Content").Place(0, 0, 800, 100);
        var scaler = box.Object.AddComponent<WidthScaler>();
        scaler.Content = content;
        scaler.DesignWidth = 800;
        var bar = UIFactory.CreateRect(content.Object, "Bar").Place(780, 0, 16, 10);
        bed.Step();
        // The box is as wide as the window, so the scale is 1280 / 800 = 1.6. Just x is scaled;
        // the bar keeps its height of 10.
        Assert.Equal(1.6f, content.LocalScale.X);
        Assert.Equal(new RectF(780 * 1.6f, 0, 16 * 1.6f, 10), bar.WorldRect);

        bed.Scene.WindowSize = new Vector2(1600, 800);
        bed.Step();
        Assert.Equal(2, content.LocalScale.X);
        Assert.Equal(780, bar.Position.X);
        Assert.Equal(new RectF(1560, 0, 32, 10), bar.WorldRect);
    }

    /// <summary>
    /// Rectangles are compared for exact equality, so float error from the scale has to be rounded
    /// off on both sides first.
    /// </summary>
    private static RectF Round(RectF r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
