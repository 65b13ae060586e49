using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>Measures with a draw sink's own font, so layout and drawing agree.</summary>
public sealed class DrawSinkTextMeasurer(IDrawSink sink) : ITextMeasurer
{
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => sink.MeasureText(text, fontSize);
}
