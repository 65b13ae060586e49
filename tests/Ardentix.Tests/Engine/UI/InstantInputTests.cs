/*
 * Uses Tap and StrokeKey, which put the down and the up into the same frame, to check that a
 * button and a text input still react. Every action is followed by its own Step, since scripted
 * input takes effect only when a frame runs.
 */
using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Engine.UI;

/// <summary>A press and its release within one frame still click, focus and edit.</summary>
public class InstantInputTests
{
    [Fact]
    public void APressAndReleaseInOneFrameClicksFocusesAndStrokesKeys()
    {
        var bed = new UITestBed();
        var clicks = 0;
        var button = UIFactory.CreateButton(bed.Root, "Go", "Go");
        button.Rect.Place(0, 0, 100, 40);
        button.Clicked += () => clicks++;
        var input = UIFactory.CreateTextInput(bed.Root, "Minutes", "minutes", digitsOnly: true, maxLength: 4);
        input.Rect.Place(200, 0, 200, 40);
        bed.Step();

        for (var i = 0; i < 3; i++)
        {
            bed.Host.Input.Tap(new Vector2(50, 20));
            bed.Step();
        }

        Assert.Equal(3, clicks);
        // The pointer is already up again after the frame, so the clicks cannot have come from a
        // held state.
        Assert.False(bed.Scene.Input.IsPointerDown);

        bed.Host.Input.Tap(input.Rect.WorldRect.Center);
        bed.Step();
        Assert.True(input.IsFocused);
        bed.Host.TypeText("15");
        bed.Step();
        // Text goes from "15" to "1", and the "2" typed next makes it "12".
        bed.Host.Input.StrokeKey(Key.Backspace);
        bed.Step();
        bed.Host.TypeText("2");
        bed.Step();
        Assert.Equal("12", input.Text);

        // A tap elsewhere ends the editing, as a held click does.
        bed.Host.Input.Tap(new Vector2(600, 300));
        bed.Step();
        Assert.False(input.IsFocused);
    }
}
