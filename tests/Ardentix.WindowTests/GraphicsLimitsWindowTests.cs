/*
 * Checks the graphics figures in the app's JSON device report against those glxinfo prints on the
 * same virtual display. The app runs to its end first, then glxinfo runs once for the limits and
 * once for the basic facts. Regular expressions pull the numbers out of its text, and each must
 * equal the matching JSON property.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class GraphicsLimitsWindowTests
{
    [Fact]
    public async Task DeviceReportsTheDriversLimitsAndMemoryAsGlxinfoDoesOnTheSameDisplay()
    {
        using var display = await VirtualDisplay.StartAsync();
        // Declared after the display and so disposed before it: the app is gone by the time its X
        // server is taken down.
        using var app = AppProcess.Start(display.Name, "device", "--json");
        Assert.True(await app.WaitForExitAsync(TimeSpan.FromSeconds(60)), "device did not end:\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}:\n{app.Output}");
        using var json = JsonDocument.Parse(app.StandardOutput);
        JsonElement gl = json.RootElement.GetProperty("opengl");
        Assert.True(gl.GetProperty("available").GetBoolean(), app.Output);

        string limits = await GlxinfoAsync(display.Name, "-l");
        string basic = await GlxinfoAsync(display.Name, "-B");
        Assert.Equal(First(limits, @"GL_MAX_TEXTURE_SIZE = (\d+)"), gl.GetProperty("maxTextureSize").GetInt32());
        // Both viewport figures stand on one line. From "GL_MAX_VIEWPORT_DIMS = 16384, 8192" this
        // pattern takes 16384, the number before the comma, and the next one takes 8192.
        Assert.Equal(First(limits, @"GL_MAX_VIEWPORT_DIMS = (\d+),"), gl.GetProperty("maxViewportWidth").GetInt32());
        Assert.Equal(First(limits, @"GL_MAX_VIEWPORT_DIMS = \d+, (\d+)"), gl.GetProperty("maxViewportHeight").GetInt32());
        Assert.Equal(First(limits, @"GL_MAX_RENDERBUFFER_SIZE = (\d+)"), gl.GetProperty("maxRenderbufferSize").GetInt32());
        // Mesa's drivers say their memory through GLX_MESA_query_renderer; glxinfo prints it then.
        Match memory = Regex.Match(basic, @"Video memory: (\d+)MB");
        // Without a memory line from glxinfo there is nothing to compare with, and the memory
        // figure goes unchecked.
        if (memory.Success)
            Assert.Equal(int.Parse(memory.Groups[1].Value), gl.GetProperty("videoMemoryMB").GetInt32());
        // Trim drops whitespace around the captured name, such as a trailing carriage return,
        // which would otherwise spoil the exact comparison.
        Assert.Equal(Regex.Match(basic, @"OpenGL renderer string: (.+)").Groups[1].Value.Trim(), gl.GetProperty("renderer").GetString());
    }

    /// <summary>
    /// Returns the pattern's first capture group from its first match. The group must hold digits
    /// that fit an int. A missing line fails the test with the pattern and the whole text, so a
    /// changed glxinfo format can be read off the message.
    /// </summary>
    private static int First(string text, string pattern)
    {
        Match match = Regex.Match(text, pattern);
        Assert.True(match.Success, $"glxinfo printed no {pattern}:\n{text}");
        return int.Parse(match.Groups[1].Value);
    }

    private static async Task<string> GlxinfoAsync(string display, string option)
    {
        // The shell must stay out of it: redirected streams and a changed DISPLAY both need
        // UseShellExecute to be false.
        var start = new ProcessStartInfo("glxinfo", option) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        Process glxinfo;
        try
        {
            glxinfo = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("glxinfo (package mesa-utils) is needed to check the figures: ./test.sh installs it as root");
            // Assert.Fail has already thrown here, but the compiler doesn't know that. Without
            // this line glxinfo would count as unassigned below the catch.
            throw;
        }
        using (glxinfo)
        {
            // Reading begins before the wait for exit. If nobody emptied the pipe, a long listing
            // could fill it, glxinfo would block on writing and the wait would run into its
            // timeout.
            Task<string> output = glxinfo.StandardOutput.ReadToEndAsync();
            // The error text isn't used, but its pipe is drained for the same reason.
            _ = glxinfo.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // After 30 seconds the token cancels the wait, and the exception fails the test.
            await glxinfo.WaitForExitAsync(timeout.Token);
            return await output;
        }
    }
}
