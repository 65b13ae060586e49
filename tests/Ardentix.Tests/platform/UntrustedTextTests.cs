/*
 * Pins down how UntrustedText.Printable makes control and format characters visible while leaving
 * accented letters, Japanese text and emoji as they are. The limit of 1000 keeps cutting out of
 * the first test.
 */
using Ardentix.Database;
using Ardentix.Platform;

namespace Ardentix.Tests.Platform;

public sealed class UntrustedTextTests
{
    [Theory]
    [InlineData("plain Ryzen 7", "plain Ryzen 7")]
    [InlineData("\u001b[2J\r\nforged", @"\x1B[2J\x0D\x0Aforged")]
    [InlineData("c1\u009b31m", @"c1\x9B31m")]
    [InlineData("admin\u202Etxt.exe", @"admin\u202Etxt.exe")]
    [InlineData("\u2066isolate\u2069 \u200Fmark \u200Bzero \uFEFFbom \u00ADsoft", @"\u2066isolate\u2069 \u200Fmark \u200Bzero \uFEFFbom \u00ADsoft")]
    [InlineData("tag\U000E0041", @"tag\U000E0041")]
    [InlineData("ünïcødé 日本 😀", "ünïcødé 日本 😀")]
    public void ControlAndFormatCharactersBecomeVisibleEscapes(string text, string shown) =>
        Assert.Equal(shown, UntrustedText.Printable(text, 1000));

    /// <summary>
    /// The limit counts the escaped text and the ellipsis: 2 letters, 6 characters of escape and 1
    /// ellipsis make 9.
    /// </summary>
    [Fact]
    public void AnEscapedTextIsCutToTheLengthWithAnEllipsis() =>
        Assert.Equal(@"ab\u202E…", UntrustedText.Printable("ab\u202Ecdefghijk", 9));
}
