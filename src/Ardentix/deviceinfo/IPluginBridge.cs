namespace Ardentix.DeviceInfo;

/// <summary>
/// Reaches the outside plugins by class name, as a Java bridge does on a phone: a class handle,
/// its static methods, and the instance methods of the objects they return. Every call takes no
/// arguments. A missing class or method is a <see cref="PluginException"/>.
/// </summary>
public interface IPluginBridge
{
    IPluginClass FindClass(string className);
}

/// <summary>A plugin class: its static methods.</summary>
public interface IPluginClass
{
    IPluginObject CallStatic(string methodName);
}

/// <summary>A plugin object: its instance methods, each read back as the type asked for.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716", Justification = "Only a keyword in other languages; the app is C# throughout.")]
public interface IPluginObject
{
    T Call<T>(string methodName);

    void Call(string methodName);
}
