namespace Ardentix.Tests.Shell;

/// <summary>
/// Tests that build the app's whole scene: it records app-wide instances (the shell's and the
/// settings store's), so these tests run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppSceneCollection
{
    public const string Name = "App scene";
}
