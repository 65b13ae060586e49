using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.GraphDisplay;

namespace Ardentix.History;

/// <summary>The recorder's line and button at the foot of a screen's results column.</summary>
internal static class ScreenRunRecorderLayout
{
    /// <param name="screen">The screen object the recorder belongs to.</param>
    /// <param name="column">Where the results column is: the line and the button sit at its bottom.</param>
    public static ScreenRunRecorder Build(SceneObject screen, SceneObject column, StreamKind stream, float width, float bottomMargin)
    {
        UITheme theme = UITheme.Current;
        Button wholeRun = UIFactory.CreateButton(column, "WholeRunButton", "Whole run");
        wholeRun.Rect.PlaceAt(new Vector2(1, 1), new Vector2(160, theme.ControlHeight), new Vector2(-bottomMargin, -bottomMargin));
        Label since = UIFactory.CreateLabel(column, "SinceLastTime", "", theme.FontSmall, theme.TextMuted, wrap: true);
        since.Rect.PlaceAt(new Vector2(1, 1), new Vector2(width, 40), new Vector2(-bottomMargin, -bottomMargin - theme.ControlHeight - theme.Spacing));

        ScreenRunRecorder recorder = screen.AddComponent<ScreenRunRecorder>();
        recorder._sinceLastTime = since;
        recorder._wholeRunButton = wholeRun;
        recorder._stream = stream;
        return recorder;
    }
}
