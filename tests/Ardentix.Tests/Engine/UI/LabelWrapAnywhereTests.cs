using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Engine.UI;

public class LabelWrapAnywhereTests
{
    [Fact]
    public void ATextWithoutSpacesBreaksAtTheLastCharacterThatFits()
    {
        var bed = new UITestBed();
        // 10 px characters in 95 px: nine per line.
        var label = UIFactory.CreateLabel(bed.Root, "Label", "ABCDEFGHIJKLMNOPQRSTU\nVW", fontSize: 20);
        label.Rect.Place(0, 0, 95, 200);
        label.Wrap = true;
        label.WrapAnywhere = true;
        var sink = bed.Draws;
        bed.Step();

        Assert.Equal(["ABCDEFGHI", "JKLMNOPQR", "STU", "VW"], sink.Texts);

        // Without it the spaceless text stays on one line.
        label.WrapAnywhere = false;
        bed.Step();
        Assert.Equal(["ABCDEFGHIJKLMNOPQRSTU", "VW"], sink.Texts);
    }
}
