namespace Ardentix.Platform;

/// <summary>
/// Replaces a file so that a reader sees either the old content or the whole new content, even
/// after a crash: write a temporary file in the same folder, fsync it, rename it over the target,
/// fsync the folder.
/// </summary>
public sealed class AtomicFileWriter
{
    private readonly Func<Stream, Stream> _wrapTempStream;

    /// <param name="wrapTempStream">Wraps the temporary file's stream before the content is
    /// written; tests use it to make a write fail midway.</param>
    public AtomicFileWriter(Func<Stream, Stream>? wrapTempStream = null)
    {
        _wrapTempStream = wrapTempStream ?? (s => s);
    }

    public static AtomicFileWriter Default { get; } = new();

    public void Write(string path, ReadOnlySpan<byte> content)
    {
        string fullPath = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(fullPath) ?? throw new ArgumentException("The path has no folder.", nameof(path));
        Directory.CreateDirectory(directory);
        string temp = Path.Combine(directory, TempPrefix(Path.GetFileName(fullPath)) + Guid.NewGuid().ToString("N"));
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Stream stream = _wrapTempStream(file);
                stream.Write(content);
                stream.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        NativeMethods.FSyncDirectory(directory);
    }

    /// <summary>How the temporary files of <paramref name="fileName"/> begin; a GUID in 32 hex digits follows.</summary>
    internal static string TempPrefix(string fileName) => "." + fileName + ".tmp-";

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
