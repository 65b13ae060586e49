using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Ardentix.Desktop;

/// <summary>
/// Opens a file with the desktop's default handler (see <see cref="DesktopHandler"/>), given the
/// file's absolute path, so nothing in the name can become an option either. A handler that is
/// missing, cannot start, or gives up at once (no program for the file's type) is a failure with
/// its reason; one still running after a moment has handed the file on.
/// </summary>
public sealed class DesktopFileOpener : IFileOpener
{
    private readonly ILogger _logger;
    private readonly string _handler;
    private readonly TimeSpan _patience;

    /// <param name="handler">The program that opens a file; the desktop's xdg-open by default.</param>
    /// <param name="patience">How long the handler is watched for an early failure [default: 3 s].</param>
    public DesktopFileOpener(ILogger logger, string handler = "xdg-open", TimeSpan? patience = null)
    {
        _logger = logger;
        _handler = handler;
        _patience = patience ?? TimeSpan.FromSeconds(3);
    }

    public async Task<string?> OpenFileAsync(string path)
    {
        if (string.IsNullOrEmpty(path) || !Path.IsPathFullyQualified(path) || !File.Exists(path))
        {
            _logger.LogWarning("Open file refused, not an existing file given by its full path: {Path}", path);
            return "the file is not there any more";
        }

        if (DesktopHandler.Find(_handler) is null)
        {
            _logger.LogWarning("Open file failed for {Path}: {Handler} was not found", path, _handler);
            return $"no program to open files was found ({_handler} is not installed)";
        }

        Process? process;
        try
        {
            process = DesktopHandler.StartProcess(_handler, path);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _logger.LogWarning("Open file failed for {Path}: {Reason}", path, e.Message);
            return $"{_handler} could not be started: {e.Message}";
        }

        if (process is null)
        {
            return $"{_handler} could not be started";
        }

        using (process)
        {
            using var patience = new CancellationTokenSource(_patience);
            try
            {
                await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Still running: it is showing the file (some handlers stay until it is closed).
                _logger.LogInformation("Open file {Path}", path);
                return null;
            }

            if (process.ExitCode != 0)
            {
                _logger.LogWarning("Open file failed for {Path}: {Handler} ended with {Code}", path, _handler, process.ExitCode);
                return $"{_handler} found no program to open it (exit code {process.ExitCode})";
            }
        }

        _logger.LogInformation("Open file {Path}", path);
        return null;
    }
}
