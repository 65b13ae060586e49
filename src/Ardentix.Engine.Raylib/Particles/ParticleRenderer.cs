using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ardentix.Engine.Raylib.Particles;

/// <summary>
/// Draws up to <see cref="MaxCount"/> shader-placed particles as GL points from an empty vertex
/// array: per frame only a handful of uniforms change.
/// </summary>
internal sealed unsafe class ParticleRenderer : IDisposable
{
    public const int MaxCount = 1_000_000;

    private readonly uint _program;
    private readonly uint _vertexArray;
    private readonly int _timeLoc;
    private readonly int _countLoc;
    private readonly int _rotationLoc;
    private readonly int _aspectLoc;
    private readonly int _rectLoc;
    private readonly int _pointLoc;
    private readonly int _minPointLoc;
    private readonly int _alphaLoc;
    private readonly int _haloLoc;
    private readonly int _tintLoc;

    public ParticleRenderer()
    {
        GlApi.Load();
        string fragment = ParticleShaders.Fragment.Replace("SHIMMER_STEPS", ParticleCost.ShimmerSteps.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        _program = Compile(ParticleShaders.Vertex, fragment);
        if (_program == 0)
        {
            return;
        }
        _vertexArray = Rlgl.LoadVertexArray();
        _timeLoc = Uniform("uTime");
        _countLoc = Uniform("uCount");
        _rotationLoc = Uniform("uRot");
        _aspectLoc = Uniform("uAspect");
        _rectLoc = Uniform("uRect");
        _pointLoc = Uniform("uPointPx");
        _minPointLoc = Uniform("uMinPointPx");
        _alphaLoc = Uniform("uAlpha");
        _haloLoc = Uniform("uHaloPx");
        _tintLoc = Uniform("uTint");
    }

    /// <summary>False when the driver refused the shader or lacks point drawing; nothing is drawn then.</summary>
    public bool IsAvailable => _program != 0 && _vertexArray != 0 && GlApi.CanDrawPoints;

    /// <summary>
    /// Draws <paramref name="count"/> particles into <paramref name="viewport"/> (screen
    /// coordinates); the caller has set the scissor. Yaw and pitch are in degrees.
    /// </summary>
    public void Draw(int count, RectF viewport, float yawDegrees, float pitchDegrees, float time, Color32 tint) =>
        Draw(count, viewport, YawPitch(yawDegrees * (MathF.PI / 180f), pitchDegrees * (MathF.PI / 180f)), time, tint);

    /// <summary>
    /// Draws <paramref name="count"/> particles turned by <paramref name="orientation"/> (view
    /// frame: x right, y up, z towards the viewer).
    /// </summary>
    public void Draw(int count, RectF viewport, Quaternion orientation, float time, Color32 tint)
    {
        if (!IsAvailable || count <= 0 || viewport.Width <= 0 || viewport.Height <= 0)
        {
            return;
        }
        count = Math.Min(count, MaxCount);
        float screenW = Math.Max(1, RL.GetScreenWidth());
        float screenH = Math.Max(1, RL.GetScreenHeight());
        float pixelScale = RL.GetRenderHeight() / screenH;
        float viewportPx = viewport.Height * pixelScale;

        // Few particles are big glowing beads; many are fine dust that must not burn out to white.
        float sqrtCount = MathF.Sqrt(count);
        float pointPx = viewportPx * Math.Clamp(0.55f / sqrtCount, 0.005f, 0.11f);
        float alpha = Math.Clamp(16f / sqrtCount, 0.4f, 1f);
        float haloPx = count > 1 ? Math.Min(viewportPx * 0.3f, ParticleCost.HaloMaxPx) : 0f;

        Rlgl.DrawRenderBatchActive();
        // Hand over what is drawn so far before the body's long vertex pass, so the GPU (or a
        // threaded software rasteriser) fills it meanwhile instead of after.
        GlApi.Flush();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.EnableShader(_program);
        SetFloat(_timeLoc, time);
        SetFloat(_countLoc, count);
        SetRotation(Quaternion.Normalize(orientation));
        SetFloat(_aspectLoc, viewport.Width / viewport.Height);
        SetFloat(_pointLoc, pointPx);
        SetFloat(_minPointLoc, ParticleCost.PointPx);
        SetFloat(_alphaLoc, alpha);
        SetFloat(_haloLoc, haloPx);
        float* rect = stackalloc float[4];
        rect[0] = (viewport.X + viewport.Width * 0.5f) / screenW * 2f - 1f;
        rect[1] = 1f - (viewport.Y + viewport.Height * 0.5f) / screenH * 2f;
        rect[2] = viewport.Width / screenW;
        rect[3] = viewport.Height / screenH;
        Rlgl.SetUniform(_rectLoc, rect, (int)ShaderUniformDataType.Vec4, 1);
        float* color = stackalloc float[4];
        color[0] = tint.R / 255f;
        color[1] = tint.G / 255f;
        color[2] = tint.B / 255f;
        color[3] = tint.A / 255f;
        Rlgl.SetUniform(_tintLoc, color, (int)ShaderUniformDataType.Vec4, 1);

        Rlgl.EnableVertexArray(_vertexArray);
        GlApi.Enable(GlApi.ProgramPointSize);
        GlApi.DrawArrays(GlApi.Points, 0, count);
        GlApi.Disable(GlApi.ProgramPointSize);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    public void Dispose()
    {
        // The empty vertex array goes with the GL context when the window closes.
        if (_program != 0)
        {
            Rlgl.UnloadShaderProgram(_program);
        }
    }

    private static uint Compile(string vertex, string fragment)
    {
        byte[] vs = Encoding.UTF8.GetBytes(vertex + "\0");
        byte[] fs = Encoding.UTF8.GetBytes(fragment + "\0");
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
        {
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        }
        // raylib hands back its default shader when compiling fails.
        return id == Rlgl.GetShaderIdDefault() ? 0 : id;
    }

    private int Uniform(string name)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* b = bytes)
        {
            return Rlgl.GetLocationUniform(_program, (sbyte*)b);
        }
    }

    // Yaw about the vertical axis first, then pitch about the horizontal one.
    private static Quaternion YawPitch(float yaw, float pitch) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);

    // Rows of the rotation matrix that turns column vectors, as the vertex shader applies it.
    private void SetRotation(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float* rows = stackalloc float[9];
        rows[0] = 1 - (2 * ((y * y) + (z * z))); rows[1] = 2 * ((x * y) - (w * z)); rows[2] = 2 * ((x * z) + (w * y));
        rows[3] = 2 * ((x * y) + (w * z)); rows[4] = 1 - (2 * ((x * x) + (z * z))); rows[5] = 2 * ((y * z) - (w * x));
        rows[6] = 2 * ((x * z) - (w * y)); rows[7] = 2 * ((y * z) + (w * x)); rows[8] = 1 - (2 * ((x * x) + (y * y)));
        Rlgl.SetUniform(_rotationLoc, rows, (int)ShaderUniformDataType.Vec3, 3);
    }

    private static void SetFloat(int location, float value) =>
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
}
