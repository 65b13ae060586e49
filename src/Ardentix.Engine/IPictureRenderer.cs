namespace Ardentix.Engine;

/// <summary>
/// Draws a scene of its own into a picture of a fixed size, whatever the window's size, and saves
/// it as a PNG. The window's renderer provides it; it runs on the frame thread.
/// </summary>
public interface IPictureRenderer
{
    /// <summary>Lays out and draws one frame of <paramref name="scene"/> at <paramref name="width"/>×<paramref name="height"/> pixels into <paramref name="path"/>; false when the picture could not be saved.</summary>
    bool Render(Scene scene, int width, int height, string path);
}
