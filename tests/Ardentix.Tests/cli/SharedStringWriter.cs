using System.Text;

namespace Ardentix.Tests.Cli;

/// <summary>
/// A string writer a test may read while a command still writes to it from another thread (a
/// watch): every write and every read takes the same lock, so a read never sees a half-grown buffer.
/// </summary>
public sealed class SharedStringWriter : StringWriter
{
    private readonly Lock _lock = new();

    public override void Write(char value) => Locked(() => base.Write(value));

    public override void Write(char[] buffer, int index, int count) => Locked(() => base.Write(buffer, index, count));

    public override void Write(ReadOnlySpan<char> buffer)
    {
        lock (_lock)
            base.Write(buffer);
    }

    public override void Write(string? value) => Locked(() => base.Write(value));

    public override void Write(StringBuilder? value) => Locked(() => base.Write(value));

    public override void WriteLine(ReadOnlySpan<char> buffer)
    {
        lock (_lock)
            base.WriteLine(buffer);
    }

    public override void WriteLine(string? value) => Locked(() => base.WriteLine(value));

    public override void WriteLine(StringBuilder? value) => Locked(() => base.WriteLine(value));

    public override Task WriteAsync(char value) => Completed(() => Write(value));

    public override Task WriteAsync(string? value) => Completed(() => Write(value));

    public override Task WriteAsync(char[] buffer, int index, int count) => Completed(() => Write(buffer, index, count));

    public override Task WriteAsync(ReadOnlyMemory<char> buffer, CancellationToken cancellationToken = default) => Completed(() => Write(buffer.Span));

    public override Task WriteLineAsync(string? value) => Completed(() => WriteLine(value));

    public override Task WriteLineAsync(ReadOnlyMemory<char> buffer, CancellationToken cancellationToken = default) => Completed(() => WriteLine(buffer.Span));

    // Runs a write under the lock; the span overloads take it themselves, as a span cannot be captured.
    private void Locked(Action write)
    {
        lock (_lock)
            write();
    }

    private static Task Completed(Action write)
    {
        write();
        return Task.CompletedTask;
    }

    public override string ToString()
    {
        lock (_lock)
            return base.ToString();
    }
}
