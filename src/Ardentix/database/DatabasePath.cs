using System.Text;

namespace Ardentix.Database;

/// <summary>
/// Rules for one name in a database path. Names are checked before any request so that a bad
/// name never reaches a backend, and both backends accept exactly the same names.
/// </summary>
public static class DatabasePath
{
    public const int MaxSegmentBytes = 768;

    /// <summary>Null when <paramref name="segment"/> is a valid name, else why it is not.</summary>
    public static string? Problem(string? segment)
    {
        if (string.IsNullOrEmpty(segment))
            return "a path name must not be empty";
        foreach (var c in segment)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/')
                return $"a path name must not contain '{c}'";
            if (char.IsControl(c))
                return "a path name must not contain control characters";
        }
        if (Encoding.UTF8.GetByteCount(segment) > MaxSegmentBytes)
            return $"a path name must be at most {MaxSegmentBytes} bytes long";
        return null;
    }

    public static void Validate(string? segment, string parameterName)
    {
        var problem = Problem(segment);
        if (problem is not null)
            throw new ArgumentException($"Invalid database path name: {problem}.", parameterName);
    }

    /// <summary>"/a/b" for the segments a, b; "/" for the root. Used in log lines and messages.</summary>
    public static string Display(IReadOnlyList<string> segments) =>
        segments.Count == 0 ? "/" : "/" + string.Join('/', segments);
}
