/*
 * Drives the tutorial through the whole app in a test harness, by clicks on its real buttons, and
 * checks steps, layering and what is stored. A frame is stepped after each launch before the scene
 * is read. Tests that span launches reuse the first harness's folder, so the second launch reads
 * the preferences the first one wrote. The helpers at the end find a page's next button, the one
 * visible page and a point on a slider.
 */
using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Platform;
using Ardentix.Shell;
using Steps = Ardentix.Shell.TutorialController.TutorialsSteps;

namespace Ardentix.Tests.Shell;

public sealed class TutorialTests
{
    /// <summary>
    /// Page names in the order of the tour. The position matters: each page is paired with the step
    /// of the same index, and the clicks follow this order.
    /// </summary>
    private static readonly string[] Pages =
    [
        "WelcomeGroup", "StartTutorialGroup", "MainScreenGraphGroup", "MainScreenButtonGroup", "MainScreenSliderGroup",
        "MainScreenEndTutorialGroup",
    ];

    [Fact]
    public void AFirstStartShowsThePagesInOrderUnderThePrivacyNoticeAndTheEndIsOnDiskSoTheNextLaunchSkipsIt()
    {
        // No seed is given, so the store starts without a privacy answer and the notice lies over
        // the tour.
        using var first = new AppHarness(tutorial: true);
        first.Host.Step();
        TutorialController tutorial = first.Main.Tutorial;
        SceneObject layer = tutorial._tutorialCanvas;
        Assert.True(layer.ActiveInHierarchy);

        // The privacy notice comes first: the tour's next button is covered by it.
        first.Click(NextButton(tutorial, "WelcomeGroup"));
        Assert.Equal(Steps.None, tutorial.Step);
        first.Click(first.Main.SettingsScreen._closePrivacyButton);

        var seen = new List<(string Page, Steps Step)>();
        for (int i = 0; i < Pages.Length; i++)
        {
            // Recorded before the click, so the first pair is WelcomeGroup with Steps.None and the
            // last click's result, Steps.End, is checked apart.
            seen.Add((VisiblePage(layer), tutorial.Step));
            first.Click(NextButton(tutorial, Pages[i]));
        }

        // GetValues returns the steps sorted by value, so the first six must line up with the six
        // pages. Inserting a step or changing the enum's values breaks this pairing.
        Assert.Equal(Pages.Zip(Enum.GetValues<Steps>()[..6]), seen);
        Assert.Equal(Steps.End, tutorial.Step);
        Assert.False(layer.ActiveSelf);
        Assert.False(tutorial._mainScreenTutorialPanel.ActiveSelf);
        // On disk at once, not only at a clean quit.
        Assert.Equal(1, new JsonFilePreferences(Path.Combine(first.Folder, "config"), first.Log.CreateLogger("Check")).GetInt("IsTutorialDisabled"));

        // Later calls change nothing on screen.
        tutorial.OnNextStep();
        // Two extra calls after the end: the step must stay at End rather than run past it or wrap
        // to the first page.
        tutorial.OnNextStep();
        first.Host.Step();
        Assert.Equal(Steps.End, tutorial.Step);
        Assert.False(layer.ActiveSelf);
        Assert.True(first.Main.Tabs.Object.ActiveSelf);

        using AppHarness second = first.Relaunch();
        // The relaunch reads the stored flag, so the tutorial layer stays off and the GPU tab
        // answers at once.
        second.Host.Step();
        Assert.False(second.Main.Tutorial._tutorialCanvas.ActiveSelf);
        second.ClickTab(TabsCollection.MenuToggles.MainGPU);
        Assert.Equal(["GPU"], second.VisibleScreens());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void TheTutorialShowsUntilTheStoreSaysItIsDone(int stored, bool shown)
    {
        // Privacy is seeded as 1 so that the notice plays no part and only the stored tutorial
        // value decides. Just 1 hides the tour; 0 and -1 both show it.
        using var app = new AppHarness(tutorial: true, seed: p =>
        {
            p.SetInt("IsFirstStart", -1);
            p.SetInt("Privacy", 1);
            p.SetInt("IsTutorialDisabled", stored);
        });
        app.Host.Step();
        Assert.Equal(shown, app.Main.Tutorial._tutorialCanvas.ActiveInHierarchy);
    }

    [Fact]
    public void EachElementStepBringsOneElementInFrontOfTheOverlayWhereItWorksAndPutsItBackAfter()
    {
        // With the privacy answer seeded, the first next button can be clicked without closing a
        // notice first.
        using var app = new AppHarness(tutorial: true, seed: p =>
        {
            p.SetInt("IsFirstStart", -1);
            p.SetInt("Privacy", 1);
        });
        app.Host.Step();
        TutorialController tutorial = app.Main.Tutorial;
        // The overlay panel and the elements it explains share this parent. The last child lies in
        // front, so the test reads the layering from the order of children.
        SceneObject body = tutorial._mainScreenTutorialPanel.Parent!;
        // Taken before any step moves an element. The names are copied into an array, because the
        // live list changes during the tour and could not serve as the expected order.
        string[] before = [.. body.Children.Select(c => c.Name)];
        Slider slider = tutorial._mainScreenSlider.GetComponent<Slider>()!;
        SceneObject tabs = app.Main.Tabs.Object;
        app.Click(NextButton(tutorial, "WelcomeGroup"));
        app.Click(NextButton(tutorial, "StartTutorialGroup"));

        // The graph: in front of the overlay; the tabs are gone and the slider is out of reach.
        Assert.Equal(Steps.MainScreenGraph, tutorial.Step);
        Assert.Equal(Color32.Transparent, tutorial._tutorialPanel.Color);
        Assert.Equal(tutorial._mainScreenGraph, body.Children[^1]);
        Assert.True(tutorial._mainScreenTutorialPanel.ActiveInHierarchy);
        Assert.False(tabs.ActiveSelf);
        // The click lands on the overlay, not on the slider, so the value stays at its start of 1.
        app.Click(RightEnd(slider));
        Assert.Equal(1f, slider.Value);

        app.Click(NextButton(tutorial, "MainScreenGraphGroup"));
        Assert.Equal(tutorial._mainScreenButton, body.Children[^1]);
        // Only one element stands out at a time: the graph is back behind the overlay.
        Assert.True(tutorial._mainScreenGraph.SiblingIndex < tutorial._mainScreenTutorialPanel.SiblingIndex);

        app.Click(NextButton(tutorial, "MainScreenButtonGroup"));
        // The slider stands out with the row of controls it is laid out in.
        Assert.Equal(tutorial._mainScreenSlider.Parent, body.Children[^1]);
        Assert.False(tabs.ActiveSelf);
        // In front, the slider takes the pointer as it always does.
        Assert.True(slider.MaxValue > 1);
        // The same click as in the graph step, now with the slider's row in front. MaxValue above
        // 1 is asserted first, because otherwise the value could not show that the click arrived.
        app.Click(RightEnd(slider));
        Assert.Equal(slider.MaxValue, slider.Value);
        Assert.Equal(slider.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), app.Main.Screens._mainScreenCPU._countThreadSliderText.Text);

        app.Click(NextButton(tutorial, "MainScreenSliderGroup"));
        // The order is already restored when the last page shows, and it is compared again after
        // that page closes to catch a second move.
        Assert.Equal([.. before], body.Children.Select(c => c.Name));
        Assert.True(tabs.ActiveSelf);
        app.Click(NextButton(tutorial, "MainScreenEndTutorialGroup"));
        Assert.Equal([.. before], body.Children.Select(c => c.Name));
        app.ClickTab(TabsCollection.MenuToggles.Tests);
        Assert.Equal(["Tests"], app.VisibleScreens());
    }

    [Fact]
    public void LoadingTheDefaultSettingsBringsTheTutorialBackAtTheNextLaunch()
    {
        // Started without the tutorial flag, so the layer is off and the settings can be reached
        // directly.
        using var first = new AppHarness(seed: p => p.SetInt("Privacy", 1));
        first.Host.Step();
        Assert.False(first.Main.Tutorial._tutorialCanvas.ActiveSelf);
        first.ClickTab(TabsCollection.MenuToggles.Settings);
        first.Click(first.Scene.Find("Canvas/Screens/Settings/Body/ProgramSettings/LoadDefaultSettings")!);
        // Leaving the settings saves them.
        first.ClickTab(TabsCollection.MenuToggles.MainCPU);
        first.Quit();

        // Same folder, no seed: the tutorial can only depend on what the first run saved after
        // loading the defaults.
        using var second = new AppHarness(first.Folder, tutorial: true);
        second.Host.Step();
        Assert.True(second.Main.Tutorial._tutorialCanvas.ActiveInHierarchy);
    }

    private static SceneObject NextButton(TutorialController tutorial, string page) =>
        tutorial._tutorialCanvas.FindChild(page + "/Buttons/NextButton")!;

    /// <summary>
    /// Assert.Single with a predicate returns the one match and fails on none or several, so each
    /// call also proves that exactly one page is active.
    /// </summary>
    private static string VisiblePage(SceneObject layer) =>
        Assert.Single(Pages, name => layer.FindChild(name)!.ActiveInHierarchy);

    private static Vector2 RightEnd(Slider slider)
    {
        // Two units inside the right edge and halfway down, so the point still hits the slider
        // while being close enough to the end to give its maximum.
        RectF r = slider.Rect.WorldRect;
        return new Vector2(r.Right - 2, r.Y + (r.Height / 2));
    }
}
