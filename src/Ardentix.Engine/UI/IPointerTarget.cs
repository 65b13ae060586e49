namespace Ardentix.Engine.UI;

/// <summary>A component whose rectangle takes the pointer while <see cref="BlocksPointer"/> is true.</summary>
public interface IPointerTarget
{
    bool BlocksPointer { get; }
}
