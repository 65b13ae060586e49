using Microsoft.Extensions.Logging;

namespace Ardentix.Database;

/// <summary>
/// Picks the backend from the environment: the hosted database when ARDENTIX_DATABASE_URL is
/// set (credential in ARDENTIX_DATABASE_AUTH), else the embedded store in the data folder.
/// </summary>
public static class DatabaseBackendFactory
{
    public const string UrlVariable = "ARDENTIX_DATABASE_URL";
    public const string AuthVariable = "ARDENTIX_DATABASE_AUTH";
    public const string MaxAnswerVariable = "ARDENTIX_DATABASE_MAX_ANSWER_MB";

    public static IDatabaseBackend Create(Func<string, string?> environment, string dataDirectory,
        ILoggerFactory? loggerFactory = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var url = environment(UrlVariable)?.Trim();
        if (string.IsNullOrEmpty(url))
            return new SqliteDatabaseBackend(dataDirectory);

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return Unavailable($"{UrlVariable} is not an absolute URL", loggerFactory);
        var problem = RestDatabaseOptions.UriProblem(uri);
        if (problem is not null)
            return Unavailable($"{UrlVariable}: {problem}", loggerFactory);

        var auth = environment(AuthVariable);
        var options = new RestDatabaseOptions
        {
            BaseUri = uri,
            Auth = string.IsNullOrEmpty(auth) ? null : auth,
            MaxAnswerBytes = MaxAnswerBytes(environment(MaxAnswerVariable), loggerFactory),
        };
        return new RestDatabaseBackend(options, loggerFactory);
    }

    /// <summary>The database over the backend the environment picks.</summary>
    public static RealtimeDatabase CreateDatabase(Func<string, string?> environment, string dataDirectory,
        ILoggerFactory? loggerFactory = null) =>
        new(Create(environment, dataDirectory, loggerFactory), loggerFactory);

    private static long MaxAnswerBytes(string? megabytes, ILoggerFactory? loggerFactory)
    {
        if (string.IsNullOrWhiteSpace(megabytes))
            return RestDatabaseOptions.DefaultMaxAnswerBytes;
        if (int.TryParse(megabytes, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var mb) && mb is >= 1 and <= 4096)
            return mb * 1024L * 1024;
        loggerFactory?.CreateLogger(typeof(DatabaseBackendFactory)).LogError(
            "Database settings: {Variable} must be a whole number of megabytes from 1 to 4096; using {Default} MB",
            MaxAnswerVariable, RestDatabaseOptions.DefaultMaxAnswerBytes / (1024 * 1024));
        return RestDatabaseOptions.DefaultMaxAnswerBytes;
    }

    private static UnavailableDatabaseBackend Unavailable(string reason, ILoggerFactory? loggerFactory)
    {
        loggerFactory?.CreateLogger(typeof(DatabaseBackendFactory)).LogError("Database settings: {Reason}", reason);
        return new UnavailableDatabaseBackend(reason);
    }
}
