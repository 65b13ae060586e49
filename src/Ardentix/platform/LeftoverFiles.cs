using System.Text.RegularExpressions;

namespace Ardentix.Platform;

/// <summary>
/// Removes files the app leaves behind when it is killed in the middle of writing them. A file
/// another running instance still holds open (its writers open with no sharing, which takes the
/// lock a second open would need) is left alone.
/// </summary>
public static partial class LeftoverFiles
{
    /// <summary>The temporary files of an atomic save of <paramref name="fileName"/> in <paramref name="folder"/>, by the writer's own name pattern.</summary>
    public static IEnumerable<string> AtomicSaveTemps(string folder, string fileName)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        string prefix = AtomicFileWriter.TempPrefix(fileName);
        return Directory.EnumerateFiles(folder, prefix + "*")
            .Where(path => TempSuffix().IsMatch(Path.GetFileName(path).AsSpan(prefix.Length)));
    }

    /// <summary>Removes each file unless it is in use; the paths that stayed, with the reason.</summary>
    public static IReadOnlyList<(string Path, string Reason)> RemoveUnused(IEnumerable<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var kept = new List<(string, string)>();
        foreach (string path in files)
        {
            try
            {
                // Held while it is unlinked, so no other instance can have opened it in between.
                using (File.Open(path, FileMode.Open, FileAccess.Read, FileShare.None))
                {
                    File.Delete(path);
                }
            }
            catch (FileNotFoundException)
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                kept.Add((path, e.Message));
            }
        }

        return kept;
    }

    // AtomicFileWriter names its temporary files with a GUID in 32 hex digits.
    [GeneratedRegex("^[0-9a-f]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex TempSuffix();
}
