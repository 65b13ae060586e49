namespace Ardentix.Engine.Raylib;

/// <summary>What the display the window opens on offers.</summary>
/// <param name="Name">The display's name (DISPLAY); empty where the desktop needs none.</param>
/// <param name="HasGlx">OpenGL is offered (the GLX extension on X11).</param>
/// <param name="HasDirectRendering">GL can run on a graphics unit; false means a software rasteriser.</param>
public sealed record DisplayFacts(string Name, bool HasGlx, bool HasDirectRendering);
