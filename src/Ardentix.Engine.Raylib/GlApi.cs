using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ardentix.Engine.Raylib;

/// <summary>
/// The few OpenGL entry points raylib's own wrapper does not reach (point primitives, the renderer
/// name). They come from the function pointers raylib loaded for its context, so they talk to the
/// same driver; the system GL library is the fallback.
/// </summary>
internal static unsafe class GlApi
{
    public const int Points = 0x0000;
    public const int ProgramPointSize = 0x8642;
    public const int Renderer = 0x1F01;
    public const int Vendor = 0x1F00;
    public const int FragmentShaderInvocations = 0x82F4;
    private const int Extensions = 0x1F03;
    private const int NumExtensions = 0x821D;
    private const int QueryResult = 0x8866;

    private static delegate* unmanaged<int, int, int, void> _drawArrays;
    private static delegate* unmanaged<int, void> _enable;
    private static delegate* unmanaged<int, void> _disable;
    private static delegate* unmanaged<int, byte*> _getString;
    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<int, uint, byte*> _getStringi;
    private static delegate* unmanaged<int, int*, void> _getIntegerv;
    private static delegate* unmanaged<int> _getError;
    private static delegate* unmanaged<int, uint*, int> _queryCurrentRendererInteger;
    private static delegate* unmanaged<int, uint*, void> _genQueries;
    private static delegate* unmanaged<int, uint*, void> _deleteQueries;
    private static delegate* unmanaged<int, uint, void> _beginQuery;
    private static delegate* unmanaged<int, void> _endQuery;
    private static delegate* unmanaged<uint, int, ulong*, void> _getQueryObjectui64v;

    /// <summary>Resolves the entry points of the current window's GL context; call after each window opens.</summary>
    public static bool Load()
    {
        IntPtr raylib = IntPtr.Zero;
        NativeLibrary.TryLoad("raylib", typeof(Rlgl).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out raylib);
        IntPtr system = IntPtr.Zero;
        foreach (string name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (NativeLibrary.TryLoad(name, out system))
            {
                break;
            }
        }
        _drawArrays = (delegate* unmanaged<int, int, int, void>)Resolve(raylib, system, "glDrawArrays");
        _enable = (delegate* unmanaged<int, void>)Resolve(raylib, system, "glEnable");
        _disable = (delegate* unmanaged<int, void>)Resolve(raylib, system, "glDisable");
        _getString = (delegate* unmanaged<int, byte*>)Resolve(raylib, system, "glGetString");
        _flush = (delegate* unmanaged<void>)Resolve(raylib, system, "glFlush");
        _getStringi = (delegate* unmanaged<int, uint, byte*>)Resolve(raylib, system, "glGetStringi");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)Resolve(raylib, system, "glGetIntegerv");
        _getError = (delegate* unmanaged<int>)Resolve(raylib, system, "glGetError");
        _queryCurrentRendererInteger = (delegate* unmanaged<int, uint*, int>)ResolveGlx(system, "glXQueryCurrentRendererIntegerMESA");
        _genQueries = (delegate* unmanaged<int, uint*, void>)Resolve(raylib, system, "glGenQueries");
        _deleteQueries = (delegate* unmanaged<int, uint*, void>)Resolve(raylib, system, "glDeleteQueries");
        _beginQuery = (delegate* unmanaged<int, uint, void>)Resolve(raylib, system, "glBeginQuery");
        _endQuery = (delegate* unmanaged<int, void>)Resolve(raylib, system, "glEndQuery");
        _getQueryObjectui64v = (delegate* unmanaged<uint, int, ulong*, void>)Resolve(raylib, system, "glGetQueryObjectui64v");
        return _drawArrays != null && _enable != null && _disable != null;
    }

    public static bool CanDrawPoints => _drawArrays != null && _enable != null && _disable != null;

    public static void DrawArrays(int mode, int first, int count) => _drawArrays(mode, first, count);

    public static void Enable(int capability) => _enable(capability);

    /// <summary>Hands the commands issued so far to the driver without waiting for them.</summary>
    public static void Flush()
    {
        if (_flush != null)
        {
            _flush();
        }
    }

    public static void Disable(int capability) => _disable(capability);

    /// <summary>glGetString as text, or an empty string when it is not available.</summary>
    public static string GetString(int name)
    {
        if (_getString == null)
        {
            return "";
        }
        byte* value = _getString(name);
        return value == null ? "" : Marshal.PtrToStringUTF8((IntPtr)value) ?? "";
    }

    /// <summary>Whether the context lists the extension <paramref name="name"/>.</summary>
    public static bool HasExtension(string name)
    {
        if (_getStringi == null || _getIntegerv == null)
        {
            return false;
        }
        int count = 0;
        _getIntegerv(NumExtensions, &count);
        for (uint i = 0; i < count; i++)
        {
            byte* value = _getStringi(Extensions, i);
            if (value != null && Marshal.PtrToStringUTF8((IntPtr)value) == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// glGetIntegerv of <paramref name="name"/> into <paramref name="values"/> (as many as the
    /// query gives); false when the driver does not know the query. Leaves no error behind for
    /// the renderer's own checks.
    /// </summary>
    public static bool TryGetIntegers(int name, Span<int> values)
    {
        if (_getIntegerv == null || values.IsEmpty)
        {
            return false;
        }
        ClearErrors();
        // Room for the widest answer (4 values): a query answering more than asked cannot overrun.
        int* answer = stackalloc int[Math.Max(4, values.Length)];
        for (int i = 0; i < Math.Max(4, values.Length); i++)
        {
            answer[i] = int.MinValue;
        }
        _getIntegerv(name, answer);
        bool known = _getError == null || _getError() == 0;
        ClearErrors();
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = answer[i];
        }
        return known && answer[0] != int.MinValue;
    }

    /// <summary>
    /// glXQueryCurrentRendererIntegerMESA of <paramref name="attribute"/>: null where the
    /// extension or a current GLX context is missing.
    /// </summary>
    public static uint? QueryCurrentRenderer(int attribute)
    {
        if (_queryCurrentRendererInteger == null)
        {
            return null;
        }
        uint value = 0;
        return _queryCurrentRendererInteger(attribute, &value) != 0 ? value : null;
    }

    private static void ClearErrors()
    {
        if (_getError == null)
        {
            return;
        }
        // Bounded: a lost context may answer an error forever.
        for (int i = 0; i < 16 && _getError() != 0; i++)
        {
        }
    }

    /// <summary>
    /// Runs <paramref name="draw"/> inside a query of <paramref name="target"/> and returns its
    /// result, waiting for the GPU; -1 when the driver has no queries.
    /// </summary>
    public static long Query(int target, Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (_genQueries == null || _deleteQueries == null || _beginQuery == null || _endQuery == null || _getQueryObjectui64v == null)
        {
            return -1;
        }
        uint id = 0;
        _genQueries(1, &id);
        _beginQuery(target, id);
        draw();
        _endQuery(target);
        ulong result = 0;
        _getQueryObjectui64v(id, QueryResult, &result);
        _deleteQueries(1, &id);
        return (long)result;
    }

    /// <summary>A GLX entry point through glXGetProcAddressARB, as GLX extensions are reached.</summary>
    private static IntPtr ResolveGlx(IntPtr system, string name)
    {
        if (system == IntPtr.Zero || !NativeLibrary.TryGetExport(system, "glXGetProcAddressARB", out IntPtr getProcAddress))
        {
            return IntPtr.Zero;
        }
        IntPtr text = Marshal.StringToHGlobalAnsi(name);
        try
        {
            return ((delegate* unmanaged<byte*, IntPtr>)getProcAddress)((byte*)text);
        }
        finally
        {
            Marshal.FreeHGlobal(text);
        }
    }

    private static IntPtr Resolve(IntPtr raylib, IntPtr system, string name)
    {
        // raylib keeps its loaded GL functions in exported pointer variables named glad_<name>.
        if (raylib != IntPtr.Zero && NativeLibrary.TryGetExport(raylib, "glad_" + name, out IntPtr slot))
        {
            IntPtr function = *(IntPtr*)slot;
            if (function != IntPtr.Zero)
            {
                return function;
            }
        }
        if (system != IntPtr.Zero && NativeLibrary.TryGetExport(system, name, out IntPtr direct))
        {
            return direct;
        }
        return IntPtr.Zero;
    }
}
