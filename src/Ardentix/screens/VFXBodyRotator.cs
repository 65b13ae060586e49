using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Screens;

/// <summary>
/// Turns the particle body while the user drags across it: a press on the body starts the drag,
/// its release (wherever the pointer is then) ends it. Each frame of the drag the body turns
/// about the world's horizontal axis by the vertical movement and about the vertical axis,
/// with the opposite sign, by the horizontal movement, in degrees per pixel per second of frame
/// time.
/// </summary>
public sealed class VFXBodyRotator : Component, IPointerHandler, IPointerTarget
{
    /// <summary>The body's hit area: a circle about the rectangle's centre of this share of half its height.</summary>
    internal const float HitRadius = 0.72f;

    private readonly float _rotationSpeed = 10;
    private Vector3 _lastMousePosition;
    private bool _isMouseOverObject;

    private ParticleEffect? _body;
    private UIRect? _rect;

    /// <summary>The pointer takes the body's rectangle; presses outside the circle are ignored there.</summary>
    public bool BlocksPointer => true;

    internal bool IsMouseOverObject => _isMouseOverObject;

    internal Vector3 LastMousePosition => _lastMousePosition;

    private ParticleEffect Body => _body ??= Object.GetComponent<ParticleEffect>() ?? throw new InvalidOperationException($"'{Object.Name}' has no particle body to turn.");

    private UIRect Rect => _rect ??= Object.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{Object.Name}' needs a UIRect for its body's hit area.");

    public void OnPointerDown(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!IsOnBody(e.Position))
        {
            return;
        }

        _isMouseOverObject = true;
        _lastMousePosition = ScreenPosition(e.Position);
    }

    public void OnPointerUp(PointerEvent e) => _isMouseOverObject = false;

    /// <summary>True when <paramref name="windowPoint"/> falls on the body's hit area.</summary>
    internal bool IsOnBody(Vector2 windowPoint)
    {
        RectF area = Rect.WorldRect;
        float radius = HitRadius * area.Height * 0.5f;
        return area.Contains(windowPoint) && Vector2.DistanceSquared(windowPoint, area.Center) <= radius * radius;
    }

    protected override void OnFrame()
    {
        if (!_isMouseOverObject)
        {
            return;
        }

        InputState input = Scene.Input;
        Vector3 p = ScreenPosition(input.PointerPosition);
        if (input.IsPointerDown)
        {
            float dt = (float)Time.DeltaTime;
            float x = (p.Y - _lastMousePosition.Y) * _rotationSpeed * dt;
            float y = -(p.X - _lastMousePosition.X) * _rotationSpeed * dt;
            Body.Rotate(x, y, 0);
        }

        _lastMousePosition = p;
    }

    // A hidden body cannot be held: its release would never reach it.
    protected override void OnHidden() => _isMouseOverObject = false;

    // Screen pixels with y growing upwards, the frame the rotation's signs are given in.
    private Vector3 ScreenPosition(Vector2 windowPoint) => new(windowPoint.X, Scene.WindowSize.Y - windowPoint.Y, 0);
}
