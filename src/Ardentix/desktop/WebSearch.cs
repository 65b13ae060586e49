namespace Ardentix.Desktop;

/// <summary>
/// The web search engine a search button opens, held as a setting: an https base address to
/// which <c>/search?q=</c> and the query are appended.
/// </summary>
public sealed record WebSearch
{
    public const string Variable = "ARDENTIX_SEARCH_URL";

    public const string DefaultBaseAddress = "https://www.google.com";

    public static readonly WebSearch Default = new(DefaultBaseAddress);

    private WebSearch(string baseAddress)
    {
        BaseAddress = baseAddress;
    }

    /// <summary>Scheme, host, port and any path of the engine, without a trailing slash.</summary>
    public string BaseAddress { get; }

    /// <summary>
    /// The engine named by the environment, or the default when none is named or the value is not
    /// an https address; <paramref name="refused"/> then holds the value that was passed over.
    /// </summary>
    public static WebSearch FromEnvironment(Func<string, string?> environment, out string? refused)
    {
        ArgumentNullException.ThrowIfNull(environment);
        refused = null;
        string? value = environment(Variable)?.Trim();
        if (string.IsNullOrEmpty(value))
            return Default;
        if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps
            || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            refused = value;
            return Default;
        }

        // A query or fragment of the setting would swallow the search's own.
        return new WebSearch(uri.GetLeftPart(UriPartial.Path).TrimEnd('/'));
    }

    /// <summary>
    /// The search address for <paramref name="query"/>. The query is percent-encoded: spaces,
    /// "&amp;", "#" or "%" in a name would otherwise end or change the parameter.
    /// </summary>
    public string AddressFor(string query) => BaseAddress + "/search?q=" + Uri.EscapeDataString(query ?? string.Empty);
}
