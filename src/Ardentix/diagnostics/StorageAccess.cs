namespace Ardentix.Diagnostics;

/// <summary>Whether a storage job reads its file or writes it.</summary>
public enum StorageAccess
{
    Read,
    Write,
}
