using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ardentix.Engine.Raylib;

/// <summary>
/// Reads <see cref="GraphicsLimits"/> from the current GL context through the entry points raylib
/// loaded (glGetIntegerv and glGetString), and the memory from whichever of the vendors'
/// extensions the driver offers: GL_NVX_gpu_memory_info, GL_ATI_meminfo, GLX_MESA_query_renderer.
/// </summary>
public static class GraphicsLimitsReader
{
    private const int Version = 0x1F02;
    private const int ShadingLanguageVersion = 0x8B8C;
    private const int MaxTextureSize = 0x0D33;
    private const int MaxViewportDims = 0x0D3A;
    private const int MaxRenderbufferSize = 0x84E8;
    private const int DedicatedVideoMemoryNvx = 0x9047;
    private const int CurrentAvailableVideoMemoryNvx = 0x9049;
    private const int TextureFreeMemoryAti = 0x87FC;
    private const int RendererVideoMemoryMesa = 0x8187;
    private const int RendererUnifiedMemoryMesa = 0x8188;

    /// <summary>The limits of the context current on this thread (the window's); call after the window opened.</summary>
    public static GraphicsLimits ReadCurrent()
    {
        GlApi.Load();
        Span<int> one = stackalloc int[1];
        Span<int> two = stackalloc int[2];
        Span<int> four = stackalloc int[4];

        bool viewport = GlApi.TryGetIntegers(MaxViewportDims, two);
        int? videoMemory = null;
        int? freeMemory = null;
        bool? unified = null;
        var sources = new List<string>();
        if (GlApi.HasExtension("GL_NVX_gpu_memory_info"))
        {
            videoMemory = GlApi.TryGetIntegers(DedicatedVideoMemoryNvx, one) ? GraphicsLimits.MemoryMbFromKb(one[0]) : null;
            freeMemory = GlApi.TryGetIntegers(CurrentAvailableVideoMemoryNvx, one) ? GraphicsLimits.MemoryMbFromKb(one[0]) : null;
            if (videoMemory != null || freeMemory != null)
                sources.Add("GL_NVX_gpu_memory_info");
        }
        if (freeMemory == null && GlApi.HasExtension("GL_ATI_meminfo"))
        {
            // Four figures in KB: free in total, largest free block, and the same for shared memory.
            freeMemory = GlApi.TryGetIntegers(TextureFreeMemoryAti, four) ? GraphicsLimits.MemoryMbFromKb(four[0]) : null;
            if (freeMemory != null)
                sources.Add("GL_ATI_meminfo");
        }
        if (GlApi.QueryCurrentRenderer(RendererVideoMemoryMesa) is uint mesaMemory && videoMemory == null)
        {
            videoMemory = GraphicsLimits.MemoryMb(mesaMemory);
            if (videoMemory != null)
                sources.Add("GLX_MESA_query_renderer");
        }
        if (GlApi.QueryCurrentRenderer(RendererUnifiedMemoryMesa) is uint shared)
        {
            unified = shared != 0;
        }

        return new GraphicsLimits
        {
            Renderer = GlApi.GetString(GlApi.Renderer),
            Vendor = GlApi.GetString(GlApi.Vendor),
            Version = GlApi.GetString(Version),
            ShadingLanguageVersion = GlApi.GetString(ShadingLanguageVersion),
            MaxTextureSize = Single(MaxTextureSize),
            MaxViewportWidth = viewport ? GraphicsLimits.Size(two[0]) : null,
            MaxViewportHeight = viewport ? GraphicsLimits.Size(two[1]) : null,
            MaxRenderbufferSize = Single(MaxRenderbufferSize),
            VideoMemoryMb = videoMemory,
            FreeVideoMemoryMb = freeMemory,
            UnifiedMemory = unified,
            MemorySource = string.Join(", ", sources),
        };
    }

    private static int? Single(int name)
    {
        Span<int> one = stackalloc int[1];
        return GlApi.TryGetIntegers(name, one) ? GraphicsLimits.Size(one[0]) : null;
    }

    /// <summary>
    /// For the command line: opens a hidden window on the display just for its context, reads the
    /// limits and closes it. Null with the reason when there is no display or no OpenGL.
    /// </summary>
    public static GraphicsLimits? ReadWithoutWindow(out string reason)
    {
        // Held until the window has its own connection: an X server left without clients resets.
        using HeldDisplay? display = DisplayCheck.Hold(out reason);
        if (display is null)
        {
            // The window's advice on how to start it is not the point here: why there is no context is.
            int advice = reason.IndexOf(" Start it", StringComparison.Ordinal);
            reason = advice > 0 ? reason[..advice] : reason;
            return null;
        }
        RL.SetTraceLogLevel(TraceLogLevel.None);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(64, 64, "Ardentix");
        if (!RL.IsWindowReady())
        {
            reason = "the display refused an OpenGL context";
            return null;
        }
        try
        {
            reason = string.Empty;
            return ReadCurrent();
        }
        finally
        {
            RL.CloseWindow();
        }
    }
}
