namespace Ardentix.Engine;

/// <summary>
/// What the graphics driver reports about the window's context. A value the driver does not give
/// (no context, no extension, an answer out of any sane range) is null, never 0.
/// </summary>
public sealed record GraphicsLimits
{
    /// <summary>Largest sizes a driver may plausibly report; anything above is a broken answer.</summary>
    public const int MaxPlausibleSize = 1 << 20;

    /// <summary>Most video memory a driver may plausibly report, in MB (16 TB).</summary>
    public const int MaxPlausibleMemoryMb = 16 << 20;

    /// <summary>The renderer's name (GL_RENDERER), empty when unknown.</summary>
    public string Renderer { get; init; } = string.Empty;

    /// <summary>The driver's maker (GL_VENDOR), empty when unknown.</summary>
    public string Vendor { get; init; } = string.Empty;

    /// <summary>The context's version string (GL_VERSION), empty when unknown.</summary>
    public string Version { get; init; } = string.Empty;

    /// <summary>The shading language's version (GL_SHADING_LANGUAGE_VERSION), empty when unknown.</summary>
    public string ShadingLanguageVersion { get; init; } = string.Empty;

    /// <summary>GL_MAX_TEXTURE_SIZE in pixels.</summary>
    public int? MaxTextureSize { get; init; }

    /// <summary>GL_MAX_VIEWPORT_DIMS, width in pixels.</summary>
    public int? MaxViewportWidth { get; init; }

    /// <summary>GL_MAX_VIEWPORT_DIMS, height in pixels.</summary>
    public int? MaxViewportHeight { get; init; }

    /// <summary>GL_MAX_RENDERBUFFER_SIZE in pixels.</summary>
    public int? MaxRenderbufferSize { get; init; }

    /// <summary>The graphics unit's memory in MB, where an extension tells it.</summary>
    public int? VideoMemoryMb { get; init; }

    /// <summary>The part of it free now in MB, where an extension tells it.</summary>
    public int? FreeVideoMemoryMb { get; init; }

    /// <summary>The graphics unit shares the system's memory, where an extension tells it.</summary>
    public bool? UnifiedMemory { get; init; }

    /// <summary>The extensions the memory figures came from, empty when none gave any.</summary>
    public string MemorySource { get; init; } = string.Empty;

    /// <summary>A size the driver answered, or null when it is not a size (unknown query, garbage).</summary>
    public static int? Size(long answer) => answer is >= 1 and <= MaxPlausibleSize ? (int)answer : null;

    /// <summary>A memory figure in MB from one in KB, or null when it is out of any sane range.</summary>
    public static int? MemoryMbFromKb(long kilobytes) => MemoryMb(kilobytes / 1024);

    /// <summary>A memory figure in MB, or null when it is out of any sane range.</summary>
    public static int? MemoryMb(long megabytes) => megabytes is >= 1 and <= MaxPlausibleMemoryMb ? (int)megabytes : null;
}
