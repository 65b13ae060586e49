/*
 * Checks which element receives a click, a drag or the wheel. Buttons write their names to a
 * shared log, so the log's content and order show who was clicked. Elements drawn later lie in
 * front, and tests create overlapping elements in a deliberate order to use that. A step after
 * building the tree lays it out, so that the pointer positions meet real rectangles.
 */
using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Engine.UI;

public class PointerRoutingTests
{
    private static Button LoggedButton(SceneObject parent, string name, float x, float y, float w, float h, List<string> log)
    {
        var button = UIFactory.CreateButton(parent, name, name);
        button.Rect.Place(x, y, w, h);
        button.Clicked += () => log.Add(name);
        return button;
    }

    [Fact]
    public void AClickGoesOnlyToTheFrontMostElementUnderThePointer()
    {
        var bed = new UITestBed();
        var log = new List<string>();
        var back = LoggedButton(bed.Root, "back", 0, 0, 400, 400, log);
        var child = LoggedButton(back.Object, "child", 50, 50, 100, 100, log);
        var front = LoggedButton(bed.Root, "front", 100, 100, 100, 100, log);
        // Fully transparent, yet it still takes the pointer over its 300 to 350 square.
        var cover = UIFactory.CreateImage(bed.Root, "cover", Color32.Transparent).Rect.Place(300, 300, 50, 50);
        bed.Step();

        bed.Click(new Vector2(60, 60));    // child over its parent
        bed.Click(new Vector2(120, 120));  // a later sibling over both
        bed.Click(new Vector2(20, 20));    // only the parent
        bed.Click(new Vector2(310, 310));  // an image in front keeps the click from the button
        bed.Click(new Vector2(900, 700));  // nothing

        Assert.Equal(["child", "front", "back"], log);

        // Moving the cover behind the button lets the click through.
        cover.Object.SiblingIndex = 0;
        // The new sibling order is laid out before the click that depends on it.
        bed.Step();
        bed.Click(new Vector2(310, 310));
        Assert.Equal(["child", "front", "back", "back"], log);
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameInteractableButton()
    {
        var bed = new UITestBed();
        var log = new List<string>();
        var a = LoggedButton(bed.Root, "a", 0, 0, 100, 40, log);
        LoggedButton(bed.Root, "b", 200, 0, 100, 40, log);
        var behind = LoggedButton(bed.Root, "behind", 400, 0, 100, 40, log);
        // Lies exactly over "behind", so a click there shows whether a disabled button swallows
        // the click or passes it on.
        var disabled = LoggedButton(bed.Root, "disabled", 400, 0, 100, 40, log);
        disabled.Interactable = false;
        bed.Step();

        // Pressed on a and released on b, so neither counts as clicked.
        bed.Drag(new Vector2(50, 20), new Vector2(250, 20));
        bed.Click(new Vector2(450, 20));
        Assert.Empty(log);

        // Move, press and release go in separate frames here so that the hovered and pressed
        // states can be read in between.
        bed.Host.PointerMove(new Vector2(50, 20));
        bed.Step();
        Assert.True(a.IsHovered);
        bed.Host.PointerDown();
        bed.Step();
        Assert.True(a.IsPressed);
        bed.Host.PointerUp();
        bed.Step();
        Assert.False(a.IsPressed);
        Assert.Equal(["a"], log);

        disabled.Interactable = true;
        bed.Click(new Vector2(450, 20));
        Assert.Equal(["a", "disabled"], log);
        Assert.False(behind.IsHovered);
    }

    [Fact]
    public void AVisibleModalBlocksEverythingDrawnBeforeItButNotItsOwnControls()
    {
        var bed = new UITestBed();
        var log = new List<string>();
        LoggedButton(bed.Root, "screen", 0, 0, 1280, 800, log);
        // Created after the screen button and before the toast, which places the modal between
        // them in drawing order.
        var modal = UIFactory.CreateModal(bed.Root, "Popup");
        var dialog = UIFactory.CreatePanel(modal.Object, "Dialog").Rect.PlaceAt(new Vector2(0.5f), new Vector2(400, 200));
        // The dialog is centred at 440, 300, so this button covers 590 to 690 by 440 to 480, clear
        // of the panel click at 640, 400.
        var close = LoggedButton(dialog.Object, "close", 150, 140, 100, 40, log);
        close.Clicked += () => modal.Object.SetActive(false);
        LoggedButton(bed.Root, "toast", 0, 760, 200, 40, log);
        bed.Step();

        bed.Click(new Vector2(100, 100));   // screen behind the backdrop
        bed.Click(new Vector2(640, 400));   // the dialog's own panel
        bed.Click(new Vector2(100, 780));   // drawn after the modal: in front of it
        bed.Host.Scroll(new Vector2(0, -1));
        bed.Step();
        Assert.Equal(["toast"], log);

        // The click both logs and hides the modal, after which the screen button is reachable
        // again.
        bed.Click(close.Rect);
        bed.Click(new Vector2(100, 100));
        Assert.Equal(["toast", "close", "screen"], log);
    }

    [Fact]
    public void DraggingAButtonInsideAScrollViewScrollsInsteadOfClicking()
    {
        var bed = new UITestBed();
        var log = new List<string>();
        var scroll = UIFactory.CreateScrollView(bed.Root, "Scroll", out var content);
        scroll.Rect.Place(0, 0, 400, 300);
        for (var i = 0; i < 10; i++)
        {
            LoggedButton(content.Object, $"row{i}", 0, 0, 100, 56, log);
        }

        bed.Step();
        // Ten rows of 56 with nine gaps of 4 make 596; less the viewport's 300, that leaves 296 to
        // scroll.
        Assert.Equal(596, scroll.Content!.Height);
        Assert.Null(bed.Canvas.Input.HitTest(new Vector2(50, 310)));   // rows below the viewport are clipped away
        Assert.Equal(296, scroll.MaxScrollOffset);

        bed.Drag(new Vector2(50, 200), new Vector2(50, 100));
        Assert.Empty(log);
        Assert.Equal(100, scroll.ScrollOffset, 3);
        var row2 = content.Object.Children[2].GetComponent<UIRect>()!;
        // Row 2 starts at 2 × 60 = 120 in the content, so it now covers y 20 to 76, and the click
        // at y 30 below lands on it.
        Assert.Equal(120 - 100, row2.WorldRect.Y, 3);

        bed.Click(new Vector2(50, 30));
        Assert.Equal(["row2"], log);

        bed.Host.PointerMove(new Vector2(50, 150));
        bed.Host.Scroll(new Vector2(0, -10));
        bed.Step(2);
        Assert.Equal(296, scroll.ScrollOffset);
        // One wheel unit moves 60, from 296 back to 236; the −10 before it was stopped at the
        // maximum.
        bed.Host.Scroll(new Vector2(0, 1));
        bed.Step(2);
        Assert.Equal(236, scroll.ScrollOffset);

        // Rows scrolled out of the viewport cannot be clicked through the clip.
        bed.Click(new Vector2(50, 310));
        // At offset 236, y 310 corresponds to 546 in the content, inside row 9 (540 to 596), but
        // below the viewport's edge at 300.
        Assert.Equal(["row2"], log);
    }
}
