namespace Ardentix.Engine;

/// <summary>Ends a <see cref="Scene.BeginBuild"/> scope when disposed.</summary>
public readonly struct BuildScope : IDisposable
{
    private readonly Scene? _scene;

    internal BuildScope(Scene scene) => _scene = scene;

    public void Dispose() => _scene?.EndBuild();
}
