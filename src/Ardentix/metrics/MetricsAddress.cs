using System.Globalization;
using System.Net;

namespace Ardentix.Metrics;

/// <summary>
/// Where the metrics endpoint listens, as given with --metrics: an IPv4 literal, a bracketed IPv6
/// literal or <c>localhost</c>, a colon and a port from 1 to 65535. Host names other than
/// localhost are refused: the endpoint binds exactly one address and a name could stand for any.
/// </summary>
public sealed record MetricsAddress(IPAddress Address, int Port)
{
    /// <summary>True for 127.0.0.0/8 and ::1: only this machine can scrape.</summary>
    public bool IsLoopback => IPAddress.IsLoopback(Address);

    public IPEndPoint EndPoint => new(Address, Port);

    /// <summary>The scrape URL, as Prometheus's target list would name it.</summary>
    public override string ToString() =>
        Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
            ? $"[{Address}]:{Port.ToString(CultureInfo.InvariantCulture)}"
            : $"{Address}:{Port.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Parses ADDRESS:PORT; on failure <paramref name="problem"/> says why.</summary>
    public static bool TryParse(string? text, out MetricsAddress? address, out string problem)
    {
        address = null;
        problem = "";
        if (string.IsNullOrEmpty(text) || text.Length > 64 || text.Trim() != text)
        {
            problem = "--metrics must be ADDRESS:PORT (127.0.0.1:9464, [::1]:9464, localhost:9464)";
            return false;
        }
        int colon = text.LastIndexOf(':');
        if (colon <= 0)
        {
            problem = "--metrics needs a port after the address, as in 127.0.0.1:9464";
            return false;
        }
        string host = text[..colon];
        string portText = text[(colon + 1)..];
        if (portText.Length is 0 or > 5 || !portText.All(char.IsAsciiDigit)
            || !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            problem = "--metrics needs a port from 1 to 65535";
            return false;
        }
        IPAddress? ip;
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            ip = IPAddress.Loopback;
        }
        else if (host.StartsWith('[') && host.EndsWith(']'))
        {
            // A scope ("%eth0") or an IPv4 literal in brackets is not a plain IPv6 literal.
            string inner = host[1..^1];
            if (inner.Contains('%', StringComparison.Ordinal) || !IPAddress.TryParse(inner, out ip)
                || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            {
                problem = "--metrics: the address in brackets must be an IPv6 literal such as [::1]";
                return false;
            }
        }
        else if (!IsDottedQuad(host) || !IPAddress.TryParse(host, out ip))
        {
            problem = "--metrics: the address must be an IPv4 literal, an IPv6 literal in brackets or localhost";
            return false;
        }
        address = new MetricsAddress(ip, port);
        return true;
    }

    // IPAddress.TryParse also takes "1", "0x7f.1" and other legacy forms; only a plain dotted quad is meant here.
    private static bool IsDottedQuad(string host)
    {
        string[] parts = host.Split('.');
        return parts.Length == 4 && parts.All(p => p.Length is >= 1 and <= 3 && p.All(char.IsAsciiDigit)
            && int.Parse(p, CultureInfo.InvariantCulture) <= 255 && (p.Length == 1 || p[0] != '0'));
    }
}
