using Ardentix.Engine;

namespace Ardentix.Graph;

/// <summary>
/// Whether the run of a scene is in its preparing phase. The owner of the phase (the shell, which
/// raises the preparing panel) sets it; the views that wait the phase out only read it, so they
/// need not know who owns it.
/// </summary>
public sealed class PreparingPhase
{
    public bool IsPreparing { get; set; }

    /// <summary>Whether <paramref name="scene"/> has a phase and it is preparing; false in a scene without one.</summary>
    public static bool IsOn(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Services.TryGet<PreparingPhase>(out var phase) && phase.IsPreparing;
    }
}
