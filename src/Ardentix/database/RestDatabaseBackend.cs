/*
 * Turns reads, whole-value writes and conditional updates of a JSON tree into HTTP requests.
 * Public operations pass SendAsync a method, a path and a delegate that consumes a successful
 * body; SendAsync builds the URI, runs the attempts and decides which outcomes are final.
 * UpdateRawJsonAsync adds a loop of its own above that, pairing a GET with a PUT in each round.
 * Instances keep no state between calls beyond the options, the strings derived from them and one
 * pooled HttpClient, so the calls need no order except that Dispose comes last.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Database;

/// <summary>
/// The hosted database over its REST protocol: PUT and GET of <c>&lt;url&gt;/&lt;path&gt;.json</c>.
/// Transport errors, timeouts, 5xx and 429 are retried with jittered backoff; other answers are
/// final. A redirect is refused, never followed, and an answer larger than the limit fails
/// rather than filling memory. Log lines and exceptions name the method, the path (never the query, which carries the
/// credential), the status and the time taken.
/// </summary>
public sealed class RestDatabaseBackend : IDatabaseBackend
{
    /// <summary>
    /// Shared by the requests that carry a body, so it must not be changed after construction.
    /// </summary>
    private static readonly MediaTypeHeaderValue JsonType = new("application/json") { CharSet = "utf-8" };

    // The server's error texts are for a log line: a screenful is plenty.
    private const int MaxErrorBytes = 64 * 1024;
    private const int MaxErrorLength = 300;

    private readonly RestDatabaseOptions _options;
    private readonly HttpClient _http;
    private readonly ILogger _logger;
    /// <summary>
    /// Ends without a slash, because RelativeUri starts with one.
    /// </summary>
    private readonly string _base;
    /// <summary>
    /// Already escaped and with its leading "?", or null when there is no credential; QueryPart
    /// relies on both.
    /// </summary>
    private readonly string? _authQuery;

    public RestDatabaseBackend(RestDatabaseOptions options, ILoggerFactory? loggerFactory = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Has to come before GetLeftPart below, which throws on a relative URI.
        var problem = RestDatabaseOptions.UriProblem(options.BaseUri);
        if (problem is not null)
            throw new ArgumentException(problem, nameof(options));
        if (options.MaxAttempts < 1)
            throw new ArgumentException("At least one attempt is needed.", nameof(options));

        _options = options;
        _logger = (loggerFactory ?? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance)
            .CreateLogger<RestDatabaseBackend>();
        // A base path of "/db/" becomes "/db", so a child "x" is requested as "/db/x.json" without
        // a double slash.
        _base = options.BaseUri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        _authQuery = string.IsNullOrEmpty(options.Auth) ? null : "?auth=" + Uri.EscapeDataString(options.Auth);
        // With redirects off, a 3xx comes back as an ordinary response for SendAsync to refuse.
        // Decompression means the size limits count unpacked bytes; the handler removes
        // Content-Length from an answer it unpacks, so the readers must count as they go.
        // Replacing pooled connections after two minutes lets a changed DNS entry take effect.
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = options.ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = false,
        })
        {
            // Each attempt has its own deadline, below.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>Nothing to open: the first request shows whether the server can be reached.</summary>
    public Task<DependencyStatus> StartAsync(CancellationToken cancellationToken) =>
        Task.FromResult(DependencyStatus.Available);

    public bool ServesOrderedQueries => true;

    /// <summary>
    /// A PUT replaces the whole value, so sending the same body again after a failed attempt leads
    /// to the same stored value.
    /// </summary>
    public async Task SetRawJsonAsync(IReadOnlyList<string> path, string json, CancellationToken cancellationToken) =>
        await SendAsync(HttpMethod.Put, path, null, json, Drain, cancellationToken).ConfigureAwait(false);

    /// <summary>The value, with any string longer than <see cref="JsonChildStream.MaxStringBytes"/> cut on the way in.</summary>
    public async Task<string> GetRawJsonAsync(IReadOnlyList<string> path, CancellationToken cancellationToken) =>
        await SendAsync(HttpMethod.Get, path, null, null, ReadValue, cancellationToken).ConfigureAwait(false);

    /// <summary>
    /// Runs on the attempt's token, so the time spent reading the body counts towards
    /// AttemptTimeout.
    /// </summary>
    private async Task<string> ReadValue(HttpContent content, CancellationToken cancellationToken)
    {
        await using Stream stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        byte[] json = await JsonChildStream.ReadValueAsync(stream, _options.MaxAnswerBytes, cancellationToken).ConfigureAwait(false);
        return Encoding.UTF8.GetString(json);
    }

    /// <summary>
    /// The protocol's conditional write: the read asks for the value's ETag, the write is sent
    /// with <c>if-match</c>, and a 412 (another write came first) starts over from a fresh read.
    /// </summary>
    public async Task<string> UpdateRawJsonAsync(IReadOnlyList<string> path, Func<string, string?> update, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(update);
        // Each round is a fresh GET and at most one PUT operation, each with its own attempts.
        // With the default of 3 attempts, 8 rounds can reach 8 × (3 + 3) = 48 requests. The update
        // delegate runs once per round, so it must bear being called repeatedly and decide only
        // from the text it is given.
        for (var round = 1; ; round++)
        {
            // Declared inside the loop so that a tag from an earlier round can never guard this
            // round's write.
            string? etag = null;
            // Compacted as any read is: the update decides on its score and never writes it back.
            var current = await SendAsync(HttpMethod.Get, path, null, null, ReadValue, cancellationToken,
                request => request.Headers.TryAddWithoutValidation(EtagRequestHeader, "true"),
                response => etag = response.Headers.ETag?.Tag ?? FirstHeader(response, "ETag")).ConfigureAwait(false);
            // Null from the delegate means "leave it as it is": no write is sent, and a missing
            // ETag does not matter. The call follows a ConfigureAwait(false) await, so the
            // delegate must not count on the caller's synchronisation context.
            if (update(current) is not { } replacement)
                return current;
            if (etag is null)
                throw new DatabaseException($"GET {LogPath(path)} gave no ETag, so the write could not be made conditional; nothing was written");
            try
            {
                // A 412 is not retryable in SendAsync, so it arrives here at once as a
                // DatabaseException. In rounds 1 to 7 the filter below catches it and the loop
                // reads again; in round 8 it goes to the caller, as other failures do in any
                // round.
                await SendAsync(HttpMethod.Put, path, null, replacement, Drain, cancellationToken,
                    request => request.Headers.TryAddWithoutValidation("if-match", etag)).ConfigureAwait(false);
                return replacement;
            }
            catch (DatabaseException ex) when (ex.StatusCode == (int)HttpStatusCode.PreconditionFailed && round < MaxUpdateRounds)
            {
                _logger.LogInformation("Database PUT {Path}: another write came first; reading it again", LogPath(path));
            }
        }
    }

    private const string EtagRequestHeader = "X-Firebase-ETag";

    // Each lost race means another writer succeeded, so a few rounds settle any real contention.
    private const int MaxUpdateRounds = 8;

    /// <summary>
    /// Serves as the fallback when the typed ETag property is null, which it also is for a tag that
    /// does not parse, such as one without quotes; the raw text is then sent back unchanged.
    /// </summary>
    private static string? FirstHeader(HttpResponseMessage response, string name) =>
        response.Headers.TryGetValues(name, out var values) ? values.FirstOrDefault() : null;

    /// <summary>Streams the answer into <paramref name="reader"/>, with the query sent to the server.</summary>
    public async Task<bool> ReadChildrenAsync(IReadOnlyList<string> path, DatabaseQuery? query, IChildJsonReader reader,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(reader);
        // The lambda runs again for each attempt that gets a success status, and passes on the
        // same reader each time. A null query adds nothing to the URL beyond the credential.
        return await SendAsync(HttpMethod.Get, path, query?.ToQueryString(), null,
            async (content, token) =>
            {
                await using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
                return await JsonChildStream.ReadAsync(stream, _options.MaxAnswerBytes, reader, token).ConfigureAwait(false);
            }, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The client owns its handler, so this closes the pooled connections too.
    /// </summary>
    public void Dispose() => _http.Dispose();

    // A write's answer only echoes what was written: it is read to its end (within the limit) and dropped.
    private async Task<bool> Drain(HttpContent content, CancellationToken cancellationToken)
    {
        // An early refusal when the size is announced. Without a Content-Length the comparison
        // with null is false, and the count in the loop enforces the limit instead.
        if (content.Headers.ContentLength > _options.MaxAnswerBytes)
            throw new DatabaseException(JsonChildStream.TooLarge(_options.MaxAnswerBytes));
        await using Stream stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        byte[] chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            long total = 0;
            int read;
            while ((read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
            {
                total += read;
                // An answer of exactly MaxAnswerBytes still passes. Reading on to the end is what
                // lets the connection go back to the pool for reuse.
                if (total > _options.MaxAnswerBytes)
                    throw new DatabaseException(JsonChildStream.TooLarge(_options.MaxAnswerBytes));
            }
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>The body as text, or null when it is longer than <paramref name="maxBytes"/>.</summary>
    private static async Task<string?> ReadLimitedText(HttpContent content, long maxBytes, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength > maxBytes)
            return null;
        await using Stream stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the buffer never grows past maxBytes.
            if (buffer.Length + read > maxBytes)
                return null;
            buffer.Write(chunk, 0, read);
        }
        // GetBuffer avoids a copy but returns the whole backing array, which can be longer than
        // the text; hence the explicit length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// An attempt ends in one of three ways: it returns the answer, throws because the outcome is
    /// final, or sets failure and falls through to the wait at the bottom of the loop. The prepare
    /// callback sees each attempt's new request, and answered sees each response whatever its
    /// status, so both must bear repeated calls.
    /// </summary>
    private async Task<T> SendAsync<T>(HttpMethod method, IReadOnlyList<string> path, string? query, string? body,
        Func<HttpContent, CancellationToken, Task<T>> readAnswer, CancellationToken cancellationToken,
        Action<HttpRequestMessage>? prepare = null, Action<HttpResponseMessage>? answered = null)
    {
        var logPath = LogPath(path);
        var uri = new Uri(_base + RelativeUri(path) + QueryPart(query));
        var time = _options.TimeProvider;

        for (var attempt = 1; ; attempt++)
        {
            var started = time.GetTimestamp();
            string failure;
            TimeSpan? retryAfter = null;
            using (var attemptCancel = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken))
            {
                // The deadline covers connecting, headers and body together. CancelAfter runs on
                // the system clock, while the time stamps and the retry delay use the options'
                // TimeProvider.
                attemptCancel.CancelAfter(_options.AttemptTimeout);
                try
                {
                    // Built anew for each attempt, because HttpClient refuses to send the same
                    // message twice.
                    using var request = new HttpRequestMessage(method, uri);
                    if (body is not null)
                        request.Content = new StringContent(body, Encoding.UTF8, JsonType);
                    prepare?.Invoke(request);
                    // Returning at the headers keeps HttpClient from buffering the body, so the
                    // readers can apply their size limits while it streams.
                    using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, attemptCancel.Token).ConfigureAwait(false);
                    var status = (int)response.StatusCode;
                    answered?.Invoke(response);

                    if (response.IsSuccessStatusCode)
                    {
                        T answer;
                        try
                        {
                            answer = await readAnswer(response.Content, attemptCancel.Token).ConfigureAwait(false);
                        }
                        catch (DatabaseException ex)
                        {
                            _logger.LogWarning("Database {Method} {Path} {Status}: {Problem}", method.Method, logPath, status, ex.Message);
                            // A body the reader rejects, for example as too large, is not retried;
                            // the exception is rebuilt to add the method, path and status.
                            throw new DatabaseException($"{method} {logPath} failed: {ex.Message}", status, null);
                        }
                        if (_logger.IsEnabled(LogLevel.Information))
                            _logger.LogInformation("Database {Method} {Path} {Status} in {Elapsed} ms", method.Method, logPath, status, Milliseconds(time.GetElapsedTime(started)));
                        return answer;
                    }

                    // Taken before the error body is read, so it measures the time to the headers.
                    var elapsed = Milliseconds(time.GetElapsedTime(started));
                    // Followed, a redirect would take the request (and its body) to an address nobody checked.
                    if (status is >= 300 and < 400)
                    {
                        _logger.LogWarning("Database {Method} {Path} {Status} refused: a redirect", method.Method, logPath, status);
                        throw new DatabaseException(
                            $"{method} {logPath} failed: redirect {status} refused (the database must answer at its own address)", status, null);
                    }

                    // An oversized error body counts as empty: ServerError then finds nothing, and
                    // a 503 is reported as plain "503".
                    var text = await ReadLimitedText(response.Content, MaxErrorBytes, attemptCancel.Token).ConfigureAwait(false) ?? string.Empty;
                    var serverError = ServerError(text) is { } error ? Printable(error) : null;
                    var statusText = serverError is null ? $"{status}" : $"{status} \"{serverError}\"";
                    // A retryable status on the last attempt also ends here, so that the exception
                    // carries the status and the server's text.
                    if (!Retryable(response.StatusCode) || attempt >= _options.MaxAttempts)
                    {
                        _logger.LogWarning("Database {Method} {Path} {Status} in {Elapsed} ms", method.Method, logPath, statusText, elapsed);
                        throw new DatabaseException($"{method} {logPath} failed: {statusText}", status, serverError);
                    }
                    failure = $"{statusText} in {elapsed} ms";
                    retryAfter = RetryAfter(response);
                }
                catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
                {
                    // Only the attempt's own deadline gets here. When the caller has cancelled,
                    // the filter lets the exception through and nothing is retried.
                    failure = $"no answer within {Milliseconds(_options.AttemptTimeout)} ms";
                }
                catch (HttpRequestException ex)
                {
                    failure = $"{Printable(ex.Message)} after {Milliseconds(time.GetElapsedTime(started))} ms";
                }
                catch (IOException ex)
                {
                    // Typically a connection that broke while the body was being read, after
                    // SendAsync had already returned the headers.
                    failure = $"{Printable(ex.Message)} after {Milliseconds(time.GetElapsedTime(started))} ms";
                }
            }

            // Only attempts that ended in one of the catch clauses can stop here, since a status
            // on the last attempt has already thrown above; the exception therefore has no status
            // to pass on.
            if (attempt >= _options.MaxAttempts)
            {
                _logger.LogWarning("Database {Method} {Path} failed: {Failure}", method.Method, logPath, failure);
                throw new DatabaseException($"{method} {logPath} failed after {attempt} attempts: {failure}");
            }
            // A Retry-After of zero counts as an answer and means an immediate retry; only null
            // falls back to the backoff.
            var wait = retryAfter ?? Backoff(attempt);
            _logger.LogWarning("Database {Method} {Path} failed: {Failure}; retrying in {Wait} ms", method.Method, logPath, failure, (long)wait.TotalMilliseconds);
            // Outside the using block, so the attempt's request, response and timer are released
            // before the wait. The caller's token ends the wait early.
            await Task.Delay(wait, time, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Expects the query escaped and without a leading "?". For "a=1" the result is "?a=1" without
    /// a credential and "?auth=…&amp;a=1" with one.
    /// </summary>
    private string QueryPart(string? query)
    {
        if (query is null)
            return _authQuery ?? string.Empty;
        return _authQuery is null ? "?" + query : _authQuery + "&" + query;
    }

    /// <summary>
    /// Scrub has to go first: in text already shortened or altered, the exact match on the
    /// credential could fail.
    /// </summary>
    private string Printable(string text) => UntrustedText.Printable(Scrub(text), MaxErrorLength);

    private static bool Retryable(HttpStatusCode status) =>
        status == HttpStatusCode.TooManyRequests || (int)status >= 500;

    /// <summary>
    /// Null leaves the wait to Backoff. The header holds either a delay or a date: with the default
    /// limit 120 seconds becomes 30, and a date already past becomes zero.
    /// </summary>
    private TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        if (response.StatusCode != HttpStatusCode.TooManyRequests || response.Headers.RetryAfter is not { } header)
            return null;
        var wait = header.Delta ?? (header.Date is { } date ? date - _options.TimeProvider.GetUtcNow() : TimeSpan.Zero);
        if (wait < TimeSpan.Zero)
            wait = TimeSpan.Zero;
        return wait > _options.MaxRetryAfter ? _options.MaxRetryAfter : wait;
    }

    // Exponential backoff with jitter (half to full), so many clients do not retry in step.
    private TimeSpan Backoff(int attempt)
    {
        // With the defaults, the wait after attempt 1 is 250 to 500 ms and after attempt 2 it is
        // 500 to 1000 ms. From attempt 5 on, 500 × 16 = 8000 ms meets the cap. The power is a
        // double, so a high attempt number cannot overflow before Min applies.
        var exponential = _options.BaseBackoff.TotalMilliseconds * Math.Pow(2, attempt - 1);
        var capped = Math.Min(exponential, _options.MaxBackoff.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(capped * (0.5 + (Random.Shared.NextDouble() * 0.5)));
    }

    /// <summary>
    /// The body {"error":"Permission denied"} gives Permission denied, and an error that is not a
    /// string gives its raw JSON. Text that is not JSON, such as a proxy's HTML page or an empty
    /// body, gives null, and only the status is reported.
    /// </summary>
    private static string? ServerError(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            // TryGetProperty throws on anything but an object, so the kind is tested first.
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("error", out var error))
            {
                return error.ValueKind == JsonValueKind.String ? error.GetString() : error.GetRawText();
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }

    // Servers and the network stack may echo the request URL; the credential must not travel on.
    private string? Scrub(string? text)
    {
        // Replace throws on an empty search string, so a missing credential must return here.
        if (text is null || string.IsNullOrEmpty(_options.Auth))
            return text;
        // Both forms are needed: the request URL holds the escaped one, while a message may show
        // it decoded.
        return text.Replace(_options.Auth, "***", StringComparison.Ordinal)
            .Replace(Uri.EscapeDataString(_options.Auth), "***", StringComparison.Ordinal);
    }

    /// <summary>
    /// Escaping each name separately keeps a "/" inside a name from adding a level: "users" and "a
    /// b" give "/users/a%20b.json".
    /// </summary>
    private static string RelativeUri(IReadOnlyList<string> path)
    {
        var builder = new StringBuilder();
        foreach (var segment in path)
            builder.Append('/').Append(Uri.EscapeDataString(segment));
        // The root becomes "/.json"; without this slash, ".json" would be joined straight onto the
        // base URL.
        if (path.Count == 0)
            builder.Append('/');
        return builder.Append(".json").ToString();
    }

    /// <summary>
    /// For messages only; requests use the escaped path from RelativeUri.
    /// </summary>
    private static string LogPath(IReadOnlyList<string> path) => (path.Count == 0 ? "/" : DatabasePath.Display(path)) + ".json";

    private static long Milliseconds(TimeSpan span) => (long)span.TotalMilliseconds;
}
