namespace Ardentix.History;

/// <summary>
/// Where exports go: the desktop's documents folder as the XDG user-dirs rules give it
/// (XDG_DOCUMENTS_DIR, else its line in user-dirs.dirs), else the home folder.
/// </summary>
public static class DocumentsFolder
{
    public static string Resolve(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (Absolute(environment("XDG_DOCUMENTS_DIR")) is string set)
        {
            return set;
        }

        string config = Absolute(environment("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        string dirs = Path.Combine(config, "user-dirs.dirs");
        try
        {
            foreach (string line in File.ReadLines(dirs))
            {
                if (FromUserDirsLine(line, home) is string documents)
                {
                    return documents;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No user-dirs file: the home folder it is.
        }

        return home;
    }

    /// <summary>The folder of an `XDG_DOCUMENTS_DIR="$HOME/Documents"` line; null for any other line or a folder that is not absolute.</summary>
    internal static string? FromUserDirsLine(string line, string home)
    {
        const string Key = "XDG_DOCUMENTS_DIR=";
        string trimmed = line.Trim();
        if (!trimmed.StartsWith(Key, StringComparison.Ordinal))
        {
            return null;
        }

        string value = trimmed[Key.Length..].Trim('"');
        if (value.StartsWith("$HOME", StringComparison.Ordinal))
        {
            value = home + value["$HOME".Length..];
        }

        // The file's own rule: $HOME/ alone means the desktop has no such folder.
        return Absolute(value) is string folder && Path.TrimEndingDirectorySeparator(folder) != Path.TrimEndingDirectorySeparator(home) ? folder : null;
    }

    private static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;
}
