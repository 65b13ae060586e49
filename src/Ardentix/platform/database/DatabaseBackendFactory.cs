/*
 * Create reads its settings through a delegate and answers with one of three backends: SQLite when
 * no URL is given, REST when the URL is usable, and an unavailable one carrying the reason when it
 * is not. A bad URL is thus logged and returned as a backend, neither thrown nor silently replaced
 * by the local store. CreateDatabase wraps the same choice in a RealtimeDatabase.
 */
using Microsoft.Extensions.Logging;

namespace Ardentix.Platform;

/// <summary>
/// Picks the backend from the environment: the hosted database when ARDENTIX_DATABASE_URL is
/// set (credential in ARDENTIX_DATABASE_AUTH), else the embedded store in the data folder.
/// </summary>
public static class DatabaseBackendFactory
{
    public const string UrlVariable = "ARDENTIX_DATABASE_URL";
    public const string AuthVariable = "ARDENTIX_DATABASE_AUTH";

    public static IDatabaseBackend Create(Func<string, string?> environment, string dataDirectory,
        ILoggerFactory? loggerFactory = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var url = environment(UrlVariable)?.Trim();
        // The value was trimmed first, so an unset, empty or blank variable selects the local
        // store.
        if (string.IsNullOrEmpty(url))
            return new SqliteDatabaseBackend(dataDirectory);

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return Unavailable($"{UrlVariable} is not an absolute URL", loggerFactory);
        var problem = RestDatabaseOptions.UriProblem(uri);
        if (problem is not null)
            return Unavailable($"{UrlVariable}: {problem}", loggerFactory);

        var auth = environment(AuthVariable);
        // Only an empty credential becomes null; unlike the URL it is not trimmed, so surrounding
        // spaces are sent with it.
        var options = new RestDatabaseOptions { BaseUri = uri, Auth = string.IsNullOrEmpty(auth) ? null : auth };
        return new RestDatabaseBackend(options, loggerFactory);
    }

    /// <summary>The database over the backend the environment picks.</summary>
    public static RealtimeDatabase CreateDatabase(Func<string, string?> environment, string dataDirectory,
        ILoggerFactory? loggerFactory = null) =>
        new(Create(environment, dataDirectory, loggerFactory), loggerFactory);

    private static UnavailableDatabaseBackend Unavailable(string reason, ILoggerFactory? loggerFactory)
    {
        loggerFactory?.CreateLogger(typeof(DatabaseBackendFactory)).LogError("Database settings: {Reason}", reason);
        return new UnavailableDatabaseBackend(reason);
    }
}
