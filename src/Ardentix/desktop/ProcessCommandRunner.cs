/*
 * Runs a program to its end and returns its exit code, or a negative number: -1 when it did not
 * start, -2 when it was still running at the time limit and was killed with its child processes.
 * Its output is read but not returned.
 */
using System.Diagnostics;

namespace Ardentix.Desktop;

/// <summary>Starts a program directly, each argument passed as it is, and waits for it a short while.</summary>
public sealed class ProcessCommandRunner : ICommandRunner
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public int Run(string program, IReadOnlyList<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        try
        {
            using Process? process = Process.Start(start);
            if (process is null)
                return -1;
            // A program that reads its input sees the end at once instead of waiting for text.
            process.StandardInput.Close();
            // Both pipes are drained while the program runs; a full one would block it until the
            // time limit.
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            Task<string> error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                return -2;
            }
            Task.WaitAll(output, error);
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
