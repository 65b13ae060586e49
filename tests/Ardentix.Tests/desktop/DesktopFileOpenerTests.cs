/*
 * Runs DesktopFileOpener against small shell scripts in place of the desktop's own handler and
 * checks its answer, which is null for success and a reason for failure.
 */
using Ardentix.Desktop;
using Ardentix.Platform;
using Ardentix.Testing;

namespace Ardentix.Tests.Desktop;

public sealed class DesktopFileOpenerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each has its own folder, deleted again by
    /// Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ardentix-open-file-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Handler(string name, string body)
    {
        string script = Path.Combine(_folder, name);
        File.WriteAllText(script, "#!/bin/sh\n" + body + "\n");
        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException();
        // Without the execute bit the script could not be started as a program.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    // Each way an open fails says why; a handler that takes the file (or is still busy with it) is success.
    [Theory]
    [InlineData("missing", "no program to open files was found")]
    [InlineData("exit 3", "found no program to open it (exit code 3)")]
    [InlineData("exit 0", null)]
    [InlineData("sleep 5", null)]
    public async Task AnOpenThatFailsSaysWhy(string handler, string? reason)
    {
        string file = Path.Combine(_folder, "run.csv");
        await File.WriteAllTextAsync(file, "t\n");
        string program = handler == "missing" ? Path.Combine(_folder, "no-such-handler") : Handler("handler.sh", handler);
        // The last argument decides what counts as still busy: "exit 3" ends within the 500 ms and
        // is reported, while "sleep 5" outlasts them and passes as success.
        var opener = new DesktopFileOpener(new CapturedLog().CreateLogger(), program, TimeSpan.FromMilliseconds(500));

        string? problem = await opener.OpenFileAsync(file);

        if (reason is null)
            Assert.Null(problem);
        else
            Assert.Contains(reason, problem, StringComparison.Ordinal);
        // This file was never created, so a reason is expected whatever the handler does, even for
        // "exit 0".
        Assert.NotNull(await opener.OpenFileAsync(Path.Combine(_folder, "gone.csv")));
    }
}
