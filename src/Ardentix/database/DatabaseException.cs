namespace Ardentix.Database;

/// <summary>
/// A database operation failed. The message names the method, the path, the status and the
/// server's error text; it never carries the credential.
/// </summary>
public sealed class DatabaseException : Exception
{
    public DatabaseException()
    {
    }

    public DatabaseException(string message)
        : base(message)
    {
    }

    public DatabaseException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public DatabaseException(string message, int? statusCode, string? serverError)
        : base(message)
    {
        StatusCode = statusCode;
        ServerError = serverError;
    }

    /// <summary>The HTTP status of the last attempt, when the server answered.</summary>
    public int? StatusCode { get; }

    /// <summary>The text of the server's <c>{"error": "..."}</c> body, when it sent one.</summary>
    public string? ServerError { get; }
}
