namespace Ardentix.Tests.Configuration;

/// <summary>
/// Tests that create a settings store share the app-wide <c>Settings.Values</c>: they run in this
/// collection, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SettingsCollection
{
    public const string Name = "Settings.Values";
}
