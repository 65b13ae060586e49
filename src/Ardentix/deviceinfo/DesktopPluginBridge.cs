namespace Ardentix.DeviceInfo;

/// <summary>The plugins the desktop build carries, by class name; an empty bridge stands for a machine without them.</summary>
public sealed class DesktopPluginBridge : IPluginBridge
{
    private readonly Dictionary<string, IPluginClass> _classes = new(StringComparer.Ordinal);

    /// <summary>Adds a class whose static method "instance" answers <paramref name="instance"/>.</summary>
    public DesktopPluginBridge WithSingleton(string className, IPluginObject instance)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(instance);
        _classes[className] = new SingletonClass(className, instance);
        return this;
    }

    public IPluginClass FindClass(string className) =>
        _classes.TryGetValue(className, out IPluginClass? found)
            ? found
            : throw new PluginException($"Class not found: {className}");

    private sealed class SingletonClass(string name, IPluginObject instance) : IPluginClass
    {
        public IPluginObject CallStatic(string methodName) =>
            methodName == "instance" ? instance : throw new PluginException($"No static method {methodName}() in {name}");
    }
}
