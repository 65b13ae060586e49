namespace Ardentix.DeviceInfo;

/// <summary>A plugin class or method that does not exist, or a result of another type than asked for.</summary>
public sealed class PluginException : Exception
{
    public PluginException()
    {
    }

    public PluginException(string message)
        : base(message)
    {
    }

    public PluginException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
