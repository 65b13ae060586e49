using Ardentix.Desktop;

namespace Ardentix.Tests.Shell;

/// <summary>Remembers the files it was asked to open; opens nothing.</summary>
internal sealed class RecordingFileOpener : IFileOpener
{
    public List<string> Opened { get; } = [];

    public bool OpenFile(string path)
    {
        Opened.Add(path);
        return true;
    }
}
