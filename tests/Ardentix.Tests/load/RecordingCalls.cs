namespace Ardentix.Tests.Load;

/// <summary>The calls the fakes of one scene received, in order.</summary>
public sealed class RecordingCalls
{
    public List<string> Calls { get; } = [];

    public List<string> Matching(string prefix) => Calls.Where(c => c.StartsWith(prefix)).ToList();
}
