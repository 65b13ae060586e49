using Ardentix.Engine.UI;
using Microsoft.Extensions.Logging;

namespace Ardentix.Diagnostics;

/// <summary>
/// A test's result in the log: one line of plain text at Information. The popup's colour tags mean
/// nothing in a log file or a terminal, and a finished test is news, not a warning.
/// </summary>
internal static class TestResultLog
{
    public static void Write(ILogger logger, string title, string message) =>
        logger.LogInformation("{Title}: {Result}", title, OneLine(message));

    /// <summary>The message without tags, its lines trimmed and joined by single spaces.</summary>
    internal static string OneLine(string message) =>
        string.Join(' ', RichText.Plain(message).Split('\n').Select(line => line.Trim()).Where(line => line.Length > 0));
}
