using Ardentix.Desktop;

namespace Ardentix.Tests.Desktop;

/// <summary>A desktop that records what it is asked to show and close, and shows nothing.</summary>
internal sealed class RecordingNotificationDisplay : INotificationDisplay
{
    private uint _nextId = 7;

    public string Server { get; set; } = "bus-1";

    /// <summary>"Show(title, text, icon)" and "Close(server:id, ...)", in call order.</summary>
    public List<string> Calls { get; } = [];

    public bool Fails { get; set; }

    public ShownNotification? Show(string title, string text, string? icon)
    {
        Calls.Add($"Show({title}, {text}, {icon})");
        return Fails ? null : new ShownNotification(Server, _nextId++);
    }

    public void Close(IReadOnlyList<ShownNotification> shown) =>
        Calls.Add($"Close({string.Join(", ", shown.Select(s => $"{s.Server}:{s.Id}"))})");
}
