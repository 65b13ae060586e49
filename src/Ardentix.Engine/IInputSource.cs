namespace Ardentix.Engine;

/// <summary>Fills the scene's input state at the start of each frame (the window's devices, or scripted input in tests).</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
