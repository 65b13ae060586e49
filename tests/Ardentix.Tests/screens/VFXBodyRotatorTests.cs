/*
 * Tests turning a body on a screen by dragging it with the pointer, in a whole scene. Running
 * shows the screen and clicks its start button; the tests then send pointer events to the host and
 * step frames so that the scene acts on them. The outcome is read from the effect's rotation,
 * either directly or by transforming the unit vectors Front and Side.
 */
using System.Numerics;
using Ardentix.Engine;

namespace Ardentix.Tests.Screens;

public sealed class VFXBodyRotatorTests
{
    // The point of the body nearest the viewer, and the one at its right.
    private static readonly Vector3 Front = Vector3.UnitZ;
    private static readonly Vector3 Side = Vector3.UnitX;

    /// <summary>
    /// The rows fix the speed at 10 degrees per pixel and second: 30 pixels × 10 × 1/60 s is 5
    /// degrees, and a frame twice as long gives 10. Screen y grows downwards, so a dy of -30 is a
    /// drag up.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 1.0 / 60, 0, 5)]
    [InlineData(-30, 0, 1.0 / 60, 0, -5)]
    [InlineData(0, -30, 1.0 / 60, 5, 0)]
    [InlineData(30, 0, 1.0 / 30, 0, 10)]
    public void ADragAcrossTheBodyTurnsItByPixelsTimesSpeedTimesFrameTime(float dx, float dy, double dt, float tiltDegrees, float turnDegrees)
    {
        using var s = Running();
        Vector2 centre = s.Effect.Object.GetComponent<Ardentix.Engine.UI.UIRect>()!.WorldRect.Center;

        s.Host.PointerMove(centre);
        s.Host.PointerDown();
        s.Step(1, dt);
        Assert.True(s.Rotator.IsMouseOverObject);
        s.Host.PointerMove(centre + new Vector2(dx, dy));
        s.Step(1, dt);

        // A drag up tilts the front upwards; a drag right carries the front to the right.
        Vector3 front = Vector3.Transform(Front, s.Effect.Rotation);
        Assert.Equal(MathF.Sin(tiltDegrees * MathF.PI / 180), front.Y, 4);
        Assert.Equal(MathF.Sin(turnDegrees * MathF.PI / 180), front.X, 4);
    }

    [Fact]
    public void TurnsAreAboutTheWorldAxesNotTheTurnedBody()
    {
        using var s = Running();
        Vector2 centre = Centre(s);
        Drag(s, centre, centre + new Vector2(0, -540));   // 90 degrees of tilt: the front now faces up
        Drag(s, centre, centre + new Vector2(540, 0));    // then 90 degrees about the vertical

        // About the world's vertical axis the upward-facing front stays up; the side moves to the front.
        Vector3 front = Vector3.Transform(Front, s.Effect.Rotation);
        // A turn of 90 degrees about the world's Y takes +X to -Z and leaves +Y alone. About the
        // tilted body's own axis, front.Y and side.Z would both be 0 instead.
        Vector3 side = Vector3.Transform(Side, s.Effect.Rotation);
        Assert.Equal(1, front.Y, 3);
        Assert.Equal(-1, side.Z, 3);
    }

    [Fact]
    public void APressOutsideTheBodyTurnsNothing()
    {
        using var s = Running();
        RectF area = s.Effect.Object.GetComponent<Ardentix.Engine.UI.UIRect>()!.WorldRect;
        Vector2 corner = area.Position + new Vector2(4, 4);

        // This start is inside the rectangle but off the body; the next is half a width outside
        // the rectangle. Both drags end on the centre, so entering the body with the button held
        // must not start a turn.
        Drag(s, corner, area.Center);
        Drag(s, area.Center - new Vector2(area.Width, 0), area.Center);

        Assert.Equal(Quaternion.Identity, s.Effect.Rotation);
    }

    [Fact]
    public void AReleaseAnywhereEndsTheDrag()
    {
        using var s = Running();
        Vector2 centre = Centre(s);
        s.Host.PointerMove(centre);
        s.Host.PointerDown();
        s.Step();
        s.Host.PointerMove(new Vector2(5, 5));
        s.Host.PointerUp();
        s.Step();
        // Compared with itself later, not with Identity, so the test leaves open whether the move
        // before the release turned the body.
        Quaternion afterRelease = s.Effect.Rotation;
        Assert.False(s.Rotator.IsMouseOverObject);

        // Held again off the body and moved: the body stays put.
        s.Host.PointerDown();
        s.Step();
        s.Host.PointerMove(new Vector2(200, 5));
        s.Step();

        Assert.Equal(afterRelease, s.Effect.Rotation);
    }

    [Fact]
    public void StoppingMidDragEndsIt()
    {
        using var s = Running();
        Vector2 centre = Centre(s);
        s.Host.PointerMove(centre);
        s.Host.PointerDown();
        s.Step();
        s.Screen.OnStopMonitoringButton();
        // The release comes while monitoring is stopped, so the stop itself has to end the drag,
        // or the later press off the body would carry it on.
        s.Host.PointerUp();
        s.Step();

        s.Screen.OnStartMonitoringButton();
        s.Host.PointerMove(new Vector2(5, 700));
        s.Host.PointerDown();
        s.Step();
        s.Host.PointerMove(new Vector2(300, 700));
        s.Step();

        Assert.Equal(Quaternion.Identity, s.Effect.Rotation);
    }

    private static GpuScreenScene Running()
    {
        var s = new GpuScreenScene();
        s.Show();
        s.Click(s.StartButton);
        return s;
    }

    private static Vector2 Centre(GpuScreenScene s) => s.Effect.Object.GetComponent<Ardentix.Engine.UI.UIRect>()!.WorldRect.Center;

    /// <summary>
    /// Press, move and release each get a frame, so the press is seen at its own position before
    /// the pointer leaves it.
    /// </summary>
    private static void Drag(GpuScreenScene s, Vector2 from, Vector2 to)
    {
        s.Host.PointerMove(from);
        s.Host.PointerDown();
        s.Step();
        s.Host.PointerMove(to);
        s.Step();
        s.Host.PointerUp();
        s.Step();
    }
}
