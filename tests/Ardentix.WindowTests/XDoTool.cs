using System.Diagnostics;
using System.Globalization;

namespace Ardentix.WindowTests;

/// <summary>Real pointer input through xdotool, as a person's mouse would give it.</summary>
public sealed class XDoTool(string display)
{
    /// <summary>Waits for a window named exactly <paramref name="name"/> and returns its id.</summary>
    public async Task<long> WaitForWindowAsync(string name, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < timeout)
        {
            var (code, output) = await RunAsync("search", "--onlyvisible", "--name", "^" + name + "$");
            var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                return id;
            }

            await Task.Delay(100);
        }

        throw new TimeoutException($"No window named '{name}' appeared within {timeout.TotalSeconds} s.");
    }

    public Task MoveAsync(long window, int x, int y) =>
        CheckAsync("mousemove", "--window", Id(window), Str(x), Str(y));

    /// <summary>Resizes the window, as dragging its border would.</summary>
    public Task ResizeAsync(long window, int width, int height) =>
        CheckAsync("windowsize", Id(window), Str(width), Str(height));

    /// <summary>Press, hold a few frames, release: a press and release within one frame would be lost.</summary>
    public async Task ClickAsync(long window, int x, int y)
    {
        await MoveAsync(window, x, y);
        await Task.Delay(80);
        await CheckAsync("mousedown", "1");
        await Task.Delay(120);
        await CheckAsync("mouseup", "1");
    }

    /// <summary>Press and release at once, with no time between: a synthetic click, tap-to-click, a remote desktop.</summary>
    public async Task TapAsync(long window, int x, int y)
    {
        await MoveAsync(window, x, y);
        await Task.Delay(80);
        await CheckAsync("click", "1");
    }

    /// <summary>Types <paramref name="text"/> as instant key strokes, each pressed and released at once.</summary>
    public Task TypeAsync(string text) => CheckAsync("type", text);

    /// <summary>Presses and releases a key by its X name, such as "Escape", held a few frames.</summary>
    public async Task KeyAsync(string key)
    {
        await CheckAsync("keydown", key);
        await Task.Delay(120);
        await CheckAsync("keyup", key);
    }

    /// <summary>Presses at one point, moves in steps to another, releases there.</summary>
    public async Task DragAsync(long window, int fromX, int fromY, int toX, int toY, int steps = 8)
    {
        await MoveAsync(window, fromX, fromY);
        await Task.Delay(80);
        await CheckAsync("mousedown", "1");
        await Task.Delay(120);
        for (var i = 1; i <= steps; i++)
        {
            await MoveAsync(window, fromX + ((toX - fromX) * i / steps), fromY + ((toY - fromY) * i / steps));
            await Task.Delay(50);
        }

        await Task.Delay(120);
        await CheckAsync("mouseup", "1");
    }

    private static string Id(long window) => window.ToString(CultureInfo.InvariantCulture);

    private static string Str(int value) => value.ToString(CultureInfo.InvariantCulture);

    private async Task CheckAsync(params string[] args)
    {
        var (code, output) = await RunAsync(args);
        if (code != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {output}");
        }
    }

    private async Task<(int Code, string Output)> RunAsync(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await stdout + await stderr);
    }
}
