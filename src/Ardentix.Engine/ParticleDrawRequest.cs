namespace Ardentix.Engine;

/// <summary>One frame of the GPU particle load: how many particles, where, turned how far, at which animation time.</summary>
public readonly record struct ParticleDrawRequest(int Count, RectF Viewport, float Yaw, float Pitch, float Time, Color32 Color);
