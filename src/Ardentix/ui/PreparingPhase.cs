using Ardentix.Engine;

namespace Ardentix.Ui;

/// <summary>
/// Whether the run of a scene is in its preparing phase. The views that start and end the phase set it, the
/// shell raises its preparing panel with it, and the views that wait the phase out only read it:
/// none of them needs to know the others.
/// </summary>
public sealed class PreparingPhase
{
    private bool _isPreparing;

    /// <summary>Raised with the new value on every set: the owner raises or lowers its panel.</summary>
    public event Action<bool>? Changed;

    public bool IsPreparing
    {
        get => _isPreparing;
        set
        {
            _isPreparing = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>Whether <paramref name="scene"/> has a phase and it is preparing; false in a scene without one.</summary>
    public static bool IsOn(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Services.TryGet<PreparingPhase>(out var phase) && phase.IsPreparing;
    }
}
