namespace Ardentix.Sensors;

/// <summary>The link of the machine's default route: its kind and its interface (null when there is none).</summary>
public readonly record struct NetworkLink(NetworkLinkKind Kind, string? Interface)
{
    public static NetworkLink None => new(NetworkLinkKind.None, null);
}
