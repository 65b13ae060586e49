using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Ardentix.Database;

/// <summary>
/// The embedded store: one SQLite file holding the JSON tree as its leaves, one row per leaf keyed
/// by its path ("/anti-rating/abc/maxCUPValue"). Reading a node gathers the leaves below it, so a
/// parent reads back with all its children. Works offline with no set-up.
/// </summary>
public sealed class SqliteDatabaseBackend : IDatabaseBackend
{
    public const string FileName = "database.sqlite";

    private readonly string _connectionString;
    private readonly string _directory;
    // One operation at a time in this process; other processes wait on SQLite's own lock.
    private readonly SemaphoreSlim _gate = new(1, 1);
    // How long closing waits for an operation under way, so that nothing writes into the folder
    // (or makes it again) once the backend is closed.
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(10);
    private int _closed;

    public SqliteDatabaseBackend(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        _directory = dataDirectory;
        FilePath = System.IO.Path.Combine(dataDirectory, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    public string FilePath { get; }

    public Task<DependencyStatus> StartAsync(CancellationToken cancellationToken) =>
        Run(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText =
                "PRAGMA journal_mode = WAL;" +
                "CREATE TABLE IF NOT EXISTS nodes (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;";
            command.ExecuteNonQuery();
            return DependencyStatus.Available;
        }, cancellationToken);

    public Task SetRawJsonAsync(IReadOnlyList<string> path, string json, CancellationToken cancellationToken) =>
        Run(connection =>
        {
            using var transaction = connection.BeginTransaction();
            Replace(connection, transaction, path, json);
            transaction.Commit();
            return true;
        }, cancellationToken);

    public Task<string> GetRawJsonAsync(IReadOnlyList<string> path, CancellationToken cancellationToken) =>
        Run(connection => Read(connection, null, path), cancellationToken);

    /// <summary>
    /// Read and write in one immediate transaction: it takes the file's write lock before it
    /// reads, so another process's update waits for this one instead of overwriting it.
    /// </summary>
    public Task<string> UpdateRawJsonAsync(IReadOnlyList<string> path, Func<string, string?> update, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(update);
        return Run(connection =>
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            var current = Read(connection, transaction, path);
            if (update(current) is not { } replacement)
                return current;
            Replace(connection, transaction, path, replacement);
            transaction.Commit();
            return replacement;
        }, cancellationToken);
    }

    private static void Replace(SqliteConnection connection, SqliteTransaction transaction, IReadOnlyList<string> path, string json)
    {
        var key = Key(path);
        using var document = JsonDocument.Parse(json);

        // A value stored at an ancestor stops being a leaf once something is written below it.
        using (var deleteLeaf = connection.CreateCommand())
        {
            deleteLeaf.Transaction = transaction;
            deleteLeaf.CommandText = "DELETE FROM nodes WHERE path = $path";
            var parameter = deleteLeaf.Parameters.Add("$path", SqliteType.Text);
            var ancestor = new StringBuilder();
            parameter.Value = string.Empty;
            deleteLeaf.ExecuteNonQuery();
            for (var i = 0; i < path.Count - 1; i++)
            {
                ancestor.Append('/').Append(path[i]);
                parameter.Value = ancestor.ToString();
                deleteLeaf.ExecuteNonQuery();
            }
        }

        using (var deleteTree = connection.CreateCommand())
        {
            deleteTree.Transaction = transaction;
            deleteTree.CommandText = "DELETE FROM nodes WHERE path = $path OR (path >= $from AND path < $to)";
            deleteTree.Parameters.AddWithValue("$path", key);
            deleteTree.Parameters.AddWithValue("$from", key + "/");
            deleteTree.Parameters.AddWithValue("$to", key + "0");
            deleteTree.ExecuteNonQuery();
        }

        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO nodes (path, value) VALUES ($path, $value)";
            var pathParameter = insert.Parameters.Add("$path", SqliteType.Text);
            var valueParameter = insert.Parameters.Add("$value", SqliteType.Text);
            InsertLeaves(document.RootElement, key, pathParameter, valueParameter, insert);
        }
    }

    private static string Read(SqliteConnection connection, SqliteTransaction? transaction, IReadOnlyList<string> path)
    {
        var key = Key(path);
        using var command = SubtreeQuery(connection, key);
        command.Transaction = transaction;

        var root = new Node();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var leafPath = reader.GetString(0);
                if (leafPath.Length == key.Length)
                    return reader.GetString(1);
                if (leafPath[key.Length] != '/')
                    continue;
                root.Add(leafPath.AsSpan(key.Length + 1), reader.GetString(1));
            }
        }
        if (root.Children is null)
            return "null";

        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
            root.Write(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The node's leaves in a few key ranges read side by side, each child handed on as its JSON
    /// as soon as its leaves are read; the node is never built whole in memory.
    /// </summary>
    public Task<bool> ReadChildrenAsync(IReadOnlyList<string> path, DatabaseQuery? query, IChildJsonReader reader,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return Run(connection =>
        {
            reader.Begin();
            var key = Key(path);
            if (HasLeaf(connection, key))
                return true;

            // Keys are mostly hexadecimal device identifiers: cut by their first digit. Any other
            // keys still land in exactly one range, only less evenly.
            string[] bounds = Partitions == 1 ? [key + "/", key + "0"] : [key + "/", key + "/4", key + "/8", key + "/c", key + "0"];
            var found = new bool[bounds.Length - 1];
            using var pipeline = new ChildJsonPipeline(reader);
            try
            {
                Parallel.For(0, found.Length, new ParallelOptions { MaxDegreeOfParallelism = found.Length, CancellationToken = cancellationToken }, i =>
                {
                    ChildJsonPipeline.Producer producer = pipeline.AddProducer();
                    using SqliteConnection? own = i == 0 ? null : Open();
                    found[i] = SqliteChildReader.Read(own ?? connection, bounds[i], bounds[i + 1], producer, cancellationToken);
                    producer.Flush();
                });
            }
            catch (AggregateException ex)
            {
                // The first range's failure is the read's.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerExceptions[0]);
            }
            pipeline.Complete();
            return Array.IndexOf(found, true) >= 0;
        }, cancellationToken);
    }

    // Reading side by side pays once a core is free for each range.
    private static int Partitions => Environment.ProcessorCount >= 4 ? 4 : 1;

    private static bool HasLeaf(SqliteConnection connection, string key)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM nodes WHERE path = $path";
        command.Parameters.AddWithValue("$path", key);
        return command.ExecuteScalar() is not null;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        // The operation under way ends first; those that come later find the backend closed. The
        // gate stays usable, so a caller still waiting on it is told so instead of failing there.
        bool idle = _gate.Wait(CloseWait);
        try
        {
            // Only this file's pooled connections close: another database in the process keeps its own.
            using var own = new SqliteConnection(_connectionString);
            SqliteConnection.ClearPool(own);
        }
        finally
        {
            if (idle)
                _gate.Release();
        }
    }

    // The leaf at the key and every leaf below it, in path order: a subtree's paths share its
    // prefix, so they come together. One range in key order, so SQLite walks its index and sorts
    // nothing; the range also holds siblings that share the prefix ("key x"), which callers skip.
    internal const string SubtreeRange = "SELECT path, value FROM nodes WHERE path >= ?1 AND path < ?2 ORDER BY path";

    private static SqliteCommand SubtreeQuery(SqliteConnection connection, string key)
    {
        var command = connection.CreateCommand();
        command.CommandText = SubtreeRange;
        command.Parameters.AddWithValue("?1", key);
        command.Parameters.AddWithValue("?2", key + "0");
        return command;
    }

    private static string Key(IReadOnlyList<string> path) =>
        path.Count == 0 ? string.Empty : "/" + string.Join('/', path);

    // Objects and arrays become paths; null and empty containers store nothing, as in the
    // hosted database, where a node without a value does not exist.
    private static void InsertLeaves(JsonElement element, string key, SqliteParameter pathParameter,
        SqliteParameter valueParameter, SqliteCommand insert)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
                return;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                    InsertLeaves(property.Value, key + "/" + property.Name, pathParameter, valueParameter, insert);
                return;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray())
                    InsertLeaves(item, key + "/" + (index++).ToString(CultureInfo.InvariantCulture), pathParameter, valueParameter, insert);
                return;
            default:
                pathParameter.Value = key;
                valueParameter.Value = element.GetRawText();
                insert.ExecuteNonQuery();
                return;
        }
    }

    private async Task<T> Run<T>(Func<SqliteConnection, T> work, CancellationToken cancellationToken)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (Volatile.Read(ref _closed) != 0)
                throw new DatabaseException("Embedded database: closed");
            // SQLite calls block: keep them off the caller's (frame) thread.
            return await Task.Run(() =>
            {
                Directory.CreateDirectory(_directory);
                using var connection = Open();
                return work(connection);
            }, cancellationToken).ConfigureAwait(false);
        }
        catch (SqliteException ex)
        {
            throw new DatabaseException($"Embedded database: {ex.Message}", ex);
        }
        finally
        {
            _gate.Release();
        }
    }

    private sealed class Node
    {
        public SortedDictionary<string, Node>? Children;
        public string? Value;

        public void Add(ReadOnlySpan<char> relativePath, string value)
        {
            var node = this;
            while (true)
            {
                var slash = relativePath.IndexOf('/');
                var name = (slash < 0 ? relativePath : relativePath[..slash]).ToString();
                node.Children ??= new SortedDictionary<string, Node>(DatabaseKeyOrder.Instance);
                if (!node.Children.TryGetValue(name, out var child))
                {
                    child = new Node();
                    node.Children.Add(name, child);
                }
                if (slash < 0)
                {
                    child.Value = value;
                    return;
                }
                node = child;
                relativePath = relativePath[(slash + 1)..];
            }
        }

        public void Write(Utf8JsonWriter writer)
        {
            if (Children is null)
            {
                writer.WriteRawValue(Value ?? "null", skipInputValidation: true);
                return;
            }
            writer.WriteStartObject();
            foreach (var (name, child) in Children)
            {
                writer.WritePropertyName(name);
                child.Write(writer);
            }
            writer.WriteEndObject();
        }
    }
}
