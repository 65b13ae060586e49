using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ardentix.Engine.Raylib;

/// <summary>
/// Counts the window's pointer-button presses and releases as the windowing layer delivers them.
/// raylib keeps only each button's state at the end of a poll, so a press and a release that
/// arrive in one poll (a synthetic click, tap-to-click, a remote desktop) leave no trace there.
/// The windowing layer is linked inside raylib and exports nothing, so its window's callback slot
/// for pointer buttons is found by the shape of the callback table around it and wrapped: every
/// event is counted here, then handed on to raylib's own callback unchanged.
/// </summary>
internal static unsafe class MouseButtonHook
{
    // The window's callback table: pos, size, close, refresh, focus, iconify, maximize,
    // framebuffer size, content scale, mouse button, cursor pos, cursor enter, scroll, key,
    // character, character with modifiers, drop. raylib sets size, mouse button through character
    // and drop, and never close, refresh or character-with-modifiers.
    private const int SizeSlot = 1;
    private const int CloseSlot = 2;
    private const int RefreshSlot = 3;
    private const int MouseButtonSlot = 9;
    private const int CharacterSlot = 14;
    private const int CharModsSlot = 15;
    private const int DropSlot = 16;

    // How far into the window's record the table is looked for (it lies well inside).
    private const int SearchSlots = 512;

    private const int ButtonCount = 3;

    private static readonly int[] PressCounts = new int[ButtonCount];
    private static readonly int[] ReleaseCounts = new int[ButtonCount];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_next;
    private static nint* s_slot;

    public static bool Installed => s_slot != null;

    /// <summary>Wraps the pointer-button callback of raylib's open window.</summary>
    public static bool InstallOnWindow(out string reason) => Install((nint)Raylib_cs.Raylib.GetWindowHandle(), out reason);

    /// <summary>
    /// Wraps the pointer-button callback of <paramref name="window"/>. Returns false, changing
    /// nothing, unless exactly one place in the window's record has the callback table's shape.
    /// </summary>
    public static bool Install(nint window, out string reason)
    {
        if (Installed)
        {
            reason = "already installed";
            return true;
        }
        if (window == 0 || !TryFindCode(out nuint low, out nuint high))
        {
            reason = "the window or raylib's code could not be found";
            return false;
        }
        nint* record = (nint*)window;
        nint* found = null;
        for (int start = 0; start + DropSlot < SearchSlots; start++)
        {
            if (LooksLikeCallbackTable(record + start, low, high))
            {
                if (found != null)
                {
                    reason = "the callback table is not unique";
                    return false;
                }
                found = record + start;
            }
        }
        if (found == null)
        {
            reason = "no callback table in the window's record";
            return false;
        }
        s_slot = found + MouseButtonSlot;
        s_next = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)*s_slot;
        *s_slot = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
        reason = string.Create(CultureInfo.InvariantCulture, $"hooked at byte {(found - record) * sizeof(nint)} of the window's record");
        return true;
    }

    /// <summary>Presses and releases of <paramref name="button"/> since the last call, and forgets them.</summary>
    public static (int Presses, int Releases) Take(int button)
    {
        if ((uint)button >= ButtonCount)
        {
            return (0, 0);
        }
        var taken = (PressCounts[button], ReleaseCounts[button]);
        PressCounts[button] = 0;
        ReleaseCounts[button] = 0;
        return taken;
    }

    /// <summary>True when a press or release came since the last <see cref="Take"/> of any button.</summary>
    public static bool HasPending()
    {
        for (int i = 0; i < ButtonCount; i++)
        {
            if (PressCounts[i] != 0 || ReleaseCounts[i] != 0)
            {
                return true;
            }
        }
        return false;
    }

    private static bool LooksLikeCallbackTable(nint* table, nuint low, nuint high)
    {
        bool IsCode(int slot) => (nuint)table[slot] >= low && (nuint)table[slot] < high;
        if (table[CloseSlot] != 0 || table[RefreshSlot] != 0 || table[CharModsSlot] != 0)
        {
            return false;
        }
        if (!IsCode(SizeSlot) || !IsCode(DropSlot))
        {
            return false;
        }
        for (int slot = MouseButtonSlot; slot <= CharacterSlot; slot++)
        {
            if (!IsCode(slot))
            {
                return false;
            }
        }
        return true;
    }

    // The executable mapping of raylib's library: every callback raylib sets points into it.
    private static bool TryFindCode(out nuint low, out nuint high)
    {
        low = 0;
        high = 0;
        try
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                string[] fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length < 6 || fields[1].Length < 3 || fields[1][2] != 'x' || !Path.GetFileName(fields[5]).StartsWith("libraylib", StringComparison.Ordinal))
                {
                    continue;
                }
                string[] range = fields[0].Split('-');
                if (range.Length == 2
                    && ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong from)
                    && ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong to))
                {
                    low = low == 0 ? (nuint)from : Math.Min(low, (nuint)from);
                    high = Math.Max(high, (nuint)to);
                }
            }
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        return low != 0 && high > low;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if ((uint)button < ButtonCount)
        {
            // 1 is a press, 0 a release; anything else (a future repeat) is not counted.
            if (action == 1)
            {
                PressCounts[button]++;
            }
            else if (action == 0)
            {
                ReleaseCounts[button]++;
            }
        }
        s_next(window, button, action, mods);
    }
}
