using Microsoft.Extensions.Logging;

namespace Ardentix.Testing;

/// <summary>One captured log entry: its level, the message text exactly as formatted, and its category.</summary>
public sealed record CapturedLine(LogLevel Level, string Message, string Category, Exception? Exception = null);
