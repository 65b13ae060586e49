/*
 * Runs DesktopUrlOpener with a script in place of the desktop's handler and checks what reaches
 * it. A web address must arrive escaped and as a single argument, while anything else must be
 * refused with a warning and start nothing. The script is a separate process that reports through
 * a file, so the tests wait for that file to appear, or give it time to before checking that it
 * did not.
 */
using Ardentix.Desktop;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Desktop;

public sealed class DesktopUrlOpenerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ardentix-open-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A stand-in for the desktop handler that writes its argument count and arguments to a file.</summary>
    private string RecordingHandler(out string record)
    {
        // Only the script creates this file, so its absence means that the handler did not run to
        // its end.
        record = Path.Combine(_folder, "args.txt");
        string script = Path.Combine(_folder, "handler.sh");
        // Written aside and renamed, so the record is whole once it can be seen.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{record}.part' && mv '{record}.part' '{record}'\n");
        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException();
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    private static async Task<string[]> ReadRecordAsync(string record)
    {
        // Polls every 10 ms. If the time runs out, the read below throws because the file is
        // missing, which fails the test.
        for (var waited = RealTimePatience.Start(); !File.Exists(record) && waited.HasTimeLeft();)
            await Task.Delay(10);
        // One argument gives the lines "1" and the address; the trailing newline is trimmed so
        // that no empty entry follows them.
        return (await File.ReadAllTextAsync(record)).TrimEnd('\n').Split('\n');
    }

    /// <summary>
    /// The expected values show the escaping: a space becomes %20, a double quote %22 and a
    /// backtick %60, while the single quote, $( and ; stay as they are.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("http://127.0.0.1:8080/a?b=c&d=$(touch x);e", "http://127.0.0.1:8080/a?b=c&d=$(touch%20x);e")]
    [InlineData("https://example.org/a b'\"`", "https://example.org/a%20b'%22%60")]
    public async Task AnAddressReachesTheHandlerAsOneArgumentWithoutAShell(string address, string expected)
    {
        string handler = RecordingHandler(out string record);
        var opener = new DesktopUrlOpener(new CapturedLog().CreateLogger(), handler);

        Assert.True(opener.Open(address));

        Assert.Equal(["1", expected], await ReadRecordAsync(record));
        Assert.False(File.Exists(Path.Combine(_folder, "x")));
    }

    /// <summary>
    /// Covers other schemes, a text that a program could take for an option, a host without a
    /// scheme, empty text and a scheme without a host.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/")]
    [InlineData("--help")]
    [InlineData("example.org")]
    [InlineData("")]
    [InlineData("https://")]
    public async Task AnythingButAWebAddressIsRefusedAndLogged(string address)
    {
        string handler = RecordingHandler(out string record);
        var log = new CapturedLog();
        var opener = new DesktopUrlOpener(log.CreateLogger(), handler);

        Assert.False(opener.Open(address));

        // A handler started by mistake would need a moment to write its record, so checking at
        // once could miss it.
        await Task.Delay(50);
        Assert.False(File.Exists(record));
        // Comparing the whole list also proves that there was exactly one warning.
        Assert.Equal([$"OpenURL refused, not an http(s) address: {address}"], log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AMissingHandlerIsLoggedNotThrown()
    {
        var log = new CapturedLog();
        // No such program exists, so starting it fails; the caller gets false and one warning
        // instead of an exception.
        var opener = new DesktopUrlOpener(log.CreateLogger(), Path.Combine(_folder, "no-such-handler"));

        Assert.False(opener.Open("https://example.org/"));
        Assert.Single(log.Messages(LogLevel.Warning));
    }
}
