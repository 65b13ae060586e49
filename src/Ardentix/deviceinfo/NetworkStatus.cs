namespace Ardentix.DeviceInfo;

/// <summary>How the device reaches the internet.</summary>
public enum NetworkStatus
{
    NONE = 0,
    LTE = 1,
    WIFI = 2,

    /// <summary>A wired link, which desktops mostly have.</summary>
    ETHERNET = 3,
}
