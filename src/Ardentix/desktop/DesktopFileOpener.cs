using Microsoft.Extensions.Logging;

namespace Ardentix.Desktop;

/// <summary>
/// Opens a file with the desktop's default handler (see <see cref="DesktopHandler"/>), given the
/// file's absolute path, so nothing in the name can become an option either.
/// </summary>
public sealed class DesktopFileOpener : IFileOpener
{
    private readonly ILogger _logger;
    private readonly string _handler;

    /// <param name="handler">The program that opens a file; the desktop's xdg-open by default.</param>
    public DesktopFileOpener(ILogger logger, string handler = "xdg-open")
    {
        _logger = logger;
        _handler = handler;
    }

    public bool OpenFile(string path)
    {
        if (string.IsNullOrEmpty(path) || !Path.IsPathFullyQualified(path) || !File.Exists(path))
        {
            _logger.LogWarning("Open file refused, not an existing file given by its full path: {Path}", path);
            return false;
        }

        try
        {
            bool started = DesktopHandler.Start(_handler, path);
            _logger.LogInformation("Open file {Path}", path);
            return started;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _logger.LogWarning("Open file failed for {Path}: {Reason}", path, e.Message);
            return false;
        }
    }
}
