using Ardentix.Engine.UI;

namespace Ardentix.Diagnostics;

/// <summary>
/// What the test panels do alike with their controls: the start, stop and close buttons answer
/// only while the panel shows, a dropdown picks one value of a table, and the progress slider
/// starts again at each run.
/// </summary>
internal static class TestPanelControls
{
    /// <summary>Connects the panel's three buttons as it shows; <see cref="Release"/> lets go of them as it hides.</summary>
    public static void Connect(Button start, Action onStart, Button stop, Action onStop, Button close, Action onClose)
    {
        start.Clicked += onStart;
        stop.Clicked += onStop;
        close.Clicked += onClose;
    }

    public static void Release(Button start, Button stop, Button close)
    {
        start.RemoveAllListeners();
        stop.RemoveAllListeners();
        close.RemoveAllListeners();
    }

    /// <summary>
    /// Shows whether a test runs: its start button or, while it runs, its stop button and its wait
    /// message (where it has one), with its choices fixed.
    /// </summary>
    public static void ShowRunning(bool running, Button start, Button stop, Label? waitMessage, params ReadOnlySpan<UISelectable> choices)
    {
        start.Object.SetActive(!running);
        stop.Object.SetActive(running);
        waitMessage?.Object.SetActive(running);
        foreach (UISelectable choice in choices)
        {
            choice.Interactable = !running;
        }
    }

    /// <summary>The value of <paramref name="values"/> the dropdown's item stands for; <paramref name="otherwise"/> for an item past the table.</summary>
    public static T Pick<T>(Dropdown dropdown, T[] values, T otherwise)
    {
        int index = dropdown.Value;
        return index >= 0 && index < values.Length ? values[index] : otherwise;
    }

    /// <summary>The progress slider from 0 to <paramref name="max"/>, at <paramref name="value"/>; its listeners are not told.</summary>
    public static void ResetSlider(Slider slider, float value, float max)
    {
        slider.MinValue = 0;
        slider.SetValueWithoutNotify(value);
        slider.MaxValue = max;
    }
}
