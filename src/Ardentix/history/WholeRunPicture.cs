using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.History;

/// <summary>The whole-run chart as an exported picture: always 1600×900, whatever the window's size.</summary>
public static class WholeRunPicture
{
    public const int Width = 1600;
    public const int Height = 900;

    /// <summary>A scene of its own holding nothing but the chart over the whole canvas.</summary>
    public static Scene BuildScene(WholeRunChartModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var scene = new Scene { WindowSize = new System.Numerics.Vector2(Width, Height) };
        UICanvas canvas = UIFactory.CreateCanvas(scene);
        UIRect rect = UIFactory.CreateRect(canvas.Object, "WholeRunChart");
        rect.Stretch();
        rect.Object.AddComponent<WholeRunChart>().Model = model;
        return scene;
    }

    /// <summary>A dated file name for an export of <paramref name="run"/>: "ardentix-cpu-2026-03-12-0930-run12.png".</summary>
    public static string FileName(RunRecord run, string extension)
    {
        ArgumentNullException.ThrowIfNull(run);
        return $"ardentix-{RunRecordJson.Name(run.Kind)}-{run.Started:yyyy-MM-dd-HHmm}-run{run.Id}.{extension}";
    }
}
