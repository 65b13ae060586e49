namespace Ardentix.Database;

/// <summary>Where the hosted database is and how patiently to talk to it.</summary>
public sealed class RestDatabaseOptions
{
    /// <summary>The database URL, https (plain http only for 127.0.0.1), without query.</summary>
    public required Uri BaseUri { get; init; }

    /// <summary>The credential sent as the <c>auth</c> query parameter; null sends none.</summary>
    public string? Auth { get; init; }

    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Time allowed for one request, answer included.</summary>
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Attempts per operation, the first one included.</summary>
    public int MaxAttempts { get; init; } = 3;

    /// <summary>Wait before the second attempt; doubled for each further one, with jitter.</summary>
    public TimeSpan BaseBackoff { get; init; } = TimeSpan.FromMilliseconds(500);

    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>The longest Retry-After the client honours; a longer one is shortened to this.</summary>
    public TimeSpan MaxRetryAfter { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The largest answer read; a larger one fails with a clear message rather than filling memory.</summary>
    public long MaxAnswerBytes { get; init; } = DefaultMaxAnswerBytes;

    public const long DefaultMaxAnswerBytes = 64L * 1024 * 1024;

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>
    /// Null when <paramref name="uri"/> may be used as the database URL, else why not. The
    /// message never repeats the URL, which may carry more than the user meant to show.
    /// </summary>
    public static string? UriProblem(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri)
            return "the database URL must be absolute";
        var loopback = uri.Host == "127.0.0.1";
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && loopback))
            return "the database URL must use https (plain http only for 127.0.0.1)";
        if (!string.IsNullOrEmpty(uri.UserInfo))
            return "the database URL must not carry a user name or password: set the credential in ARDENTIX_DATABASE_AUTH";
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            return "the database URL must not carry a query or fragment: set the credential in ARDENTIX_DATABASE_AUTH";
        return null;
    }
}
