/*
 * Checks an address before passing it to a desktop program and turns each outcome into a bool.
 * Open lets only what IsWebAddress accepts reach DesktopHandler.Start and returns that call's
 * result; a refusal or an exception is logged and gives false.
 */
using Microsoft.Extensions.Logging;

namespace Ardentix.Desktop;

/// <summary>Opens web addresses with the desktop's default handler (see <see cref="DesktopHandler"/>).</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly ILogger _logger;
    private readonly string _handler;

    /// <param name="handler">The program that opens an address; the desktop's xdg-open by default.</param>
    public DesktopUrlOpener(ILogger logger, string handler = "xdg-open")
    {
        _logger = logger;
        _handler = handler;
    }

    public bool Open(string address)
    {
        if (!IsWebAddress(address, out Uri? uri))
        {
            _logger.LogWarning("OpenURL refused, not an http(s) address: {0}", address);
            return false;
        }

        // The handler gets the parsed, escaped form rather than the caller's text: a space in the
        // path goes on as %20.
        string target = uri.AbsoluteUri;
        try
        {
            bool started = DesktopHandler.Start(_handler, target);
            _logger.LogInformation("OpenURL {0}", target);
            return started;
        }
        catch (Exception e)
        {
            string reason = e.Message;
            _logger.LogWarning("OpenURL failed for {0}: {1}", target, reason);
            return false;
        }
    }

    /// <summary>An absolute http or https address with a host.</summary>
    internal static bool IsWebAddress(string? address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        // Being absolute is not enough: on Unix a plain path such as /etc/hosts parses as an
        // absolute file URI, and the scheme test turns it away.
        if (string.IsNullOrWhiteSpace(address)
            || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out Uri? parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }
}
