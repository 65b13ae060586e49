namespace Ardentix.Engine.UI;

/// <summary>
/// The colours, font sizes and spacings every screen shares: a dark theme with one blue accent,
/// readable on a desktop at the 1280×800 reference size. Widgets take their defaults from
/// <see cref="Current"/> when they are created.
/// </summary>
public sealed class UITheme
{
    public static UITheme Current { get; set; } = new();

    /// <summary>Behind everything: what the window is cleared to.</summary>
    public Color32 Background { get; init; } = new(0x14, 0x16, 0x1B);

    /// <summary>Panels and screens.</summary>
    public Color32 Surface { get; init; } = new(0x1D, 0x21, 0x28);

    /// <summary>Cards, rows and controls on a panel.</summary>
    public Color32 SurfaceRaised { get; init; } = new(0x27, 0x2C, 0x35);

    public Color32 SurfaceHover { get; init; } = new(0x31, 0x37, 0x42);

    public Color32 SurfacePressed { get; init; } = new(0x22, 0x26, 0x2E);

    public Color32 Border { get; init; } = new(0x3A, 0x41, 0x4D);

    public Color32 Accent { get; init; } = new(0x4C, 0x8D, 0xF6);

    public Color32 AccentHover { get; init; } = new(0x6B, 0xA2, 0xF8);

    public Color32 AccentPressed { get; init; } = new(0x3A, 0x72, 0xD0);

    /// <summary>Text drawn on the accent colour.</summary>
    public Color32 OnAccent { get; init; } = new(0xFF, 0xFF, 0xFF);

    public Color32 Text { get; init; } = new(0xE6, 0xE9, 0xEE);

    public Color32 TextMuted { get; init; } = new(0x9A, 0xA3, 0xB2);

    public Color32 TextDisabled { get; init; } = new(0x5F, 0x66, 0x73);

    public Color32 Link { get; init; } = new(0x6B, 0xA2, 0xF8);

    public Color32 Danger { get; init; } = new(0xE5, 0x53, 0x4B);

    public Color32 Success { get; init; } = new(0x3F, 0xB9, 0x50);

    public Color32 Warning { get; init; } = new(0xD2, 0x99, 0x22);

    /// <summary>Laid over the screen behind a modal panel.</summary>
    public Color32 Backdrop { get; init; } = new(0x00, 0x00, 0x00, 0x99);

    public float FontSmall { get; init; } = 14;

    public float FontBody { get; init; } = 18;

    public float FontTitle { get; init; } = 24;

    public float FontLarge { get; init; } = 34;

    public float CornerRadius { get; init; } = 6;

    public float Spacing { get; init; } = 8;

    public float Padding { get; init; } = 12;

    /// <summary>Height of buttons, dropdowns, inputs and rows.</summary>
    public float ControlHeight { get; init; } = 40;
}
