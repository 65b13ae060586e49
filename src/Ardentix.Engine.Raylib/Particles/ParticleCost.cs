namespace Ardentix.Engine.Raylib.Particles;

/// <summary>
/// The cost of a particle, fixed by design so that the GPU screen's top count loads a desktop
/// GPU: every particle shades a square of <see cref="PointPx"/>² framebuffer pixels, each running
/// <see cref="ShimmerSteps"/> steps of the shimmer loop (about 15 floating-point operations a
/// step) and one additive blend. At 40 000 particles that is 23 Mpixel a frame, 3.3 Gpixel/s at
/// 144 fps: more than a common integrated GPU fills and blends, while one particle stays a few
/// thousand pixels.
/// </summary>
public static class ParticleCost
{
    /// <summary>Side of the square every particle shades, in framebuffer pixels.</summary>
    public const int PointPx = 24;

    /// <summary>Pixels shaded per particle once its visible bead is smaller than its square.</summary>
    public const int PixelsPerParticle = PointPx * PointPx;

    /// <summary>Dependent steps of the shimmer loop run for every shaded pixel.</summary>
    public const int ShimmerSteps = 8;

    /// <summary>Largest side, in framebuffer pixels, of the heart's halo behind a crowded body.</summary>
    public const int HaloMaxPx = 250;

    /// <summary>
    /// The pixels <paramref name="count"/> particles shade at least per frame: their squares,
    /// with the heart counted as one of them. Few particles draw beads bigger than their squares,
    /// and the heart's halo adds at most <see cref="HaloMaxPx"/>² on top.
    /// </summary>
    public static long DesignPixelsPerFrame(int count) => (long)Math.Max(0, count) * PixelsPerParticle;
}
