using Ardentix.Engine;

namespace Ardentix.Screens;

/// <summary>The check a screen makes when it starts: a part its layout left out is named then, not met as a null reference at the first click.</summary>
internal static class ScreenWiring
{
    public static void Require(Component screen, object? part, string what, string connectedBy)
    {
        if (part is null)
            throw new InvalidOperationException($"The screen '{screen.Object.Name}' has no {what}: connect it with {connectedBy}.");
    }
}
