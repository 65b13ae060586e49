/*
 * Checks how GraphSlider turns a value and its maximum into the position, range and fill colour of
 * a slider, built on a headless canvas.
 */
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Graph;

namespace Ardentix.Tests.Graph;

public class GraphSliderTests
{
    /// <summary>
    /// The slider is assigned inside the build scope, so the component has it before the scope
    /// closes.
    /// </summary>
    private static GraphSlider Build()
    {
        var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas(host.Scene);
        using (host.Scene.BeginBuild())
        {
            var slider = UIFactory.CreateSlider(canvas.Object, "Slider", 0, 1, 0);
            var graphSlider = slider.Object.AddComponent<GraphSlider>();
            graphSlider._slider = slider;
            return graphSlider;
        }
    }

    private static Color32 ColourOf(int percent)
    {
        var c = ColorConvertor.GetValueColor(percent);
        return Color32.FromFloats(c.X, c.Y, c.Z, c.W);
    }

    [Fact]
    public void ShowsTheTruncatedValueAgainstItsMaximumInTheValueColour()
    {
        var graphSlider = Build();
        // The slider was made with a range of 0 to 1; the 0 to 100 found here is set by
        // GraphSlider.
        Assert.Equal((0f, 100f), (graphSlider._slider.MinValue, graphSlider._slider.MaxValue));

        graphSlider.SetValue(45.9, 60);
        Assert.Equal(45f, graphSlider.Value);
        Assert.Equal(60f, graphSlider._slider.MaxValue);
        // The colour uses the truncated value: 45 / 60 is 75 %, whereas 45.9 / 60 would give 76 %.
        Assert.Equal(ColourOf(75), graphSlider._slider.FillColor);

        // The slider clamps what lies beyond its range; a maximum of 0 is red, not a failure.
        graphSlider.SetValue(90, 60);
        Assert.Equal((60f, ColourOf(100)), (graphSlider.Value, graphSlider._slider.FillColor));
        graphSlider.SetValue(12, 0);
        Assert.Equal((0f, ColourOf(0)), (graphSlider.Value, graphSlider._slider.FillColor));
    }
}
