namespace Ardentix.Engine;

/// <summary>A component that draws itself. Drawing only reads state: it never changes the scene.</summary>
public interface IDrawable
{
    void Draw(IDrawSink sink);
}
