using System.Globalization;

namespace Ardentix.Engine.Raylib;

/// <summary>How the window opens and, for reviews and tests, whether to save a screenshot and stop.</summary>
public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "Ardentix";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 800;
    public int MinWidth { get; init; } = 960;
    public int MinHeight { get; init; } = 600;

    /// <summary>
    /// Multisampled edges: true on, false off, null (the default) on except with a software
    /// rasteriser, where it would cost more frame rate than the app measures. ARDENTIX_MSAA=1/0 forces it.
    /// </summary>
    public bool? Msaa { get; init; }

    /// <summary>When set, the window is saved here after <see cref="ScreenshotFrames"/> frames and the host stops.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrames { get; init; } = 30;

    /// <summary>Stops after this many frames when positive (benchmarks, tests).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Images are looked up here by id.</summary>
    public string ImagesRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "images");

    /// <summary>
    /// Reads "--screenshot FILE", "--frames N" and "--size WxH"; other arguments are the app's.
    /// Returns an error text for a malformed value instead of guessing.
    /// </summary>
    public static RaylibHostOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new RaylibHostOptions
        {
            Msaa = Environment.GetEnvironmentVariable("ARDENTIX_MSAA") switch
            {
                "0" => false,
                "1" => true,
                _ => null,
            },
        };
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (arg)
            {
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs a file name";
                        return options;
                    }
                    options = options with { ScreenshotPath = Path.GetFullPath(value) };
                    i++;
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return options;
                    }
                    options = options with { ScreenshotFrames = frames, MaxFrames = frames };
                    i++;
                    break;
                case "--size":
                    if (!TryParseSize(value, out int width, out int height))
                    {
                        error = string.Create(CultureInfo.InvariantCulture,
                            $"--size needs WIDTHxHEIGHT, for example 1280x800: the window is at least {options.MinWidth}x{options.MinHeight} (a smaller size opens at that) and at most {MaxSide}x{MaxSide}");
                        return options;
                    }
                    options = options with { Width = width, Height = height };
                    i++;
                    break;
            }
        }
        return options;
    }

    private const int MaxSide = 16384;

    /// <summary>True when the asked size is below the window's minimum, which it opens at instead.</summary>
    public bool RaisedToMinimum => Width < MinWidth || Height < MinHeight;

    private static bool TryParseSize(string? value, out int width, out int height)
    {
        width = height = 0;
        string[] parts = (value ?? "").Split('x');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width is >= 1 and <= MaxSide && height is >= 1 and <= MaxSide;
    }
}
