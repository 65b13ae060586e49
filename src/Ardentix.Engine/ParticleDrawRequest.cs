using System.Numerics;

namespace Ardentix.Engine;

/// <summary>One frame of the GPU particle load: how many particles, where, turned how far, at which animation time.</summary>
public readonly record struct ParticleDrawRequest(int Count, RectF Viewport, float Yaw, float Pitch, float Time, Color32 Color)
{
    /// <summary>
    /// The body's full rotation in the view frame (x right, y up, z towards the viewer). Left at
    /// its default (all zero) the body is turned by <see cref="Yaw"/> and <see cref="Pitch"/> instead.
    /// </summary>
    public Quaternion Orientation { get; init; }
}
