namespace Ardentix.Desktop;

/// <summary>Hands a file the app wrote to the desktop's default handler for its type.</summary>
public interface IFileOpener
{
    /// <summary>Opens an existing file given by its absolute path; anything else is refused and logged.</summary>
    /// <returns>Whether the file was handed on.</returns>
    bool OpenFile(string path);
}
