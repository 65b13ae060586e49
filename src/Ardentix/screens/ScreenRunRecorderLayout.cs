using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Graph;

namespace Ardentix.Screens;

/// <summary>The recorder's line and button at the foot of a screen's results column.</summary>
internal static class ScreenRunRecorderLayout
{
    /// <param name="screen">The screen object the recorder belongs to.</param>
    /// <param name="column">The column they belong to: the line and the button sit at its bottom, outside its flow.</param>
    /// <param name="atLeft">In the bottom-left corner of <paramref name="column"/> rather than the bottom-right.</param>
    public static ScreenRunRecorder Build(SceneObject screen, SceneObject column, StreamKind stream, float width, float bottomMargin, bool atLeft = false)
    {
        UITheme theme = UITheme.Current;
        var corner = new Vector2(atLeft ? 0 : 1, 1);
        float x = atLeft ? bottomMargin : -bottomMargin;
        Button wholeRun = UIFactory.CreateButton(column, "WholeRunButton", "Whole run");
        wholeRun.Rect.PlaceAt(corner, new Vector2(160, theme.ControlHeight), new Vector2(x, -bottomMargin));
        wholeRun.Rect.IgnoreLayout = true;
        Label since = UIFactory.CreateLabel(column, "SinceLastTime", "", theme.FontSmall, theme.TextMuted, wrap: true);
        since.Rect.PlaceAt(corner, new Vector2(width, 36), new Vector2(x, -bottomMargin - theme.ControlHeight - theme.Spacing));
        since.Rect.IgnoreLayout = true;

        ScreenRunRecorder recorder = screen.AddComponent<ScreenRunRecorder>();
        recorder._sinceLastTime = since;
        recorder._wholeRunButton = wholeRun;
        recorder._stream = stream;
        return recorder;
    }
}
