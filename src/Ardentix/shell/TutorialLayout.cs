/*
 * Builds the tutorial in two places: a hidden layer over the window with the backdrop and the
 * pages, and a hidden overlay inside the CPU screen's body. TutorialController shows the layer on
 * the first frame unless the settings record the tour as done, and each page's button calls its
 * OnNextStep, which swaps pages and moves CPU screen elements in front of the overlay. The CPU
 * screen, its graph and the tab bar must therefore exist before Build runs.
 */
using System.Numerics;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Graph;
using Ardentix.Screens;
using Ardentix.Ui;

namespace Ardentix.Shell;

/// <summary>
/// Lays out the first-run tutorial: its layer over the whole window with a backdrop and six
/// pages, and the overlay it lays over the CPU screen. The overlay is the last child of the CPU
/// screen's body, beside the graph card, the start button and the thread slider, so moving one of
/// them to the last place brings it in front of the overlay, where it can still be used.
/// </summary>
internal static class TutorialLayout
{
    /// <summary>The pages of the element steps sit just below the CPU screen's controls row.</summary>
    private const float BelowControls = 60;

    private static UITheme Theme => ShellUi.Theme;

    /// <summary>
    /// The graph must lie inside the body that holds the start button, or ChildOnPathTo throws an
    /// ArgumentException.
    /// </summary>
    public static TutorialController Build(SceneObject canvas, CpuMonitorScreen cpu, CPUGraph cpuGraph, SceneObject tabBar)
    {
        // The root stays active and carries the controller, so showing or hiding the layer below
        // it does not switch off the controller's own object.
        SceneObject root = UIFactory.CreateRect(canvas, "Tutorial").Object;
        UIFactory.RectOf(root).Stretch();
        SceneObject layer = UIFactory.CreateRect(root, "TutorialCanvas", active: false).Object;
        UIFactory.RectOf(layer).Stretch();
        SceneObject backdrop = UIFactory.CreateRect(layer, "TutorialPanel").Object;
        UIFactory.RectOf(backdrop).Stretch();
        UIImage backdropImage = UIFactory.AddImage(backdrop, Theme.Backdrop);

        // The body is taken to be the start button's direct parent. Wrapping that button in a row
        // would put the overlay inside the row.
        SceneObject body = cpu._startMonitoringButton.Object.Parent!;
        // Resolved to the body's direct child here, because the controller moves the graph by its
        // own SiblingIndex. The button and the slider are passed as they are and resolved at their
        // steps.
        SceneObject graph = TutorialController.ChildOnPathTo(body, cpuGraph.Object);
        SceneObject overlay = UIFactory.CreateRect(body, "TutorialOverlay", active: false).Object;
        UIPadding margins = ScreenFrame.BodyMargins;
        // Negative margins push the edges outwards, so the overlay also covers the space around
        // the body: a left margin of 24 becomes -24 and starts the overlay 24 units further left.
        UIFactory.RectOf(overlay).Stretch(new UIPadding(-margins.Left, -margins.Top, -margins.Right, -margins.Bottom));
        // Blocks the CPU screen once the graph step makes the backdrop clear and lets the pointer
        // through it.
        overlay.AddComponent<ModalBlocker>();

        var centre = new Vector2(0.5f, 0.5f);
        TutorialController tutorial = root.AddComponent<TutorialController>();
        tutorial._tutorialCanvas = layer;
        tutorial._tutorialPanel = backdropImage;
        tutorial._tabCanvas = tabBar;
        tutorial._mainScreenTutorialPanel = overlay;
        tutorial._mainScreenGraph = graph;
        tutorial._mainScreenButton = cpu._startMonitoringButton.Object;
        tutorial._mainScreenSlider = cpu._threadSlider.Object;

        // The only page active from the start: it belongs to step None, and the first click moves
        // on to StartTutorial, which hides it.
        tutorial._welcomeGroup = Page(layer, tutorial, "WelcomeGroup", "Welcome to Ardentix",
            "Ardentix puts the processor and the graphics unit of this computer under load and shows, live, how it holds up: whether it keeps its speed or slows down as it heats up.\n\nThis short tour shows the CPU monitor.",
            "Next", new Vector2(640, 300), centre, Vector2.Zero, active: true);
        tutorial._startTutorialGroup = Page(layer, tutorial, "StartTutorialGroup", "The CPU monitor",
            "Worker threads run a fixed floating-point workload and time every batch of it. Before a run, every processor is loaded for a few seconds to find this computer's top speed; that result is also its leaderboard score, where lower is better.",
            "Show me", new Vector2(640, 280), centre, Vector2.Zero);
        // Anchored at the top centre, 6 units down, in the space the tab bar gives up when this
        // step hides it.
        tutorial._mainScreenGraphGroup = Page(layer, tutorial, "MainScreenGraphGroup", "The graph",
            "Each bar is one sample: its height is the headroom left below the maximum found while preparing, its colour runs from red (slow) to green (full speed). Bars that sink and redden while the load goes on mean the processor is throttling.",
            "Next", new Vector2(1080, 200), new Vector2(0.5f, 0), new Vector2(0, 6));
        // Anchored at the top right corner, so the negative x offset moves the card left, in from
        // the window's edge.
        tutorial._mainScreenButtonGroup = Page(layer, tutorial, "MainScreenButtonGroup", "Start",
            "Start prepares first: for a few seconds every processor is loaded behind a \"Preparing…\" panel. Then the load goes on with the threads you chose and the bars begin. Stop ends the run.",
            "Next", new Vector2(520, 210), new Vector2(1, 0), new Vector2(-margins.Right, margins.Top + BelowControls));
        // The zero anchor is the top left corner; the offsets move the card right and down from
        // there.
        tutorial._mainScreenSliderGroup = Page(layer, tutorial, "MainScreenSliderGroup", "Threads",
            "The slider picks how many worker threads carry the load, from one up to the number of processors of this computer. Moving it during a run restarts the workers with the new count at once.",
            "Next", new Vector2(560, 210), Vector2.Zero, new Vector2(margins.Left, margins.Top + BelowControls));
        // The tour comes back only if IsTutorialDisabled is no longer above 0 at the next start.
        tutorial._mainScreenEndTutorialGroup = Page(layer, tutorial, "MainScreenEndTutorialGroup", "That is all",
            "The tabs above lead to the GPU load, the leaderboard, the throttling and storage tests, this computer's facts and the settings. Loading the default settings brings this tour back at the next start.",
            "Done", new Vector2(640, 230), centre, Vector2.Zero);
        return tutorial;
    }

    /// <summary>
    /// A page: a card with a title, a text and a next button, pinned at <paramref name="anchor"/>
    /// of the window (0..1 on each axis) with <paramref name="offset"/>.
    /// </summary>
    private static SceneObject Page(SceneObject layer, TutorialController tutorial, string name, string title, string text,
        string next, Vector2 size, Vector2 anchor, Vector2 offset, bool active = false)
    {
        SceneObject card = UIFactory.CreateRect(layer, name, active).Object;
        UIFactory.RectOf(card).PlaceAt(anchor, size, offset);

        UIImage fill = UIFactory.AddImage(card, Theme.Surface, Theme.CornerRadius * 2);
        fill.BorderColor = Theme.Accent;
        fill.BorderWidth = 2;
        VerticalLayout column = card.AddComponent<VerticalLayout>();
        column.Padding = UIPadding.All(Theme.Padding * 2);
        column.Spacing = Theme.Spacing * 1.5f;
        // Children are stretched to the card's inner width, which is why the title and the text
        // below are given a width of 0.
        column.ControlChildCrossSize = true;

        Label heading = UIFactory.CreateLabel(card, "Title", title, Theme.FontTitle);
        UIFactory.RectOf(heading.Object).Size = new Vector2(0, 32);
        // What is left for the text after two paddings above and two below, the 32 high title, the
        // button row and two gaps of 1.5 spacings. With a padding of 12, a spacing of 8 and a
        // control height of 36, a 300 high card leaves 300 - 48 - 32 - 36 - 24 = 160. The card
        // does not grow with its text, so a longer text needs a larger size.
        float textHeight = size.Y - (Theme.Padding * 4) - 32 - Theme.ControlHeight - (Theme.Spacing * 3);
        Label body = UIFactory.CreateLabel(card, "Text", text, Theme.FontBody, Theme.Text, UIAlign.Start, UIAlign.Start, wrap: true);
        UIFactory.RectOf(body.Object).Size = new Vector2(0, textHeight);
        SceneObject buttons = ShellUi.ButtonRow(card);
        // The height of 0 is filled in by the button row, which sets its children's cross size.
        Button button = UIFactory.CreateButton(buttons, "NextButton", next, ButtonStyle.Primary, new Vector2(140, 0));
        // Every page calls the same method and the controller counts the clicks, so the pages must
        // be reachable only one at a time and in order.
        button.Clicked += tutorial.OnNextStep;
        return card;
    }
}
