using System.Numerics;
using Ardentix.Engine.UI;

namespace Ardentix.Engine;

/// <summary>
/// A GPU particle body drawn into its object's rectangle: the renderer places and animates every
/// particle from its index and the effect's time, so a frame hands over only a few numbers. It
/// plays and stops, exposes named integer properties (<see cref="CountProperty"/> is the number
/// of particles drawn) and can be turned about the world axes.
/// </summary>
public sealed class ParticleEffect : Component, IDrawable
{
    /// <summary>The property holding the number of particles drawn.</summary>
    public const string CountProperty = "Count";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal) { [CountProperty] = 1 };
    private UIRect? _rect;

    public bool IsPlaying { get; private set; }

    /// <summary>Scaled seconds the effect has played; the body's motion follows it.</summary>
    public float PlayTime { get; private set; }

    /// <summary>The body's rotation in the view frame: x right, y up, z towards the viewer.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>Tint over the body's own colours.</summary>
    public Color32 Tint { get; set; } = Color32.White;

    public int Count => _ints[CountProperty];

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    public bool HasInt(string name) => _ints.ContainsKey(name);

    public int GetInt(string name) =>
        _ints.TryGetValue(name, out int value) ? value : throw UnknownProperty(name);

    /// <summary>Sets an exposed integer property; a name the effect does not expose is an error.</summary>
    public void SetInt(string name, int value)
    {
        if (!_ints.ContainsKey(name))
        {
            throw UnknownProperty(name);
        }

        _ints[name] = value;
    }

    /// <summary>
    /// Turns the body about the world axes by the given degrees, z first, then x, then y. The
    /// axes point right, up and into the screen, and a positive angle turns clockwise seen along
    /// its axis, the convention of screen-facing 3D tools.
    /// </summary>
    public void Rotate(float xDegrees, float yDegrees, float zDegrees)
    {
        // Into the view frame, whose z points out of the screen: flipping z reverses the sense of
        // turns about x and y and keeps it about z.
        const float toRadians = MathF.PI / 180f;
        Quaternion turn =
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yDegrees * toRadians) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -xDegrees * toRadians) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDegrees * toRadians);
        Rotation = Quaternion.Normalize(turn * Rotation);
    }

    public void Draw(IDrawSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        int count = Count;
        if (!IsPlaying || count <= 0)
        {
            return;
        }

        _rect ??= Object.GetComponent<UIRect>();
        RectF viewport;
        if (_rect is null)
        {
            viewport = new RectF(0, 0, Scene.WindowSize.X, Scene.WindowSize.Y);
        }
        else if (!_rect.IsInsideClip)
        {
            return;
        }
        else
        {
            viewport = _rect.WorldRect;
        }

        sink.DrawParticles(new ParticleDrawRequest(count, viewport, 0, 0, PlayTime, Tint) { Orientation = Rotation });
    }

    protected override void OnFrame()
    {
        if (IsPlaying)
        {
            PlayTime += (float)Time.DeltaTime;
        }
    }

    private static KeyNotFoundException UnknownProperty(string name) =>
        new($"The particle effect has no integer property '{name}'.");
}
