/*
 * Stores a JSON tree as path and value rows and rebuilds JSON from them. Every operation goes
 * through Run, which holds the gate, opens a connection on a pool thread and turns SQLite errors
 * into DatabaseException. A write flattens its JSON with InsertLeaves after clearing what the new
 * value displaces. Reads share SubtreeQuery: GetRawJsonAsync collects the rows in a Node tree,
 * while ReadChildrenAsync streams them through ChildWriter and depends on their path order.
 * StartAsync must have run first, because it creates the table.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Ardentix.Platform;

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

    public SqliteDatabaseBackend(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        _directory = dataDirectory;
        FilePath = System.IO.Path.Combine(dataDirectory, FileName);
        // Run opens and closes a connection for each operation; pooling keeps that cheap by
        // reusing the underlying handle.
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
            // Can be repeated on an existing file. Without a rowid the rows are stored in primary
            // key order, so the range queries below read neighbouring rows and need no separate
            // sort.
            command.CommandText =
                "PRAGMA journal_mode = WAL;" +
                "CREATE TABLE IF NOT EXISTS nodes (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;";
            command.ExecuteNonQuery();
            return DependencyStatus.Available;
        }, cancellationToken);

    public Task SetRawJsonAsync(IReadOnlyList<string> path, string json, CancellationToken cancellationToken) =>
        Run(connection =>
        {
            var key = Key(path);
            // Parsed before anything is deleted, so malformed JSON throws and leaves the stored
            // tree as it was.
            using var document = JsonDocument.Parse(json);
            // The deletes and inserts count together or not at all: an exception before Commit
            // disposes the transaction, which rolls it back.
            using var transaction = connection.BeginTransaction();

            // A value stored at an ancestor stops being a leaf once something is written below it.
            using (var deleteLeaf = connection.CreateCommand())
            {
                deleteLeaf.Transaction = transaction;
                deleteLeaf.CommandText = "DELETE FROM nodes WHERE path = $path";
                var parameter = deleteLeaf.Parameters.Add("$path", SqliteType.Text);
                var ancestor = new StringBuilder();
                // The root's own leaf is cleared first, as the loop below only builds the keys of
                // named ancestors.
                parameter.Value = string.Empty;
                deleteLeaf.ExecuteNonQuery();
                // Stops short of the last name, whose node is cleared by the next command: for [a,
                // b, c] the loop deletes the leaves /a and /a/b.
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
                // '0' is the character right after '/', so the range from "/a/" up to "/a0" holds
                // exactly the paths that start with "/a/". Siblings such as "/ab" and "/a-b" fall
                // outside it.
                deleteTree.Parameters.AddWithValue("$to", key + "0");
                deleteTree.ExecuteNonQuery();
            }

            using (var insert = connection.CreateCommand())
            {
                insert.Transaction = transaction;
                // A plain INSERT relies on the deletes above having freed the paths. Two leaves
                // with the same path in one JSON text, as in {"a":1,"a":2}, break the primary key
                // and undo the whole write.
                insert.CommandText = "INSERT INTO nodes (path, value) VALUES ($path, $value)";
                var pathParameter = insert.Parameters.Add("$path", SqliteType.Text);
                var valueParameter = insert.Parameters.Add("$value", SqliteType.Text);
                InsertLeaves(document.RootElement, key, pathParameter, valueParameter, insert);
            }

            transaction.Commit();
            return true;
        }, cancellationToken);

    public Task<string> GetRawJsonAsync(IReadOnlyList<string> path, CancellationToken cancellationToken) =>
        Run(connection =>
        {
            var key = Key(path);
            using var command = SubtreeQuery(connection, key);

            var root = new Node();
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    var leafPath = reader.GetString(0);
                    var value = reader.GetString(1);
                    // Other rows of the query have longer paths, so equal length means a leaf at
                    // the node itself, whose stored text is already the answer.
                    if (leafPath.Length == key.Length)
                        return value;
                    // Skips the key and its slash: below /a, the leaf /a/b/c is added as b/c.
                    root.Add(leafPath.AsSpan(key.Length + 1), value);
                }
            }
            if (root.Children is null)
                return "null";

            var buffer = new ArrayBufferWriter<byte>();
            // Disposing the writer flushes it into the buffer, so this scope has to end before the
            // buffer is read.
            using (var writer = new Utf8JsonWriter(buffer))
                root.Write(writer);
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }, cancellationToken);

    /// <summary>
    /// One query over the node's leaves, in path order, so each child's leaves come together and
    /// are handed on as that child's JSON at once; the node is never built whole in memory.
    /// </summary>
    public Task<bool> ReadChildrenAsync(IReadOnlyList<string> path, DatabaseQuery? query, IChildJsonReader reader,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return Run(connection =>
        {
            // The reader is called on the pool thread while the gate is held, so a reader that
            // waits there for another operation of this backend would block for good. Children
            // come in the text order of their paths, 10 before 9.
            reader.Begin();
            var key = Key(path);
            using var command = SubtreeQuery(connection, key);

            using var child = new ChildWriter(reader);
            var exists = false;
            using (var rows = command.ExecuteReader())
            {
                while (rows.Read())
                {
                    // The token given to Task.Run only stops work that has not started; this check
                    // ends a long read between rows.
                    cancellationToken.ThrowIfCancellationRequested();
                    exists = true;
                    var leafPath = rows.GetString(0);
                    // A value at the node itself: it has no children.
                    if (leafPath.Length == key.Length)
                        return true;
                    child.Add(leafPath.AsSpan(key.Length + 1), rows.GetString(1));
                }
            }
            // Add hands a child on only when the next one begins, so the last child needs this
            // call.
            child.Flush();
            return exists;
        }, cancellationToken);
    }

    /// <summary>
    /// Call only after the last operation has ended, since Run still releases the gate on its way
    /// out. Clearing the pools closes idle connections that would keep the file open; it affects
    /// the pools of the whole process.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _gate.Dispose();
    }

    // The leaf at the key and every leaf below it, in path order: a subtree's paths share its prefix, so they come together.
    private static SqliteCommand SubtreeQuery(SqliteConnection connection, string key)
    {
        var command = connection.CreateCommand();
        command.CommandText =
            "SELECT path, value FROM nodes WHERE path = $path OR (path >= $from AND path < $to) ORDER BY path";
        command.Parameters.AddWithValue("$path", key);
        command.Parameters.AddWithValue("$from", key + "/");
        command.Parameters.AddWithValue("$to", key + "0");
        return command;
    }

    /// <summary>
    /// [a, b] becomes /a/b. The root's key has no slash, so adding "/" to any key gives the prefix
    /// of the paths below it.
    /// </summary>
    private static string Key(IReadOnlyList<string> path) =>
        path.Count == 0 ? string.Empty : "/" + string.Join('/', path);

    // Objects and arrays become paths; null and empty containers store nothing, as in the
    // hosted database, where a node without a value does not exist.
    private static void InsertLeaves(JsonElement element, string key, SqliteParameter pathParameter,
        SqliteParameter valueParameter, SqliteCommand insert)
    {
        // Under /n, {"a":[true,null,{"b":2}]} stores /n/a/0 = true and /n/a/2/b = 2. The null
        // stores no row but still uses up index 1. Nothing records that a was an array, so it
        // reads back as an object with the keys 0 and 2.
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
                // Raw text keeps the quotes and escapes of a string and the digits of a number, so
                // reading can copy it into JSON unchanged.
                valueParameter.Value = element.GetRawText();
                insert.ExecuteNonQuery();
                return;
        }
    }

    private async Task<T> Run<T>(Func<SqliteConnection, T> work, CancellationToken cancellationToken)
    {
        // Waits outside the try block: if the wait is cancelled the gate was never taken, and the
        // finally must not release it.
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // SQLite calls block: keep them off the caller's (frame) thread.
            return await Task.Run(() =>
            {
                // SQLite creates a missing file but not its folder.
                Directory.CreateDirectory(_directory);
                using var connection = new SqliteConnection(_connectionString);
                connection.Open();
                return work(connection);
            }, cancellationToken).ConfigureAwait(false);
        }
        catch (SqliteException ex)
        {
            // Only SQLite's own errors are translated; a cancellation or a JSON error reaches the
            // caller as it was thrown.
            throw new DatabaseException($"Embedded database: {ex.Message}", ex);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// Turns the leaves of one child after another (paths relative to the node, in path order)
    /// into each child's JSON. A stored value that is not JSON spoils only its own child.
    /// </summary>
    private sealed class ChildWriter(IChildJsonReader reader) : IDisposable
    {
        private readonly ArrayBufferWriter<byte> _buffer = new(1024);
        /// <summary>
        /// Names of the objects now open inside the child, outermost first. The child's own object
        /// is not listed; _started tells whether it was opened.
        /// </summary>
        private readonly List<string> _open = [];
        /// <summary>
        /// The null stream only serves construction; Add points the writer at the buffer before
        /// anything is written.
        /// </summary>
        private readonly Utf8JsonWriter _writer = new(Stream.Null);
        private string? _key;
        private bool _broken;
        private bool _started;

        public void Dispose() => _writer.Dispose();

        public void Add(ReadOnlySpan<char> relativePath, string value)
        {
            var slash = relativePath.IndexOf('/');
            var key = slash < 0 ? relativePath : relativePath[..slash];
            // The first name of the path is the child's key, abc for abc/max. A change of key
            // means the previous child is complete, which holds only because the rows are sorted.
            if (_key is null || !key.SequenceEqual(_key))
            {
                // Must come before the resets, because the finished child's bytes still lie in the
                // shared buffer. Resetting the writer also clears the state a broken child left
                // behind.
                Flush();
                _key = key.ToString();
                _buffer.ResetWrittenCount();
                _writer.Reset(_buffer);
                _broken = false;
                _started = false;
            }
            if (_broken)
                return;
            try
            {
                if (slash < 0)
                {
                    // The child is a value, not an object.
                    _writer.WriteRawValue(value);
                    return;
                }
                Write(relativePath[(slash + 1)..], value);
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
            {
                // The child's later leaves are skipped, and Flush reports the child with empty
                // JSON.
                _broken = true;
            }
        }

        public void Flush()
        {
            if (_key is null)
                return;
            if (!_broken)
            {
                while (_open.Count > 0)
                {
                    _writer.WriteEndObject();
                    _open.RemoveAt(_open.Count - 1);
                }
                // Depth 1 is the child's own object. A child that is a plain value stands at depth
                // 0 and has nothing to close.
                if (_writer.CurrentDepth == 1)
                    _writer.WriteEndObject();
                _writer.Flush();
            }
            _open.Clear();
            // The span points into a buffer the next child overwrites, so the reader must take
            // what it needs during the call.
            reader.Child(_key, _broken ? [] : _buffer.WrittenSpan);
            _key = null;
        }

        // Leaves come in path order, so a parent's leaves are together: close the objects this
        // leaf is not in, open the ones it is in, then write it.
        private void Write(ReadOnlySpan<char> inChild, string value)
        {
            if (!_started)
                _writer.WriteStartObject();
            _started = true;
            var depth = 0;
            // After b/c/x, the leaf b/d/y finds b open at depth 0 and keeps it, sees that d
            // differs from c at depth 1, closes c, opens d, and then writes y into it.
            while (true)
            {
                var slash = inChild.IndexOf('/');
                if (slash < 0)
                    break;
                var name = inChild[..slash];
                if (depth < _open.Count && !name.SequenceEqual(_open[depth]))
                    CloseTo(depth);
                if (depth == _open.Count)
                {
                    _writer.WriteStartObject(name);
                    _open.Add(name.ToString());
                }
                depth++;
                inChild = inChild[(slash + 1)..];
            }
            // Closes deeper objects left by the previous leaf: when b/z follows b/c/x, c must end
            // before z is written into b.
            CloseTo(depth);
            _writer.WritePropertyName(inChild);
            _writer.WriteRawValue(value);
        }

        private void CloseTo(int depth)
        {
            while (_open.Count > depth)
            {
                _writer.WriteEndObject();
                _open.RemoveAt(_open.Count - 1);
            }
        }
    }

    private sealed class Node
    {
        /// <summary>
        /// Null marks a node without children, for which Write uses Value; once there are children,
        /// Value is ignored.
        /// </summary>
        public SortedDictionary<string, Node>? Children;
        public string? Value;

        public void Add(ReadOnlySpan<char> relativePath, string value)
        {
            var node = this;
            while (true)
            {
                var slash = relativePath.IndexOf('/');
                var name = (slash < 0 ? relativePath : relativePath[..slash]).ToString();
                // Sorting here fixes the order of names in the output, independent of the order in
                // which SQLite returns the rows.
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
                // Copies the stored text without parsing it again; InsertLeaves took it from an
                // already parsed document.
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
