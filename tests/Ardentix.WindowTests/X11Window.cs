using System.Runtime.InteropServices;

namespace Ardentix.WindowTests;

/// <summary>
/// What a window manager does to a window, done directly through Xlib: ask it to close
/// (WM_DELETE_WINDOW, as a title bar's close button does) and read back its pixels.
/// </summary>
public sealed partial class X11Window : IDisposable
{
    private const int ClientMessage = 33;
    private const int ZPixmap = 2;

    private IntPtr _display;
    private readonly IntPtr _window;

    private readonly IntPtr _root;

    public unsafe X11Window(string display, long window)
    {
        // Xlib's default error handler ends the process; a failed request must only fail the test.
        _ = XSetErrorHandler(&IgnoreError);
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException($"Cannot open X display {display}.");
        }

        _window = checked((IntPtr)window);
        _root = XDefaultRootWindow(_display);
    }

    /// <summary>Sends WM_DELETE_WINDOW, the close request of a window manager.</summary>
    public void RequestClose()
    {
        var protocols = XInternAtom(_display, "WM_PROTOCOLS", false);
        var delete = XInternAtom(_display, "WM_DELETE_WINDOW", false);
        var message = new XClientMessageEvent
        {
            Type = ClientMessage,
            Display = _display,
            Window = _window,
            MessageType = protocols,
            Format = 32,
            Data0 = delete,
            Data1 = IntPtr.Zero, // CurrentTime
        };
        if (XSendEvent(_display, _window, false, IntPtr.Zero, ref message) == 0)
        {
            throw new InvalidOperationException("XSendEvent refused the close request.");
        }

        _ = XFlush(_display);
    }

    /// <summary>
    /// The window's pixels as 0xRRGGBB, row by row, read from the screen where the window is
    /// (reading the window itself fails while it is not yet mapped).
    /// </summary>
    public (int Width, int Height, uint[] Pixels) Capture(int width, int height)
    {
        if (XTranslateCoordinates(_display, _window, _root, 0, 0, out var left, out var top, out _) == 0)
        {
            throw new InvalidOperationException("The window is not on the screen.");
        }

        var image = XGetImage(_display, _root, left, top, (uint)width, (uint)height, ~0UL, ZPixmap);
        if (image == IntPtr.Zero)
        {
            throw new InvalidOperationException("XGetImage failed.");
        }

        try
        {
            var pixels = new uint[width * height];
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    pixels[(y * width) + x] = (uint)XGetPixel(image, x, y) & 0xFFFFFF;
                }
            }

            return (width, height, pixels);
        }
        finally
        {
            _ = XDestroyImage(image);
        }
    }

    /// <summary>Waits until the window shows a pixel that passes <paramref name="test"/> (the app has drawn).</summary>
    public async Task WaitForPixelAsync((int X, int Y) point, Func<uint, bool> test, TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        uint last = 0;
        while (watch.Elapsed < timeout)
        {
            var (width, _, pixels) = Capture(point.X + 1, point.Y + 1);
            last = pixels[(point.Y * width) + point.X];
            if (test(last))
            {
                return;
            }

            await Task.Delay(100);
        }

        throw new TimeoutException($"The window never showed the expected colour at {point}; last seen #{last:X6}.");
    }

    public void Dispose()
    {
        // Closing twice would free the connection twice.
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    // Xlib copies a whole XEvent (24 longs) from the pointer it is given.
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XClientMessageEvent
    {
        public int Type;
        public IntPtr Serial;
        public int SendEvent;
        public IntPtr Display;
        public IntPtr Window;
        public IntPtr MessageType;
        public int Format;
        public IntPtr Data0;
        public IntPtr Data1;
        public IntPtr Data2;
        public IntPtr Data3;
        public IntPtr Data4;
    }

    private const string LibX11 = "libX11.so.6";

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr errorEvent) => 0;

    [LibraryImport(LibX11)]
    private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport(LibX11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XTranslateCoordinates(IntPtr display, IntPtr source, IntPtr destination, int sourceX, int sourceY, out int destinationX, out int destinationY, out IntPtr child);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial int XSendEvent(IntPtr display, IntPtr window, [MarshalAs(UnmanagedType.Bool)] bool propagate, IntPtr eventMask, ref XClientMessageEvent message);

    [LibraryImport(LibX11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport(LibX11)]
    private static partial nuint XGetPixel(IntPtr image, int x, int y);

    [LibraryImport(LibX11)]
    private static partial int XDestroyImage(IntPtr image);
}
