/*
 * Checks how a Dropdown opens, picks, closes and notifies, both by clicks and from code. Sampling
 * builds the shared setup: four options, a list of the values reported through ValueChanged, and a
 * button lying under the area where the list opens. A click that wrongly passes through the open
 * list would show up in the button's log.
 */
using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Engine.UI;

public class DropdownTests
{
    private static (UITestBed Bed, Dropdown Dropdown, List<int> Seen, List<string> Behind) Sampling()
    {
        var bed = new UITestBed();
        var behind = new List<string>();
        var button = UIFactory.CreateButton(bed.Root, "Behind", "Behind");
        // Covers y from 140 to 340, and with it all four rows, whose centres run from 162 to 282.
        button.Rect.Place(100, 140, 200, 200);
        button.Clicked += () => behind.Add("clicked");
        var dropdown = UIFactory.CreateDropdown(bed.Root, "Sampling");
        dropdown.Rect.Place(100, 100, 200, 40);
        dropdown.AddOptions(["0.25", "0.5", "1", "2"]);
        var seen = new List<int>();
        dropdown.ValueChanged += seen.Add;
        bed.Step();
        return (bed, dropdown, seen, behind);
    }

    // The list opens below the dropdown: rows of 40 px starting at y = 142.
    private static Vector2 Row(int i) => new(200, 142 + (i * 40) + 20);

    [Fact]
    public void PickingAnEntrySelectsItAndNotifiesOnlyAChange()
    {
        var (bed, dropdown, seen, behind) = Sampling();
        Assert.Equal(-1, dropdown.Value);
        Assert.Equal("Select…", dropdown.CaptionText);

        bed.Click(dropdown.Rect);
        Assert.True(dropdown.IsOpen);
        bed.Click(Row(3));
        Assert.False(dropdown.IsOpen);
        Assert.Equal(3, dropdown.Value);
        Assert.Equal("2", dropdown.CaptionText);

        bed.Click(dropdown.Rect);
        // Picks the entry that is already selected, so the list closes but seen still holds a
        // single 3.
        bed.Click(Row(3));
        Assert.Equal([3], seen);
        Assert.Empty(behind);

        var sink = bed.Draws;
        bed.Step();
        Assert.Contains("2", sink.Texts);
    }

    [Fact]
    public void APressOutsideTheOpenListClosesItWithoutAChangeAndReachesNothingBehind()
    {
        var (bed, dropdown, seen, behind) = Sampling();
        bed.Click(dropdown.Rect);

        bed.Click(new Vector2(900, 600));
        Assert.False(dropdown.IsOpen);
        bed.Click(dropdown.Rect);
        bed.Click(dropdown.Rect);   // a click on the dropdown itself closes it too
        Assert.False(dropdown.IsOpen);

        Assert.Empty(seen);
        Assert.Equal(-1, dropdown.Value);
        Assert.Empty(behind);

        // Row 2 has its centre at y = 242, inside the button, so the same point that would pick an
        // entry now clicks the button.
        bed.Click(Row(2));           // closed: the click reaches the button behind
        Assert.Equal(["clicked"], behind);
    }

    [Fact]
    public void ValuesSetFromCodeAreClampedAndCanBeSilent()
    {
        var (_, dropdown, seen, _) = Sampling();

        // Only two of these five report. The silent 1 makes the next assignment no change, 7 is
        // clamped to the last index 3, -5 to -1 for no selection, and the final 2 is silent again.
        dropdown.SetValueWithoutNotify(1);
        dropdown.Value = 1;
        dropdown.Value = 7;
        dropdown.Value = -5;
        dropdown.SetValueWithoutNotify(2);

        Assert.Equal([3, -1], seen);
        Assert.Equal(2, dropdown.Value);

        dropdown.ClearOptions();
        Assert.Equal(-1, dropdown.Value);
        Assert.Equal([3, -1], seen);

        // Without a placeholder there is no empty state to show, so -1 is clamped to the first
        // option.
        dropdown.Placeholder = null;
        dropdown.AddOption("2");
        dropdown.AddOption("3");
        dropdown.Value = -1;
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("2", dropdown.CaptionText);
    }
}
