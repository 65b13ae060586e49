/*
 * Checks how a text input gains and loses focus and what it does with typed text and keys. Keys
 * and text are queued on the test host and take effect in a following step, so each action is
 * stepped before its result is read. Clicking the input focuses it; Enter, a press elsewhere or a
 * modal shown over it ends that.
 */
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Engine.UI;

public class TextInputTests
{
    [Fact]
    public void ADigitsOnlyInputTakesTypedDigitsUpToItsLengthAndSubmitsOnEnter()
    {
        var bed = new UITestBed();
        var input = UIFactory.CreateTextInput(bed.Root, "Minutes", "minutes", digitsOnly: true, maxLength: 3);
        input.Rect.Place(100, 100, 200, 40);
        var submitted = new List<string>();
        var changes = new List<string>();
        input.Submitted += submitted.Add;
        input.ValueChanged += changes.Add;
        bed.Step();

        bed.Host.TypeText("12");
        bed.Step();
        Assert.Equal("", input.Text);   // not focused yet

        bed.Click(input.Rect);
        Assert.True(input.IsFocused);
        // Letters, signs and spaces are dropped and the digits stop at the maximum length, so
        // 12345 is cut to 123.
        bed.Host.TypeText("1a-2.3 45");
        bed.Step();
        Assert.Equal("123", input.Text);

        bed.Host.PressKey(Key.Backspace);
        bed.Step(2);
        // Moves the caret between 1 and 2, so the 9 lands in the middle.
        bed.Host.PressKey(Key.Left);
        bed.Step(2);
        bed.Host.TypeText("9");
        bed.Step();
        Assert.Equal("192", input.Text);

        bed.Host.PressKey(Key.Enter);
        bed.Step(2);
        Assert.Equal(["192"], submitted);
        // The whole typed string raised one change, and moving the caret raised none.
        Assert.Equal(["123", "12", "192"], changes);
        Assert.False(input.IsFocused);
    }

    [Fact]
    public void APressElsewhereEndsEditingAndEscapeStaysWithTheApp()
    {
        var bed = new UITestBed();
        var input = UIFactory.CreateTextInput(bed.Root, "Name");
        input.Rect.Place(100, 100, 200, 40);
        input.Text = "ab";
        bed.Step();
        bed.Click(input.Rect);

        bed.Host.PressKey(Key.Escape);
        bed.Step();
        // The focused input does not use up Escape, so the application can still react to it.
        Assert.True(bed.Scene.Input.WasKeyPressed(Key.Escape));

        bed.Click(new System.Numerics.Vector2(700, 700));
        Assert.False(input.IsFocused);
        bed.Host.TypeText("x");
        bed.Step();
        Assert.Equal("ab", input.Text);
    }

    [Fact]
    public void AModalShownOverAFocusedInputTakesTheKeysAwayFromIt()
    {
        var bed = new UITestBed();
        var input = UIFactory.CreateTextInput(bed.Root, "Behind");
        input.Rect.Place(100, 100, 200, 40);
        var modal = UIFactory.CreateModal(bed.Root, "Popup", active: false);
        var inside = UIFactory.CreateTextInput(modal.Object, "Inside");
        inside.Rect.Place(500, 300, 200, 40);
        bed.Step();
        bed.Click(input.Rect);

        // The focused input lies outside the modal, so it must lose focus without any press.
        modal.Object.SetActive(true);
        bed.Step();
        bed.Host.TypeText("1");
        bed.Step();
        Assert.Equal("", input.Text);
        Assert.False(input.IsFocused);

        bed.Click(inside.Rect);
        bed.Host.TypeText("2");
        bed.Step();
        Assert.Equal("2", inside.Text);
    }
}
