/*
 * Serves one node from memory over HTTP, so that a test can plant raw children with Put and see
 * what a client asks for and how much it is sent. Each request goes from ScriptedHttpServer to
 * Answer, which picks the whole node, one child or a 404. Node filters and sorts when orderBy is
 * given, using NumberOf to read the sort value, and Serve counts the bytes of each answer it
 * builds. The children sit in a concurrent dictionary, since Put and requests can touch them at
 * the same time.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ardentix.Tests.Database;

/// <summary>
/// A loopback realtime database holding one node's children as raw JSON (hostile ones included)
/// that honours the ordered query as the hosted database does: <c>orderBy="child"</c> with
/// <c>startAt</c>, <c>endAt</c> and <c>limitToFirst</c>, the lowest numbers first, and GET/PUT of
/// one child. The npm peer ignores these parameters, so the limited read is tested here.
/// </summary>
public sealed class OrderedQueryPeer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, string> _children = new(StringComparer.Ordinal);
    private readonly string _node;
    private readonly ScriptedHttpServer _server;
    private long _bytesServed;

    public OrderedQueryPeer(string node = "anti-rating")
    {
        _node = node;
        _server = new ScriptedHttpServer((request, _) => Answer(request));
    }

    public Uri BaseUri => _server.BaseUri;

    public ConcurrentQueue<RecordedRequest> Requests => _server.Requests;

    /// <summary>Bytes of JSON answered so far.</summary>
    public long BytesServed => Interlocked.Read(ref _bytesServed);

    /// <summary>
    /// The text is stored unparsed, so malformed JSON can be planted too.
    /// </summary>
    public void Put(string key, string json) => _children[key] = json;

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private Reply Answer(RecordedRequest request)
    {
        // Decoding comes first, so an orderBy sent as %22score%22 is seen here with plain quotes,
        // which Node trims off.
        string target = Uri.UnescapeDataString(request.Target);
        int question = target.IndexOf('?', StringComparison.Ordinal);
        string path = question < 0 ? target : target[..question];
        Dictionary<string, string> query = question < 0 ? [] : target[(question + 1)..].Split('&')
            .Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");

        string nodePath = $"/base/{_node}.json";
        string childPrefix = $"/base/{_node}/";
        if (request.Method == "GET" && path == nodePath)
            return Serve(Node(query));
        if (path.StartsWith(childPrefix, StringComparison.Ordinal) && path.EndsWith(".json", StringComparison.Ordinal))
        {
            // For example, /base/anti-rating/dev.json gives the key "dev" with the default node.
            string key = path[childPrefix.Length..^".json".Length];
            if (request.Method == "PUT")
            {
                _children[key] = request.Body;
                return Serve(request.Body);
            }
            if (request.Method == "GET")
                return Serve(_children.GetValueOrDefault(key) ?? "null");
        }
        return new Reply(404, """{"error":"not served here"}""");
    }

    private Reply Serve(string json)
    {
        // Echoed PUT bodies count as well, but the 404 reply does not pass through here.
        Interlocked.Add(ref _bytesServed, Encoding.UTF8.GetByteCount(json));
        return Reply.Ok(json);
    }

    private string Node(Dictionary<string, string> query)
    {
        // Without orderBy the range and limit parameters have no effect and the order of the
        // children is unspecified.
        IEnumerable<KeyValuePair<string, string>> children = _children;
        if (query.TryGetValue("orderBy", out string? orderBy))
        {
            string child = orderBy.Trim('"');
            double start = query.TryGetValue("startAt", out string? s) ? double.Parse(s, CultureInfo.InvariantCulture) : double.NegativeInfinity;
            double end = query.TryGetValue("endAt", out string? e) ? double.Parse(e, CultureInfo.InvariantCulture) : double.PositiveInfinity;
            int limit = query.TryGetValue("limitToFirst", out string? l) ? int.Parse(l, CultureInfo.InvariantCulture) : int.MaxValue;
            // The limit comes after filter and sort, so it keeps the lowest numbers. With a=3,
            // b=1, c=1 and limitToFirst=2 the result is b, c, because equal numbers are ordered by
            // key. Children without a number are dropped.
            children = children
                .Select(c => (c, Number: NumberOf(c.Value, child)))
                .Where(x => x.Number is { } n && n >= start && n <= end)
                .OrderBy(x => x.Number).ThenBy(x => x.c.Key, StringComparer.Ordinal)
                .Take(limit)
                .Select(x => x.c);
        }

        var text = new StringBuilder("{");
        // Keys are escaped but values are inserted as stored, so a malformed child makes the whole
        // answer malformed.
        foreach ((string key, string json) in children)
            text.Append(text.Length > 1 ? "," : "").Append(JsonSerializer.Serialize(key)).Append(':').Append(json);
        // A length of 1 is just the opening brace: no child was written, and an empty node reads
        // as null.
        return text.Length == 1 ? "null" : text.Append('}').ToString();
    }

    private static double? NumberOf(string json, string child)
    {
        try
        {
            // The raised depth lets a deeply nested child still be ranked; at the default of 64 it
            // would throw and be left out.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 100_000 });
            // The object check must come first, because TryGetProperty throws on other kinds of
            // value.
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(child, out JsonElement value)
                && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double number) ? number : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
