using Ardentix.DeviceInfo;

namespace Ardentix.Tests.DeviceInfo;

/// <summary>A device-scanner plugin with set answers that records every call by name; an unset method fails as a missing one.</summary>
public sealed class FakeScannerPlugin : IPluginObject
{
    public Dictionary<string, object?> Answers { get; } = new(StringComparer.Ordinal);

    public List<string> Calls { get; } = [];

    public T Call<T>(string methodName)
    {
        Calls.Add(methodName);
        if (!Answers.TryGetValue(methodName, out object? value))
            throw new PluginException($"No method {methodName}()");
        return (T)value!;
    }

    public void Call(string methodName) => Calls.Add(methodName);

    public DesktopPluginBridge Bridge() =>
        new DesktopPluginBridge().WithSingleton(Ardentix.DeviceInfo.AndroidDeviceScanCore.PluginClassName, this);
}
