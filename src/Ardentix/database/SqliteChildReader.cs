using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Ardentix.Database;

/// <summary>
/// Reads the children of one node of the embedded store: one query over its leaves in path order,
/// so each child's leaves come together, turned into that child's JSON at once. The node is never
/// built whole in memory. The rows are read as the UTF-8 bytes SQLite holds, through its own
/// statement API, because a string per path and value made the read several times slower than
/// parsing the same records from their text.
/// </summary>
internal sealed class SqliteChildReader
{
    private readonly IChildJsonReader _reader;
    // The names of the objects open in the current child, below the child itself.
    private readonly List<byte[]> _open = [];
    private byte[] _json = new byte[1024];
    private int _length;
    private byte[] _key = new byte[64];
    private int _keyLength = -1;
    private bool _started;
    // Whether the object open at the end of the JSON has a member yet (a comma goes before the next).
    private bool _hasMember;

    private SqliteChildReader(IChildJsonReader reader) => _reader = reader;

    /// <summary>
    /// Hands each child whose leaves lie from <paramref name="from"/> (the node's path and "/",
    /// then perhaps the start of a key) up to <paramref name="to"/> to <paramref name="reader"/>;
    /// false when there is none.
    /// </summary>
    public static bool Read(SqliteConnection connection, string from, string to, IChildJsonReader reader, CancellationToken cancellationToken)
    {
        sqlite3 database = connection.Handle!;
        Check(raw.sqlite3_prepare_v2(database, SqliteDatabaseBackend.SubtreeRange, out sqlite3_stmt statement), database);
        using (statement)
        {
            var children = new SqliteChildReader(reader);
            Check(raw.sqlite3_bind_text(statement, 1, from), database);
            Check(raw.sqlite3_bind_text(statement, 2, to), database);
            // Every path in the range starts with the node's path and "/".
            int prefix = Encoding.UTF8.GetByteCount(from.AsSpan(0, from.LastIndexOf('/') + 1));
            bool exists = false;
            int rc;
            for (int row = 0; (rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW; row++)
            {
                if ((row & 4095) == 0)
                    cancellationToken.ThrowIfCancellationRequested();
                ReadOnlySpan<byte> path = raw.sqlite3_column_blob(statement, 0);
                exists = true;
                children.Add(path[prefix..], raw.sqlite3_column_blob(statement, 1));
            }
            if (rc != raw.SQLITE_DONE)
                Check(rc, database);
            children.Flush();
            return exists;
        }
    }

    private static void Check(int rc, sqlite3 database)
    {
        if (rc != raw.SQLITE_OK)
            SqliteException.ThrowExceptionForRC(rc, database);
    }

    // A stored value goes in as it is: a broken one spoils only the JSON of its own child, which
    // the reader then counts as unreadable. The JSON is written by hand, a few bytes per leaf,
    // because a general JSON writer made this the slowest step of the read.
    private void Add(ReadOnlySpan<byte> inNode, ReadOnlySpan<byte> value)
    {
        int slash = inNode.IndexOf((byte)'/');
        ReadOnlySpan<byte> key = slash < 0 ? inNode : inNode[..slash];
        if (_keyLength < 0 || !key.SequenceEqual(_key.AsSpan(0, _keyLength)))
        {
            Flush();
            if (_key.Length < key.Length)
                _key = new byte[key.Length * 2];
            key.CopyTo(_key);
            _keyLength = key.Length;
            _length = 0;
            _started = false;
        }

        if (slash < 0)
        {
            // The child is a value, not an object.
            Append(value);
            return;
        }
        if (!_started)
        {
            Append("{"u8);
            _hasMember = false;
            _started = true;
        }
        Write(inNode[(slash + 1)..], value);
    }

    private void Flush()
    {
        if (_keyLength < 0)
            return;
        CloseTo(0);
        if (_started)
            Append("}"u8);
        _reader.Child(Encoding.UTF8.GetString(_key, 0, _keyLength), _json.AsSpan(0, _length));
        _keyLength = -1;
    }

    // Leaves come in path order, so the leaves of an object are together: close the objects this
    // leaf is not in, open the ones it is in, then write it.
    private void Write(ReadOnlySpan<byte> inChild, ReadOnlySpan<byte> value)
    {
        int depth = 0;
        int slash;
        while ((slash = inChild.IndexOf((byte)'/')) >= 0)
        {
            ReadOnlySpan<byte> name = inChild[..slash];
            if (depth < _open.Count && !name.SequenceEqual(_open[depth]))
                CloseTo(depth);
            if (depth == _open.Count)
            {
                Member(name);
                Append("{"u8);
                _hasMember = false;
                _open.Add(name.ToArray());
            }
            depth++;
            inChild = inChild[(slash + 1)..];
        }
        CloseTo(depth);
        Member(inChild);
        Append(value);
    }

    private void CloseTo(int depth)
    {
        while (_open.Count > depth)
        {
            Append("}"u8);
            _hasMember = true;
            _open.RemoveAt(_open.Count - 1);
        }
    }

    // The separator and the quoted name of a member.
    private void Member(ReadOnlySpan<byte> name)
    {
        if (_hasMember)
            Append(","u8);
        _hasMember = true;
        Append("\""u8);
        if (name.IndexOfAny("\"\\"u8) < 0 && name.IndexOfAnyInRange((byte)0, (byte)0x1F) < 0)
        {
            Append(name);
        }
        else
        {
            foreach (byte b in name)
            {
                if (b is (byte)'"' or (byte)'\\')
                    Append([(byte)'\\', b]);
                else if (b < 0x20)
                    Append(Encoding.ASCII.GetBytes($"\\u{b:X4}"));
                else
                    Append([b]);
            }
        }
        Append("\":"u8);
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (_length + bytes.Length > _json.Length)
            Array.Resize(ref _json, Math.Max(_json.Length * 2, _length + bytes.Length));
        bytes.CopyTo(_json.AsSpan(_length));
        _length += bytes.Length;
    }
}
