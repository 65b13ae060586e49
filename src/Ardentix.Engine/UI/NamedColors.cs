/*
 * Turns the name in a colour tag into a Color32 for RichText, which calls TryGet when the tag's
 * value does not start with '#'. TryGet narrows the candidates by the name's length, then Is
 * compares them in turn and writes the colour on a match. A false result makes RichText leave the
 * tag in the visible text.
 */
namespace Ardentix.Engine.UI;

/// <summary>The colour names a colour tag accepts (case-insensitive).</summary>
public static class NamedColors
{
    public static bool TryGet(ReadOnlySpan<char> name, out Color32 color)
    {
        color = default;
        // A name matches only from the arm for its own length: "Teal" is compared with the
        // four-letter names alone, and || stops at the first hit. An empty name reaches the last
        // arm and fails.
        var found = name.Length switch
        {
            3 => Is(name, "red", 255, 0, 0, ref color),
            4 => Is(name, "blue", 0, 0, 255, ref color) || Is(name, "cyan", 0, 255, 255, ref color) ||
                 Is(name, "aqua", 0, 255, 255, ref color) || Is(name, "grey", 128, 128, 128, ref color) ||
                 Is(name, "gray", 128, 128, 128, ref color) || Is(name, "lime", 0, 255, 0, ref color) ||
                 Is(name, "navy", 0, 0, 128, ref color) || Is(name, "teal", 0, 128, 128, ref color),
            5 => Is(name, "black", 0, 0, 0, ref color) || Is(name, "brown", 165, 42, 42, ref color) ||
                 Is(name, "green", 0, 128, 0, ref color) || Is(name, "white", 255, 255, 255, ref color) ||
                 Is(name, "olive", 128, 128, 0, ref color),
            6 => Is(name, "maroon", 128, 0, 0, ref color) || Is(name, "orange", 255, 165, 0, ref color) ||
                 Is(name, "purple", 128, 0, 128, ref color) || Is(name, "silver", 192, 192, 192, ref color) ||
                 Is(name, "yellow", 255, 255, 0, ref color),
            7 => Is(name, "fuchsia", 255, 0, 255, ref color) || Is(name, "magenta", 255, 0, 255, ref color),
            8 => Is(name, "darkblue", 0, 0, 160, ref color),
            9 => Is(name, "lightblue", 173, 216, 230, ref color),
            _ => false,
        };
        return found;
    }

    /// <summary>
    /// Writes color only on a match, so after a failed lookup the caller still gets the default set
    /// at the start of TryGet.
    /// </summary>
    private static bool Is(ReadOnlySpan<char> name, string candidate, byte r, byte g, byte b, ref Color32 color)
    {
        if (!name.Equals(candidate, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        color = new Color32(r, g, b);
        return true;
    }
}
