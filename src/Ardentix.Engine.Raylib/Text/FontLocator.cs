using System.Diagnostics;

namespace Ardentix.Engine.Raylib.Text;

/// <summary>Finds the font file: the ARDENTIX_FONT setting, else fontconfig's sans-serif.</summary>
public static class FontLocator
{
    public const string SettingName = "ARDENTIX_FONT";

    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    /// <summary>The font file to load, or null when none was found (raylib's built-in font is used then).</summary>
    public static string? Locate() => Locate(Environment.GetEnvironmentVariable);

    public static string? Locate(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? setting = environment(SettingName);
        if (!string.IsNullOrWhiteSpace(setting) && File.Exists(setting))
        {
            return setting;
        }
        // Ask for a sans-serif face that covers the app's glyphs first, then for any sans-serif.
        string? matched = AskFontconfig("sans-serif:charset=20-7e a0-ff 391-3a1 3a3-3a9 2021 2022 2030") ?? AskFontconfig("sans-serif");
        if (matched != null)
        {
            return matched;
        }
        return KnownFiles.FirstOrDefault(File.Exists);
    }

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using Process? process = Process.Start(start);
            if (process == null)
            {
                return null;
            }
            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            // Only outline fonts rasterise well at every size.
            return output.Length > 0 && File.Exists(output) && IsOutlineFont(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }

    private static bool IsOutlineFont(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ||
        path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
}
