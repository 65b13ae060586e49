namespace Ardentix.Tests.Settings;

/// <summary>
/// The tests of the process-wide entry points <c>Settings.Values</c> and <c>UIController.Instance</c>
/// run alone: a scene that another test built meanwhile would record its own store or shell.
/// Everything else reads its scene's services and runs in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SettingsCollection
{
    public const string Name = "Process-wide entry points";
}
