using System.Text.Json;

namespace Ardentix.Database;

/// <summary>A place in the database tree. Cheap to make; holds no data.</summary>
public sealed class DatabaseReference
{
    private readonly RealtimeDatabase _database;
    private readonly string[] _segments;

    internal DatabaseReference(RealtimeDatabase database, string[] segments)
    {
        _database = database;
        _segments = segments;
    }

    /// <summary>The last name of the path; null at the root.</summary>
    public string? Key => _segments.Length == 0 ? null : _segments[^1];

    /// <summary>The path as "/a/b" ("/" for the root).</summary>
    public string Path => DatabasePath.Display(_segments);

    internal IReadOnlyList<string> Segments => _segments;

    /// <summary>The child reference named <paramref name="name"/> (one name, not a path).</summary>
    /// <exception cref="ArgumentException">The name is empty, too long, or has a forbidden character.</exception>
    public DatabaseReference Child(string name)
    {
        DatabasePath.Validate(name, nameof(name));
        var segments = new string[_segments.Length + 1];
        _segments.CopyTo(segments, 0);
        segments[^1] = name;
        return new DatabaseReference(_database, segments);
    }

    /// <summary>
    /// Replaces the whole value here with the JSON text (<c>null</c> removes it). Invalid JSON or
    /// an object key that is not a valid path name fails the task before anything is sent.
    /// </summary>
    public Task SetRawJsonValueAsync(string json)
    {
        try
        {
            CheckJson(json);
        }
        catch (ArgumentException ex)
        {
            return Task.FromException(ex);
        }
        return _database.SetAsync(_segments, json);
    }

    /// <summary>
    /// Replaces the value here with what <paramref name="update"/> makes of the one that stands
    /// (null: leave it), with no other write in between; the JSON that stands at the end.
    /// <paramref name="update"/> may run more than once when other writers race, and must
    /// return valid JSON (checked as <see cref="SetRawJsonValueAsync"/> checks it).
    /// </summary>
    public Task<string> UpdateRawJsonValueAsync(Func<string, string?> update, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(update);
        return _database.UpdateAsync(_segments, current =>
        {
            var replacement = update(current);
            if (replacement is not null)
                CheckJson(replacement);
            return replacement;
        }, cancellationToken);
    }

    /// <summary>Reads the value here once.</summary>
    public Task<DataSnapshot> GetValueAsync() => _database.GetAsync(this, CancellationToken.None);

    /// <summary>Reads the value here once; cancelling ends the request itself, so nothing is left running.</summary>
    public Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken) => _database.GetAsync(this, cancellationToken);

    /// <summary>
    /// Hands the children here to <paramref name="reader"/> as they are read (off the caller's
    /// thread), without building the node in memory; false when there is no value here. The query
    /// is honoured only where <see cref="RealtimeDatabase.ServesOrderedQueries"/>.
    /// </summary>
    public Task<bool> ReadChildrenAsync(IChildJsonReader reader, DatabaseQuery? query = null, CancellationToken cancellationToken = default) =>
        _database.ReadChildrenAsync(_segments, query, reader, cancellationToken);

    public override string ToString() => Path;

    private static void CheckJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new ArgumentException($"The value is not valid JSON: {ex.Message}", nameof(json));
        }
        using (document)
            CheckKeys(document.RootElement, nameof(json));
    }

    private static void CheckKeys(JsonElement element, string parameterName)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    var problem = DatabasePath.Problem(property.Name);
                    if (problem is not null)
                        throw new ArgumentException($"Invalid key in the value: {problem}.", parameterName);
                    CheckKeys(property.Value, parameterName);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    CheckKeys(item, parameterName);
                break;
        }
    }
}
