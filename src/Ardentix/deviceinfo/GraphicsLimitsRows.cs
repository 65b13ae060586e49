using System.Globalization;
using Ardentix.Engine;

namespace Ardentix.DeviceInfo;

/// <summary>
/// The driver's figures as rows of a label and a value with its unit, the same on the device
/// screen and in `ardentix device`; what the driver does not give reads "n/a".
/// </summary>
public static class GraphicsLimitsRows
{
    public const string NotAvailable = "n/a";

    /// <summary>The rows of <paramref name="limits"/>; every value "n/a" when there is no context (null).</summary>
    public static IReadOnlyList<(string Label, string Value)> Of(GraphicsLimits? limits)
    {
        GraphicsLimits known = limits ?? new GraphicsLimits();
        return
        [
            ("Renderer:", Text(known.Renderer)),
            ("Vendor:", Text(known.Vendor)),
            ("OpenGL version:", Text(known.Version)),
            ("Shading language:", Text(known.ShadingLanguageVersion)),
            ("Max texture size:", Pixels(known.MaxTextureSize)),
            ("Max viewport:", known is { MaxViewportWidth: int w, MaxViewportHeight: int h }
                ? string.Create(CultureInfo.InvariantCulture, $"{w} × {h} px") : NotAvailable),
            ("Max renderbuffer:", Pixels(known.MaxRenderbufferSize)),
            ("Video memory:", Megabytes(known.VideoMemoryMb)),
            ("Free video memory:", Megabytes(known.FreeVideoMemoryMb)),
            ("Unified memory:", known.UnifiedMemory switch { true => "yes", false => "no", null => NotAvailable }),
            ("Memory reported by:", known.MemorySource.Length > 0 ? known.MemorySource
                : limits is null ? NotAvailable : "n/a (the driver offers no memory extension)"),
        ];
    }

    private static string Text(string value) => string.IsNullOrWhiteSpace(value) ? NotAvailable : value;

    private static string Pixels(int? value) => value is int px ? px.ToString(CultureInfo.InvariantCulture) + " px" : NotAvailable;

    private static string Megabytes(int? value) => value is int mb ? mb.ToString(CultureInfo.InvariantCulture) + " MB" : NotAvailable;
}
