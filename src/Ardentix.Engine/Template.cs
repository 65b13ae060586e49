namespace Ardentix.Engine;

/// <summary>
/// A factory for an object subtree: "copying the template" means calling it. It returns the new
/// subtree's top object, already parented under <paramref name="parent"/>. Use
/// <see cref="Scene.Instantiate"/> so that the components' creation handlers run after the whole copy is built.
/// </summary>
public delegate SceneObject Template(Scene scene, SceneObject parent);
