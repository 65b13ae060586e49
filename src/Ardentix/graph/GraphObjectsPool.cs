using System.Globalization;
using Ardentix.Engine;

namespace Ardentix.Graph;

/// <summary>
/// Recycles a graph's bars: copies are made only when no released bar is stored, and are named
/// 0, 1, 2 … in the order this pool creates them.
/// </summary>
public sealed class GraphObjectsPool
{
    private readonly Template _graphTextureResizable;
    private readonly SceneObject _parent;
    private int _created;

    /// <param name="graphTextureResizable">The bar template; its copies need a <see cref="GraphTextureResizable"/>.</param>
    /// <param name="parent">Where new copies are built: the field the bars stand in.</param>
    public GraphObjectsPool(Template graphTextureResizable, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(graphTextureResizable);
        ArgumentNullException.ThrowIfNull(parent);
        _graphTextureResizable = graphTextureResizable;
        _parent = parent;
        Pool = new ObjectPool<GraphTextureResizable>(
            Create,
            onGet: static bar => bar.Object.SetActive(true),
            onRelease: static bar => bar.Object.SetActive(false),
            onDestroy: static _ => { },
            collectionCheck: true,
            defaultCapacity: 10,
            maxSize: 10000);
    }

    public ObjectPool<GraphTextureResizable> Pool { get; }

    private GraphTextureResizable Create()
    {
        var copy = _parent.Scene.Instantiate(_graphTextureResizable, _parent);
        copy.Name = _created.ToString(CultureInfo.InvariantCulture);
        _created++;
        return copy.GetComponent<GraphTextureResizable>()
            ?? throw new InvalidOperationException("The bar template builds no GraphTextureResizable.");
    }
}
