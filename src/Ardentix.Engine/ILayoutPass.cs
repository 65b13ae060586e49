namespace Ardentix.Engine;

/// <summary>Runs once a frame between the frame-thread continuations and drawing, to place things before they are drawn.</summary>
public interface ILayoutPass
{
    void Layout(Scene scene);
}
