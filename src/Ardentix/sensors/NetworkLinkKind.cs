namespace Ardentix.Sensors;

/// <summary>How the machine reaches the internet.</summary>
public enum NetworkLinkKind
{
    None,
    Mobile,
    Wireless,
    Wired,
}
