using Ardentix.Desktop;

namespace Ardentix.Tests.Shell;

/// <summary>Remembers the files it was asked to open; opens nothing.</summary>
internal sealed class RecordingFileOpener : IFileOpener
{
    public List<string> Opened { get; } = [];

    /// <summary>When set, every open fails with this reason, as a desktop without a handler does.</summary>
    public string? Failure { get; set; }

    public Task<string?> OpenFileAsync(string path)
    {
        Opened.Add(path);
        return Task.FromResult(Failure);
    }
}
