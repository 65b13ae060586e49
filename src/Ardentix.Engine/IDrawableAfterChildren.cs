namespace Ardentix.Engine;

/// <summary>
/// A component that also draws after its object's children, e.g. to pop a clip pushed in
/// <see cref="IDrawable.Draw"/> or to put a frame in front of the children.
/// </summary>
public interface IDrawableAfterChildren
{
    void DrawAfterChildren(IDrawSink sink);
}
