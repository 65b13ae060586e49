namespace Ardentix.Diagnostics;

/// <summary>How the storage test reaches the device.</summary>
public enum StorageMode
{
    /// <summary>Through the page cache: the write is flushed to the device, the read starts from a dropped cache.</summary>
    Cached,

    /// <summary>O_DIRECT both ways: no page cache at all.</summary>
    Direct,
}
