/*
 * Maps a read or write of a tree path to an HTTP request and hands back the response text. The
 * public methods only pick the verb; SendAsync builds the address, runs the attempts one after
 * another and decides after each whether to return, throw, or wait and go round again. The wait
 * comes from RetryAfter or Backoff, and error text from the server or the network stack passes
 * through Scrub before it is logged or thrown. Calls share the HttpClient and the settings fixed
 * in the constructor, but no state of their attempts.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Ardentix.Platform;

/// <summary>
/// The hosted database over its REST protocol: PUT and GET of <c>&lt;url&gt;/&lt;path&gt;.json</c>.
/// Transport errors, timeouts, 5xx and 429 are retried with jittered backoff; other answers are
/// final. Log lines and exceptions name the method, the path (never the query, which carries the
/// credential), the status and the time taken.
/// </summary>
public sealed class RestDatabaseBackend : IDatabaseBackend
{
    private static readonly MediaTypeHeaderValue JsonType = new("application/json") { CharSet = "utf-8" };

    private readonly RestDatabaseOptions _options;
    private readonly HttpClient _http;
    private readonly ILogger _logger;
    private readonly string _base;
    private readonly string? _authQuery;

    public RestDatabaseBackend(RestDatabaseOptions options, ILoggerFactory? loggerFactory = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var problem = RestDatabaseOptions.UriProblem(options.BaseUri);
        if (problem is not null)
            throw new ArgumentException(problem, nameof(options));
        // SendAsync sends before it compares the attempt number with this limit, so a limit of 0
        // would still send once; it is refused here instead.
        if (options.MaxAttempts < 1)
            throw new ArgumentException("At least one attempt is needed.", nameof(options));

        _options = options;
        _logger = (loggerFactory ?? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance)
            .CreateLogger<RestDatabaseBackend>();
        // Cuts off any query or fragment and the trailing slash, because RelativeUri starts with
        // one: a base path of /db/ is kept as /db, and node a becomes /db/a.json.
        _base = options.BaseUri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        // Stays null without a credential; joining a null string then adds nothing to the address.
        _authQuery = string.IsNullOrEmpty(options.Auth) ? null : "?auth=" + Uri.EscapeDataString(options.Auth);
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = options.ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
        })
        {
            // Each attempt has its own deadline, below.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>Nothing to open: the first request shows whether the server can be reached.</summary>
    public Task<DependencyStatus> StartAsync(CancellationToken cancellationToken) =>
        Task.FromResult(DependencyStatus.Available);

    public async Task SetRawJsonAsync(IReadOnlyList<string> path, string json, CancellationToken cancellationToken) =>
        await SendAsync(HttpMethod.Put, path, json, cancellationToken).ConfigureAwait(false);

    public async Task<string> GetRawJsonAsync(IReadOnlyList<string> path, CancellationToken cancellationToken) =>
        await SendAsync(HttpMethod.Get, path, null, cancellationToken).ConfigureAwait(false);

    public void Dispose() => _http.Dispose();

    private async Task<string> SendAsync(HttpMethod method, IReadOnlyList<string> path, string? body,
        CancellationToken cancellationToken)
    {
        var logPath = LogPath(path);
        var uri = new Uri(_base + RelativeUri(path) + _authQuery);
        var time = _options.TimeProvider;

        // The loop has no end condition of its own: it is left by the return on success or by an
        // exception.
        for (var attempt = 1; ; attempt++)
        {
            var started = time.GetTimestamp();
            string failure;
            TimeSpan? retryAfter = null;
            // Linking gives the attempt a token that fires on the caller's cancellation or on the
            // attempt's deadline, whichever comes first. A fresh source per pass gives each
            // attempt the full AttemptTimeout, which covers reading the body too.
            using (var attemptCancel = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken))
            {
                attemptCancel.CancelAfter(_options.AttemptTimeout);
                try
                {
                    // A request message can be sent only once, so each attempt builds its own.
                    using var request = new HttpRequestMessage(method, uri);
                    if (body is not null)
                        request.Content = new StringContent(body, Encoding.UTF8, JsonType);
                    using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, attemptCancel.Token).ConfigureAwait(false);
                    var text = await response.Content.ReadAsStringAsync(attemptCancel.Token).ConfigureAwait(false);
                    var status = (int)response.StatusCode;
                    var elapsed = Milliseconds(time.GetElapsedTime(started));

                    if (response.IsSuccessStatusCode)
                    {
                        if (_logger.IsEnabled(LogLevel.Information))
                            _logger.LogInformation("Database {Method} {Path} {Status} in {Elapsed} ms", method.Method, logPath, status, elapsed);
                        return text;
                    }

                    var serverError = Scrub(ServerError(text));
                    var statusText = serverError is null ? $"{status}" : $"{status} \"{serverError}\"";
                    // A final answer such as 404 throws on the first attempt. A retryable one,
                    // such as 503, throws here only on the last attempt, so that the exception
                    // still carries the status and the server's error.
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
                    // The filter lets a cancellation by the caller pass straight out, unretried;
                    // what lands here is a timeout, which counts as a failed attempt.
                    failure = $"no answer within {Milliseconds(_options.AttemptTimeout)} ms";
                }
                catch (HttpRequestException ex)
                {
                    failure = $"{Scrub(ex.Message)} after {Milliseconds(time.GetElapsedTime(started))} ms";
                }
                catch (IOException ex)
                {
                    failure = $"{Scrub(ex.Message)} after {Milliseconds(time.GetElapsedTime(started))} ms";
                }
            }

            // An exhausted retryable status has already thrown above, so this exit serves timeouts
            // and transport errors, which have no status to report.
            if (attempt >= _options.MaxAttempts)
            {
                _logger.LogWarning("Database {Method} {Path} failed: {Failure}", method.Method, logPath, failure);
                throw new DatabaseException($"{method} {logPath} failed after {attempt} attempts: {failure}");
            }
            // A wait named by the server wins over the computed one, even when it is zero.
            var wait = retryAfter ?? Backoff(attempt);
            _logger.LogWarning("Database {Method} {Path} failed: {Failure}; retrying in {Wait} ms", method.Method, logPath, failure, (long)wait.TotalMilliseconds);
            await Task.Delay(wait, time, cancellationToken).ConfigureAwait(false);
        }
    }

    private static bool Retryable(HttpStatusCode status) =>
        status == HttpStatusCode.TooManyRequests || (int)status >= 500;

    private TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        // Only a 429 is asked for its header; a 5xx uses Backoff even if it names a wait. The
        // header holds either a duration or a date, and a date already past gives a negative span,
        // which becomes zero. The upper limit keeps a server from stalling the caller for longer
        // than MaxRetryAfter.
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
        // With a base of 200 ms, attempt 3 gives 200 * 4 = 800 ms and a wait between 400 and 800
        // ms. With a cap of 500 ms it would be 250 to 500 ms, as the jitter is applied after the
        // cap.
        var exponential = _options.BaseBackoff.TotalMilliseconds * Math.Pow(2, attempt - 1);
        var capped = Math.Min(exponential, _options.MaxBackoff.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(capped * (0.5 + (Random.Shared.NextDouble() * 0.5)));
    }

    private static string? ServerError(string text)
    {
        // The body of a failed answer need not be JSON, for example a proxy's HTML page; that
        // yields null and the status is reported alone. An error that is not a string is kept as
        // its raw JSON text.
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("error", out var error))
                return error.ValueKind == JsonValueKind.String ? error.GetString() : error.GetRawText();
        }
        catch (JsonException)
        {
        }
        return null;
    }

    // Servers and the network stack may echo the request URL; the credential must not travel on.
    private string? Scrub(string? text)
    {
        if (text is null || string.IsNullOrEmpty(_options.Auth))
            return text;
        // Both spellings are replaced, since the address carries the escaped form and a message
        // may quote either: "a b" also appears as "a%20b".
        return text.Replace(_options.Auth, "***", StringComparison.Ordinal)
            .Replace(Uri.EscapeDataString(_options.Auth), "***", StringComparison.Ordinal);
    }

    private static string RelativeUri(IReadOnlyList<string> path)
    {
        // Each name is escaped on its own, so the slashes between names stay separators: ["a b",
        // "c"] becomes /a%20b/c.json. The root has no names and needs its slash added, giving
        // /.json.
        var builder = new StringBuilder();
        foreach (var segment in path)
            builder.Append('/').Append(Uri.EscapeDataString(segment));
        if (path.Count == 0)
            builder.Append('/');
        return builder.Append(".json").ToString();
    }

    private static string LogPath(IReadOnlyList<string> path) => (path.Count == 0 ? "/" : DatabasePath.Display(path)) + ".json";

    private static long Milliseconds(TimeSpan span) => (long)span.TotalMilliseconds;
}
