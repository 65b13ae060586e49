using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Settings;

namespace Ardentix.Shell;

/// <summary>
/// The first-run tutorial: a welcome page, a start page, three pages that each bring one element
/// of the CPU screen (its graph, its start button, its thread slider) in front of an overlay, a
/// closing page, and the end, which the settings store records so later launches skip it. Every
/// page's next button moves one step forward; there is no way back.
/// </summary>
public sealed class TutorialController : Component
{
    /// <summary>The tutorial's steps, one per page, in the order they are shown.</summary>
    public enum TutorialsSteps
    {
        None = 0,
        StartTutorial = 1,
        MainScreenGraph = 2,
        MainScreenButton = 3,
        MainScreenSlider = 4,
        LastStep = 5,
        End = 6,
    }

    public const int MaxStepsNumber = 6;

    internal SceneObject _tutorialCanvas = null!;
    internal UIImage _tutorialPanel = null!;
    internal SceneObject _tabCanvas = null!;
    internal SceneObject _welcomeGroup = null!;
    internal SceneObject _startTutorialGroup = null!;
    internal SceneObject _mainScreenTutorialPanel = null!;
    internal SceneObject _mainScreenGraph = null!;
    internal SceneObject _mainScreenGraphGroup = null!;
    internal SceneObject _mainScreenButton = null!;
    internal SceneObject _mainScreenButtonGroup = null!;
    internal SceneObject _mainScreenSlider = null!;
    internal SceneObject _mainScreenSliderGroup = null!;
    internal SceneObject _mainScreenEndTutorialGroup = null!;
    private TutorialsSteps _tutorialsSteps = TutorialsSteps.None;
    private int _currentStepNumber;
    private int _currentElementOrderIndex;
    private int _mainScreenChildCount;

    internal TutorialsSteps Step => _tutorialsSteps;

    /// <summary>Moves one page forward; the next buttons of every page call it.</summary>
    public void OnNextStep()
    {
        _currentStepNumber++;
        if (_currentStepNumber > MaxStepsNumber)
            return;
        _tutorialsSteps = (TutorialsSteps)_currentStepNumber;
        EnableNextStepObjects();
    }

    protected override void OnFirstFrame()
    {
        if (SettingsStore.Of(Scene).IsTutorialDisabled > 0)
            return;
        _tutorialCanvas.SetActive(true);
        _mainScreenChildCount = _mainScreenTutorialPanel.Parent!.Children.Count;
    }

    /// <summary>
    /// The child of <paramref name="body"/> that holds <paramref name="element"/> (or is it): an
    /// element inside a row stands out with its row, since a row places its children by their order.
    /// </summary>
    internal static SceneObject ChildOnPathTo(SceneObject body, SceneObject element)
    {
        ArgumentNullException.ThrowIfNull(body);
        SceneObject? o = element;
        while (o is not null && o.Parent != body)
            o = o.Parent;
        return o ?? throw new ArgumentException($"'{element.Name}' is not inside '{body.Name}'.", nameof(element));
    }

    private SceneObject InFront(SceneObject element) => ChildOnPathTo(_mainScreenTutorialPanel.Parent!, element);

    private void EnableNextStepObjects()
    {
        switch (_tutorialsSteps)
        {
            case TutorialsSteps.StartTutorial:
                _welcomeGroup.SetActive(false);
                _startTutorialGroup.SetActive(true);
                break;
            case TutorialsSteps.MainScreenGraph:
                _startTutorialGroup.SetActive(false);
                _tutorialPanel.Color = Color32.Transparent;
                // A clear backdrop lets the pointer through: from here on the overlay alone
                // decides what can be reached, so the element in front of it stays usable.
                _tutorialPanel.BlocksPointer = false;
                _mainScreenTutorialPanel.SetActive(true);
                _mainScreenGraphGroup.SetActive(true);
                _currentElementOrderIndex = _mainScreenGraph.SiblingIndex;
                _mainScreenGraph.SiblingIndex = _mainScreenChildCount;
                _tabCanvas.SetActive(false);
                break;
            case TutorialsSteps.MainScreenButton:
                _mainScreenGraphGroup.SetActive(false);
                _mainScreenGraph.SiblingIndex = _currentElementOrderIndex;
                _currentElementOrderIndex = InFront(_mainScreenButton).SiblingIndex;
                InFront(_mainScreenButton).SiblingIndex = _mainScreenChildCount;
                _mainScreenButtonGroup.SetActive(true);
                break;
            case TutorialsSteps.MainScreenSlider:
                _mainScreenButtonGroup.SetActive(false);
                InFront(_mainScreenButton).SiblingIndex = _currentElementOrderIndex;
                _mainScreenSliderGroup.SetActive(true);
                _currentElementOrderIndex = InFront(_mainScreenSlider).SiblingIndex;
                InFront(_mainScreenSlider).SiblingIndex = _mainScreenChildCount;
                break;
            case TutorialsSteps.LastStep:
                _mainScreenSliderGroup.SetActive(false);
                InFront(_mainScreenSlider).SiblingIndex = _currentElementOrderIndex;
                _mainScreenEndTutorialGroup.SetActive(true);
                _tabCanvas.SetActive(true);
                break;
            case TutorialsSteps.End:
                _mainScreenEndTutorialGroup.SetActive(false);
                _tutorialCanvas.SetActive(false);
                _mainScreenTutorialPanel.SetActive(false);
                EndTutorial();
                break;
        }
    }

    private void EndTutorial()
    {
        SettingsStore.Of(Scene).IsTutorialDisabled = 1;
        SettingsStore.Of(Scene).SaveValues();
    }
}
