using Ardentix.Engine;

namespace Ardentix.Screens;

/// <summary>The GPU load: shows and plays the particle effect for a test, stops and hides it after, and passes it the particle count.</summary>
public sealed class VFXController : Component
{
    /// <summary>The slider's highest particle count.</summary>
    public int MaxVFXCount { get; set; } = 40000;

    /// <summary>The slider's lowest and starting particle count.</summary>
    public int MinVFXCount { get; set; } = 1;

    internal ParticleEffect _vfxGraphEffect = null!;

    public void StartTest()
    {
        _vfxGraphEffect.Object.SetActive(true);
        _vfxGraphEffect.Play();
    }

    public void StopTest()
    {
        _vfxGraphEffect.Stop();
        _vfxGraphEffect.Object.SetActive(false);
    }

    public void UpdateValue(int count) => _vfxGraphEffect.SetInt(ParticleEffect.CountProperty, count);

    protected override void OnCreated() => _vfxGraphEffect.Object.SetActive(false);

    protected override void OnDestroyed()
    {
        _vfxGraphEffect.Object.SetActive(false);
        _vfxGraphEffect.Stop();
    }
}
