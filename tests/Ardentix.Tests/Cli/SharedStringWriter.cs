/*
 * Guards a StringWriter by overriding write overloads and ToString to call the base version inside
 * one private lock. The async overloads do their work at once through the matching locked overload
 * and return a completed task, so they move nothing to another thread. An async overload must not
 * take the base path on its own, or it would leave this pattern.
 */
using System.Text;

namespace Ardentix.Tests.Cli;

/// <summary>
/// A string writer a test may read while a command still writes to it from another thread (a
/// watch): every write and every read takes the same lock, so a read never sees a half-grown buffer.
/// </summary>
public sealed class SharedStringWriter : StringWriter
{
    /// <summary>
    /// The thread that holds the lock may enter it again, so a base method that calls back into
    /// another override here does not deadlock.
    /// </summary>
    private readonly Lock _lock = new();

    public override void Write(char value)
    {
        lock (_lock)
            base.Write(value);
    }

    public override void Write(char[] buffer, int index, int count)
    {
        lock (_lock)
            base.Write(buffer, index, count);
    }

    public override void Write(ReadOnlySpan<char> buffer)
    {
        lock (_lock)
            base.Write(buffer);
    }

    public override void Write(string? value)
    {
        lock (_lock)
            base.Write(value);
    }

    public override void Write(StringBuilder? value)
    {
        lock (_lock)
            base.Write(value);
    }

    public override void WriteLine(ReadOnlySpan<char> buffer)
    {
        lock (_lock)
            base.WriteLine(buffer);
    }

    /// <summary>
    /// One lock spans the text and its line end, so no other thread can write between the two.
    /// </summary>
    public override void WriteLine(string? value)
    {
        lock (_lock)
            base.WriteLine(value);
    }

    public override void WriteLine(StringBuilder? value)
    {
        lock (_lock)
            base.WriteLine(value);
    }

    public override Task WriteAsync(char value)
    {
        Write(value);
        return Task.CompletedTask;
    }

    public override Task WriteAsync(string? value)
    {
        Write(value);
        return Task.CompletedTask;
    }

    public override Task WriteAsync(char[] buffer, int index, int count)
    {
        Write(buffer, index, count);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The token is not consulted: the text is already in the buffer when the task is returned.
    /// </summary>
    public override Task WriteAsync(ReadOnlyMemory<char> buffer, CancellationToken cancellationToken = default)
    {
        Write(buffer.Span);
        return Task.CompletedTask;
    }

    public override Task WriteLineAsync(string? value)
    {
        WriteLine(value);
        return Task.CompletedTask;
    }

    public override Task WriteLineAsync(ReadOnlyMemory<char> buffer, CancellationToken cancellationToken = default)
    {
        WriteLine(buffer.Span);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Copies the text out under the lock, so later writes do not change the string a reader holds.
    /// </summary>
    public override string ToString()
    {
        lock (_lock)
            return base.ToString();
    }
}
