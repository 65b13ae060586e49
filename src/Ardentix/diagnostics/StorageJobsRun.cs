namespace Ardentix.Diagnostics;

/// <summary>
/// A run of storage jobs on one test file: the jobs measured so far, the file's size, the mode
/// they ran in and, when the folder's file system had no direct I/O, a note saying so.
/// </summary>
public sealed record StorageJobsRun(string Folder, long FileSizeInBytes, StorageMode Mode, string? Note, IReadOnlyList<StorageJobResult> Jobs)
{
    public string ModeName => StorageSpeed.ModeName(Mode);
}
