namespace Ardentix.WindowTests;

/// <summary>Window tests run one at a time: each starts the app and a display server of its own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
