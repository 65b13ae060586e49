/*
 * Checks a slider's value rules, first through its properties alone and then through pointer input
 * on a laid-out track. Both tests collect the values from ValueChanged, so they can tell a real
 * change from an assignment that clamps or rounds to the current value.
 */
using System.Numerics;
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Engine.UI;

public class SliderTests
{
    [Fact]
    public void NotifiesOnlyWhenTheClampedValueChanges()
    {
        var slider = new UITestBed().Root.Scene.CreateObject("s").AddComponent<Slider>();
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        slider.MinValue = 1;   // value 0 is clamped up to 1: a change
        slider.MaxValue = 8;
        slider.WholeNumbers = true;

        slider.Value = 1;      // same
        slider.Value = 3.4f;   // rounds to 3
        slider.Value = 3.2f;   // still 3
        slider.Value = 20;     // clamped to 8
        slider.Value = 9;      // still 8
        // NaN ends up at the minimum, which is the 1 after the 8 in the list.
        slider.Value = float.NaN;
        slider.SetValueWithoutNotify(5);
        // The silent set already made it 5, so this raises nothing.
        slider.Value = 5;
        slider.MaxValue = 4;   // the range moves the value down to 4

        Assert.Equal([1f, 3f, 8f, 1f, 4f], seen);
        Assert.Equal(4, slider.Value);
        Assert.Equal(1, slider.NormalizedValue);
    }

    [Fact]
    public void PressAndDragOnTheTrackSetTheValue()
    {
        var bed = new UITestBed();
        var slider = UIFactory.CreateSlider(bed.Root, "Threads", 1, 9, 1, wholeNumbers: true);
        slider.Rect.Place(100, 100, 420, 20);   // handle 20: the track spans x 110..510, 50 px per step
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        bed.Step();

        // (312 − 110) / 50 = 4.04 steps above the minimum of 1, rounded to 5.
        bed.Click(new Vector2(312, 110));
        Assert.Equal(5, slider.Value);

        // Ends beyond the track and below the slider; the drag still holds it and the value stops
        // at 9.
        bed.Drag(new Vector2(312, 110), new Vector2(700, 140));
        Assert.Equal(9, slider.Value);

        bed.Drag(new Vector2(500, 110), new Vector2(0, 110));
        Assert.Equal(1, slider.Value);

        slider.Interactable = false;
        bed.Click(new Vector2(312, 110));
        Assert.Equal(1, slider.Value);
        Assert.Equal(5, seen[0]);
        Assert.Contains(9, seen);
        Assert.Equal(1, seen[^1]);
        Assert.DoesNotContain(seen.Zip(seen.Skip(1)), p => p.First == p.Second);
    }
}
