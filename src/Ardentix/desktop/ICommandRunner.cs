namespace Ardentix.Desktop;

/// <summary>Runs a program with its arguments as a list, never through a shell.</summary>
public interface ICommandRunner
{
    /// <summary>The program's exit code; negative when it could not be started or did not finish.</summary>
    int Run(string program, IReadOnlyList<string> arguments);
}
