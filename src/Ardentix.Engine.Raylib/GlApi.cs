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

    private static delegate* unmanaged<int, int, int, void> s_drawArrays;
    private static delegate* unmanaged<int, void> s_enable;
    private static delegate* unmanaged<int, void> s_disable;
    private static delegate* unmanaged<int, byte*> s_getString;
    private static delegate* unmanaged<void> s_flush;
    private static delegate* unmanaged<int, uint, byte*> s_getStringi;
    private static delegate* unmanaged<int, int*, void> s_getIntegerv;
    private static delegate* unmanaged<int> s_getError;
    private static delegate* unmanaged<int, uint*, int> s_queryCurrentRendererInteger;
    private static delegate* unmanaged<int, uint*, void> s_genQueries;
    private static delegate* unmanaged<int, uint*, void> s_deleteQueries;
    private static delegate* unmanaged<int, uint, void> s_beginQuery;
    private static delegate* unmanaged<int, void> s_endQuery;
    private static delegate* unmanaged<uint, int, ulong*, void> s_getQueryObjectui64v;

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
        s_drawArrays = (delegate* unmanaged<int, int, int, void>)Resolve(raylib, system, "glDrawArrays");
        s_enable = (delegate* unmanaged<int, void>)Resolve(raylib, system, "glEnable");
        s_disable = (delegate* unmanaged<int, void>)Resolve(raylib, system, "glDisable");
        s_getString = (delegate* unmanaged<int, byte*>)Resolve(raylib, system, "glGetString");
        s_flush = (delegate* unmanaged<void>)Resolve(raylib, system, "glFlush");
        s_getStringi = (delegate* unmanaged<int, uint, byte*>)Resolve(raylib, system, "glGetStringi");
        s_getIntegerv = (delegate* unmanaged<int, int*, void>)Resolve(raylib, system, "glGetIntegerv");
        s_getError = (delegate* unmanaged<int>)Resolve(raylib, system, "glGetError");
        s_queryCurrentRendererInteger = (delegate* unmanaged<int, uint*, int>)ResolveGlx(system, "glXQueryCurrentRendererIntegerMESA");
        s_genQueries = (delegate* unmanaged<int, uint*, void>)Resolve(raylib, system, "glGenQueries");
        s_deleteQueries = (delegate* unmanaged<int, uint*, void>)Resolve(raylib, system, "glDeleteQueries");
        s_beginQuery = (delegate* unmanaged<int, uint, void>)Resolve(raylib, system, "glBeginQuery");
        s_endQuery = (delegate* unmanaged<int, void>)Resolve(raylib, system, "glEndQuery");
        s_getQueryObjectui64v = (delegate* unmanaged<uint, int, ulong*, void>)Resolve(raylib, system, "glGetQueryObjectui64v");
        return s_drawArrays != null && s_enable != null && s_disable != null;
    }

    public static bool CanDrawPoints => s_drawArrays != null && s_enable != null && s_disable != null;

    public static void DrawArrays(int mode, int first, int count) => s_drawArrays(mode, first, count);

    public static void Enable(int capability) => s_enable(capability);

    /// <summary>Hands the commands issued so far to the driver without waiting for them.</summary>
    public static void Flush()
    {
        if (s_flush != null)
        {
            s_flush();
        }
    }

    public static void Disable(int capability) => s_disable(capability);

    /// <summary>glGetString as text, or an empty string when it is not available.</summary>
    public static string GetString(int name)
    {
        if (s_getString == null)
        {
            return "";
        }
        byte* value = s_getString(name);
        return value == null ? "" : Marshal.PtrToStringUTF8((IntPtr)value) ?? "";
    }

    /// <summary>Whether the context lists the extension <paramref name="name"/>.</summary>
    public static bool HasExtension(string name)
    {
        if (s_getStringi == null || s_getIntegerv == null)
        {
            return false;
        }
        int count = 0;
        s_getIntegerv(NumExtensions, &count);
        for (uint i = 0; i < count; i++)
        {
            byte* value = s_getStringi(Extensions, i);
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
        if (s_getIntegerv == null || values.IsEmpty)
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
        s_getIntegerv(name, answer);
        bool known = s_getError == null || s_getError() == 0;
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
        if (s_queryCurrentRendererInteger == null)
        {
            return null;
        }
        uint value = 0;
        return s_queryCurrentRendererInteger(attribute, &value) != 0 ? value : null;
    }

    private static void ClearErrors()
    {
        if (s_getError == null)
        {
            return;
        }
        // Bounded: a lost context may answer an error forever.
        for (int i = 0; i < 16 && s_getError() != 0; i++)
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
        if (s_genQueries == null || s_deleteQueries == null || s_beginQuery == null || s_endQuery == null || s_getQueryObjectui64v == null)
        {
            return -1;
        }
        uint id = 0;
        s_genQueries(1, &id);
        s_beginQuery(target, id);
        draw();
        s_endQuery(target);
        ulong result = 0;
        s_getQueryObjectui64v(id, QueryResult, &result);
        s_deleteQueries(1, &id);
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
