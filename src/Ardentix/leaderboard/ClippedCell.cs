using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Leaderboard;

/// <summary>
/// Clips what its object and children draw to its rectangle, so a long name written by another
/// device cannot run over the next column. Add it before the label it clips.
/// </summary>
internal sealed class ClippedCell : Component, IDrawable, IDrawableAfterChildren
{
    private UIRect? _rect;

    private UIRect Rect => _rect ??= Object.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{Object.Name}' needs a UIRect to clip.");

    public void Draw(IDrawSink sink) => sink.PushClip(Rect.WorldRect.Intersect(Rect.ClipRect));

    public void DrawAfterChildren(IDrawSink sink) => sink.PopClip();
}
