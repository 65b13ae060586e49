/*
 * Draws one bordered, rounded image through the test bed and reads the recorded draw calls, first
 * with a transparent inside and then with a red one.
 */
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Engine.UI;

public class UIImageDrawTests
{
    [Fact]
    public void ARoundedFrameWithAClearInsideIsOnlyOutlinedAndAFilledOneKeepsItsFill()
    {
        var bed = new UITestBed();
        var draws = bed.Draws;
        var frame = UIFactory.CreateImage(bed.Root, "Frame", Color32.Transparent);
        frame.Rect.Place(100, 100, 200, 40);
        frame.CornerRadius = 8;
        frame.BorderColor = Color32.Green;
        frame.BorderWidth = 2;
        bed.Step();

        // Both kinds of call are kept, so Single fails on a transparent fill drawn beside the
        // outline too.
        var frameDraws = draws.Calls.Where(c => c is FillRoundedRectCall or StrokeRoundedRectCall).ToList();
        var outline = Assert.IsType<StrokeRoundedRectCall>(Assert.Single(frameDraws));
        Assert.Equal((8f, 2f, Color32.Green), (outline.Radius, outline.Thickness, outline.Color));

        frame.Color = Color32.Red;
        bed.Step();
        var filled = draws.Calls.OfType<FillRoundedRectCall>().Select(c => c.Color).ToList();
        // The order counts: the border is now a green filled shape, with the red one laid over it.
        Assert.Equal(new[] { Color32.Green, Color32.Red }, filled);
    }
}
