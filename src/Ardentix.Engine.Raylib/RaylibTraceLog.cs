using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ardentix.Engine.Raylib;

/// <summary>
/// raylib's own log lines, handed to the app's log. While the window opens it also stands guard:
/// raylib 5.5 goes on after its window library failed and dereferences the missing window (a
/// segmentation fault), so a failure it reports there ends the process at once, with exit code 2
/// and the reason, before raylib can crash.
/// </summary>
public static unsafe partial class RaylibTraceLog
{
    /// <summary>The exit code of a window that could not open.</summary>
    public const int NoWindowExitCode = 2;

    // The callback is a static native entry point, so what it reports to lives here.
    private static Action<string>? s_log;
    private static TextWriter? s_error;
    private static string s_display = "";
    private static Action<int>? s_exit;
    private static volatile bool s_opening;

    /// <summary>Sends raylib's warnings and errors to <paramref name="log"/> from now on.</summary>
    public static void Install(Action<string>? log)
    {
        s_log = log;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnTraceLog);
    }

    /// <summary>Guards the window's opening: a failure reported meanwhile is written to <paramref name="error"/> and ends the process through <paramref name="exit"/>.</summary>
    internal static void BeginOpening(TextWriter error, string display, Action<int> exit)
    {
        s_error = error;
        s_display = display;
        s_exit = exit;
        s_opening = true;
    }

    internal static void EndOpening() => s_opening = false;

    /// <summary>
    /// True for a line after which raylib 5.5 goes on into a crash: its window library failed to
    /// start (no display), or to make the window or its OpenGL context.
    /// </summary>
    internal static bool IsFatalWhileOpening(string line)
    {
        if (line.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) ||
            line.StartsWith("SYSTEM: Failed to initialize", StringComparison.Ordinal))
        {
            return true;
        }
        const string error = "GLFW: Error: ";
        if (!line.StartsWith(error, StringComparison.Ordinal))
        {
            return false;
        }
        ReadOnlySpan<char> code = line.AsSpan(error.Length);
        int end = code.IndexOf(' ');
        code = end < 0 ? code : code[..end];
        // API, version or pixel format unavailable, a platform error, no platform: none leaves a window.
        return code is "65542" or "65543" or "65544" or "65545" or "65550";
    }

    internal static string Message(string display, string line) =>
        $"Ardentix could not open its window on the X display {display}: {line}. " +
        "Start it from a desktop session with OpenGL, or under a virtual display: xvfb-run -a ardentix";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        string line = Format(text, args);
        if (s_opening && IsFatalWhileOpening(line))
        {
            string message = Message(s_display, line);
            s_log?.Invoke(message);
            s_error?.WriteLine(message);
            s_error?.Flush();
            s_exit?.Invoke(NoWindowExitCode);
        }
        if (level >= (int)TraceLogLevel.Warning)
        {
            s_log?.Invoke("raylib: " + line);
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null)
        {
            return "";
        }
        if (OperatingSystem.IsLinux())
        {
            try
            {
                byte* buffer = stackalloc byte[1024];
                int length = vsnprintf(buffer, 1024, format, args);
                if (length >= 0)
                {
                    return Encoding.UTF8.GetString(buffer, Math.Min(length, 1023));
                }
            }
            catch (DllNotFoundException)
            {
                // Fall through to the unformatted line.
            }
        }
        return new string(format);
    }

    // raylib hands the line as a printf format and its va_list; on x86-64 and arm64 Linux a
    // va_list travels as the pointer raylib passes.
    [LibraryImport("libc.so.6")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
