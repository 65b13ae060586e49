/*
 * Feeds plain inputs to the Raylib backend's decision methods and compares the answers. The
 * display tests pass delegates for the environment and the X probe, so their rows do not depend on
 * the machine's own display, but they return early off Linux. The font test needs a real temporary
 * file, and the connection test tries a real display number. No state is shared between the tests.
 */
using System.Text;
using Ardentix.Engine.Raylib;
using Ardentix.Engine.Raylib.Text;

namespace Ardentix.Tests.EngineRaylib;

/// <summary>The window backend's decisions that need no window: arguments, display check, fonts, text encoding.</summary>
public class WindowBackendTests
{
    [Fact]
    public void ScreenshotFramesAndSizeAreReadAndTheAppsOwnArgumentsLeftAlone()
    {
        // The unknown --gallery must pass without an error, since the app reads that argument
        // itself.
        var options = RaylibHostOptions.Parse(["--gallery", "--screenshot", "out/shot.png", "--frames", "12", "--size", "1600x1000"], out var error);
        Assert.Null(error);
        Assert.Equal(Path.GetFullPath("out/shot.png"), options.ScreenshotPath);
        // One --frames value fills both properties; without it MaxFrames stays 0, as the defaults
        // below show.
        Assert.Equal((12, 12), (options.ScreenshotFrames, options.MaxFrames));
        Assert.Equal((1600, 1000), (options.Width, options.Height));
        Assert.Equal("Ardentix", options.Title);

        var defaults = RaylibHostOptions.Parse([], out error);
        Assert.Null(error);
        Assert.Equal((1280, 800, 960, 600), (defaults.Width, defaults.Height, defaults.MinWidth, defaults.MinHeight));
        Assert.Null(defaults.ScreenshotPath);
        Assert.Equal(0, defaults.MaxFrames);
        // This looks at the first options again: 1600x1000 lies above the 960x600 minimum, so
        // nothing was raised.
        Assert.False(options.RaisedToMinimum);

        // Below the smallest window: taken, and known to open at the minimum.
        Assert.True(RaylibHostOptions.Parse(["--size", "10x10"], out error).RaisedToMinimum);
        Assert.Null(error);
    }

    /// <summary>
    /// The rows cover a flag with no value, including one followed directly by another flag, then
    /// counts that are zero, negative or not a number, and sizes that are not two numbers in range.
    /// A zero width is an error, while 10x10 above is accepted and raised.
    /// </summary>
    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--frames", "3")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-4")]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "0x600")]
    [InlineData("--size", "17000x800")]
    [InlineData("--size", "1280x800x2")]
    public void AMalformedValueIsAnErrorNotAGuess(params string[] args)
    {
        RaylibHostOptions.Parse(args, out var error);
        Assert.NotNull(error);
    }

    /// <summary>
    /// The answer column picks what the fake probe returns: "silent" gives null, "no-glx" gives
    /// facts without GLX, and "glx" gives a usable display. The last row shows that a Wayland
    /// variable does not get in the way of a working X display.
    /// </summary>
    [Theory]
    [InlineData(null, null, "glx", false, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("", "", "glx", false, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", "glx", false, "XWayland")]
    [InlineData(":98", null, "silent", false, "cannot reach the X display :98")]
    [InlineData(":97", null, "no-glx", false, "the GLX extension is missing")]
    [InlineData(":0", null, "glx", true, "")]
    [InlineData(":0", "wayland-0", "glx", true, "")]
    public void WithoutADisplayThatOffersOpenGLTheCheckSaysWhyInsteadOfLettingTheWindowLibraryCrash(
        string? x11, string? wayland, string answer, bool expected, string reason)
    {
        // Off Linux the rows return here and count as passed, not as skipped.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A null value reads back through GetValueOrDefault just like a variable that is not set.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = x11, ["WAYLAND_DISPLAY"] = wayland };
        var tried = new List<string>();
        var facts = DisplayCheck.Check(name => env.GetValueOrDefault(name), d =>
        {
            tried.Add(d);
            return answer == "silent" ? null : new DisplayFacts(d, HasGlx: answer == "glx", HasDirectRendering: true);
        }, out var message);
        Assert.Equal(expected, facts is not null);
        Assert.Contains(reason, message, StringComparison.Ordinal);
        // Accepted rows have an empty reason, which any message contains, so this line is what
        // proves that their message is empty.
        Assert.Equal(expected, message.Length == 0);
        // The probe must be asked exactly once, with the DISPLAY value, and not at all when that
        // is null or empty.
        Assert.Equal(string.IsNullOrEmpty(x11) ? [] : new[] { x11 }, tried);
        if (!expected)
        {
            Assert.Contains("xvfb-run", message, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("0", true)]
    [InlineData("1", false)]
    public void ForcingSoftwareGLCountsAsNoDirectRenderingSoMultisamplingStaysOff(string? forced, bool direct)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The probe itself reports direct rendering, so a false result can only come from the
        // variable. The "0" row shows that being set is not enough to count as forced.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":0", ["LIBGL_ALWAYS_SOFTWARE"] = forced };
        var facts = DisplayCheck.Check(name => env.GetValueOrDefault(name), d => new DisplayFacts(d, true, true), out _);
        Assert.Equal(direct, facts!.HasDirectRendering);
    }

    /// <summary>
    /// The "GLFW: Error:" prefix does not decide: 65539 and 65548 carry it as well, yet the window
    /// can still open after them.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :71", true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true)]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Error: 65539 Description: Invalid window attribute 0x0002000D", false)]
    [InlineData("GLFW: Error: 65548 Description: The platform does not support setting the window position", false)]
    [InlineData("TEXTURE: Failed to load texture", false)]
    public void WhileTheWindowOpensOnlyAFailureThatLeavesNoWindowEndsTheProcess(string line, bool fatal) =>
        Assert.Equal(fatal, RaylibTraceLog.IsFatalWhileOpening(line));

    /// <summary>
    /// The process id picks a display number from 5000 to 5999, for example 5345 for process 12345,
    /// far above the numbers normally in use.
    /// </summary>
    [Fact]
    public void ADisplayNobodyServesDoesNotConnect() =>
        Assert.False(DisplayCheck.CanConnect(":" + (5000 + Environment.ProcessId % 1000)));

    [Fact]
    public void TheFontSettingWinsWhenItsFileExistsAndIsIgnoredWhenItDoesNot()
    {
        var file = Path.Combine(Path.GetTempPath(), $"ardentix-font-{Guid.NewGuid():N}.ttf");
        // Four bytes are no complete font, so the match below rests on the file existing, not on
        // its loading.
        File.WriteAllBytes(file, [0, 1, 0, 0]);
        try
        {
            Assert.Equal(file, FontLocator.Locate(name => name == FontLocator.SettingName ? file : null));
            var missing = file + ".missing";
            // Only the missing path is ruled out, because what Locate falls back to can differ
            // with the fonts installed on the machine.
            Assert.NotEqual(missing, FontLocator.Locate(name => name == FontLocator.SettingName ? missing : null));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The char is widened to its code point for the lookup. The question mark has a row of its own
    /// because characters without a glyph are drawn as one.
    /// </summary>
    [Theory]
    [InlineData('~')]
    [InlineData('¿')]
    [InlineData('¡')]
    [InlineData('§')]
    [InlineData('¶')]
    [InlineData('‡')]
    [InlineData('•')]
    [InlineData('‰')]
    [InlineData('°')]
    [InlineData('é')]
    [InlineData('ÿ')]
    [InlineData('Α')]
    [InlineData('Ω')]
    [InlineData('?')]
    public void TheFontsCarryTheGlyphsTheAppShowsAndTheQuestionMarkThatStandsInForTheRest(char c) =>
        Assert.Contains(c, GlyphSet.Codepoints);

    [Fact]
    public void TheGlyphListHasNoDuplicatesAndNoGreekFinalSigmaCapital()
    {
        Assert.Equal(GlyphSet.Codepoints.Length, GlyphSet.Codepoints.Distinct().Count());
        Assert.DoesNotContain(0x3A2, GlyphSet.Codepoints);
        // The range from 0x391 to 0x3A9 spans 25 code points; without the unassigned 0x3A2 there
        // are 24 capitals.
        Assert.Equal(24, GlyphSet.Codepoints.Count(c => c is >= 0x391 and <= 0x3A9));
    }

    [Fact]
    public void TextIsEncodedZeroTerminatedIntoOneReusedBufferThatGrowsOnlyForLongerText()
    {
        var buffer = new Utf8Buffer();
        var first = buffer.Encode("fps: 60 °");
        // The degree sign takes two bytes, so 9 characters become 10 bytes and the terminator sits
        // at index 10.
        var expected = Encoding.UTF8.GetBytes("fps: 60 °");
        Assert.Equal(expected, first.AsSpan(0, expected.Length).ToArray());
        Assert.Equal(0, first[expected.Length]);
        // The same array comes back, so each Encode overwrites the previous text; the first result
        // has to be checked before this call.
        Assert.Same(first, buffer.Encode("Latency: 1234"));

        // Omega takes two bytes in UTF-8, so 2000 of them fill indexes 0 to 3999 and the
        // terminator needs a 4001st byte.
        var longText = new string('Ω', 2000);
        var grown = buffer.Encode(longText);
        Assert.True(grown.Length > 4000);
        Assert.Equal(0, grown[4000]);

        // A lone surrogate becomes U+FFFD, which no font here carries, so it draws as "?".
        var broken = buffer.Encode("a\uD800b");
        // The closing zero has to be written on each call, since a reused buffer can still hold
        // bytes of the longer text before it.
        Assert.Equal(new byte[] { (byte)'a', 0xEF, 0xBF, 0xBD, (byte)'b', 0 }, broken.AsSpan(0, 6).ToArray());
    }

    /// <summary>
    /// The word LLVM alone must not decide: the Radeon row names it too, yet is a hardware
    /// renderer.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0)", false)]
    public void MultisamplingIsLeftOffOnlyForASoftwareRasteriser(string renderer, bool software) =>
        Assert.Equal(software, RaylibHost.IsSoftwareRasteriser(renderer));
}
