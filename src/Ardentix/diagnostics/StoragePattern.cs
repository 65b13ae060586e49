namespace Ardentix.Diagnostics;

/// <summary>The order a storage job visits its file's blocks in.</summary>
public enum StoragePattern
{
    /// <summary>One block after the other from the start.</summary>
    Sequential,

    /// <summary>Every block once, in a shuffled order.</summary>
    Random,
}
