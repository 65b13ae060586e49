using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Ardentix.Platform;

/// <summary>
/// Writes log lines to one file and, when it would grow past the size limit, renames it to
/// <c>.1</c> (replacing the previous one) and starts a new file. Each line is written through
/// at once so that a crash keeps everything logged before it.
/// </summary>
public sealed class RollingFileLoggerProvider : ILoggerProvider
{
    private readonly Lock _lock = new();
    private readonly string _path;
    private readonly TimeProvider _time;
    private readonly long _sizeLimit;
    private readonly StringBuilder _line = new();
    private FileStream? _stream;
    private bool _failed;

    public RollingFileLoggerProvider(string path, TimeProvider time, long sizeLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sizeLimit, 1024L);
        _path = Path.GetFullPath(path);
        _time = time;
        _sizeLimit = sizeLimit;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        _stream = Open();
    }

    public string FilePath => _path;

    public string PreviousFilePath => _path + ".1";

    public ILogger CreateLogger(string categoryName) => new FileLogger(this);

    public void Dispose()
    {
        lock (_lock)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    private FileStream Open() => new(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    private void Write(LogLevel level, string message, Exception? exception)
    {
        lock (_lock)
        {
            if (_stream is null || _failed)
                return;
            _line.Clear();
            _line.Append(_time.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
                .Append(' ').Append(LogLevels.ShortName(level)).Append(": ").Append(message);
            if (exception is not null)
                _line.Append('\n').Append(exception);
            _line.Append('\n');
            byte[] bytes = Encoding.UTF8.GetBytes(_line.ToString());
            try
            {
                if (_stream.Length > 0 && _stream.Length + bytes.Length > _sizeLimit)
                    Roll();
                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full or vanished disk must not take the app down with it; the console still logs.
                _failed = true;
            }
        }
    }

    private void Roll()
    {
        _stream!.Dispose();
        _stream = null;
        File.Move(_path, PreviousFilePath, overwrite: true);
        _stream = Open();
    }

    private sealed class FileLogger(RollingFileLoggerProvider provider) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            provider.Write(logLevel, formatter(state, exception), exception);
        }
    }
}
