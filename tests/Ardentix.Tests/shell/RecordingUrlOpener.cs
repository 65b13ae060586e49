using Ardentix.Desktop;

namespace Ardentix.Tests.Shell;

/// <summary>Remembers the addresses it was asked to open; opens nothing.</summary>
internal sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string address)
    {
        Opened.Add(address);
        return true;
    }
}
