/*
 * Checks that each listed kind of control draws inside a clipping parent and issues no draw calls
 * once it lies outside. The theory runs once per name in Controls, and Create turns the name into
 * a control and returns its rectangle.
 */
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Engine.UI;

public class ClippedDrawTests
{
    public static TheoryData<string> Controls => ["button", "slider", "toggle", "image", "dropdown", "text input"];

    /// <summary>
    /// The last arm takes any name not matched above, so a new entry in Controls needs its own arm
    /// or it is tested as a text input.
    /// </summary>
    private static UIRect Create(string kind, SceneObject parent) => kind switch
    {
        "button" => UIFactory.CreateButton(parent, kind, "Start").Rect,
        "slider" => UIFactory.CreateSlider(parent, kind, 0, 10, 5).Rect,
        "toggle" => UIFactory.CreateToggle(parent, kind, "Sound").Rect,
        "image" => UIFactory.CreateImage(parent, kind, Color32.Red).Rect,
        "dropdown" => UIFactory.CreateDropdown(parent, kind).Rect,
        _ => UIFactory.CreateTextInput(parent, kind, "Minutes").Rect,
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void AControlDrawsInsideItsParentsClipAndNothingOnceMovedOutOfIt(string kind)
    {
        var bed = new UITestBed();
        var box = UIFactory.CreateRect(bed.Root, "Box").Place(0, 0, 300, 100);
        box.ClipsChildren = true;
        var control = Create(kind, box.Object);
        control.Place(10, 10, 200, 30);
        var draws = bed.Draws;
        bed.Step();
        Assert.NotEmpty(draws.Calls);

        // The box is 100 high, so a top edge at 150 puts the whole control below it.
        control.Place(10, 150, 200, 30);
        bed.Step();
        Assert.False(control.IsInsideClip);
        Assert.Empty(draws.Calls);
    }
}
